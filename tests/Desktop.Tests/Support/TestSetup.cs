using System.Runtime.CompilerServices;
using Pimo.Engine.Storage;
using Pimo.Game;

namespace Pimo.Desktop.Tests;

static class TestSetup
{
    // In-process runs see the game's layers, as the host installs them at start-up.
#pragma warning disable CA2255 // a test assembly is not a library others load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        DataFolder.Name = Pimo.Desktop.Host.GameHost.DATA_FOLDER_NAME + "-tests";
        GameLayers.Install();
    }
}

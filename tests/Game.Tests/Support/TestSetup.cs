using System.Runtime.CompilerServices;
using Pimo.Engine.Storage;

namespace Pimo.Game.Tests;

static class TestSetup
{
    // Every fixture runs with the game's layers, as the host installs them at start-up.
#pragma warning disable CA2255 // a test assembly is not a library others load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        DataFolder.Name = "pimo-tests";
        GameLayers.Install();
    }
}

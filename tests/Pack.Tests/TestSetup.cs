using System.Runtime.CompilerServices;

namespace Pimo.Pack.Tests;

/// <summary>The packer's own command line installs the game's layers; tests that call it in pieces do the same first.</summary>
static class TestSetup
{
#pragma warning disable CA2255 // a test assembly is not a library others load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => Pimo.Game.GameLayers.Install();
}

using System.Runtime.CompilerServices;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Storage;

namespace Pimo.Engine.Tests;

/// <summary>The layers a host would install; the engine's tests name them but give them no rules: every layer meets every layer.</summary>
static class TestSetup
{
    static readonly string[] s_layers =
    [
        "Default", "TransparentFX", "IgnoreRaycast", "", "Water", "UI", "", "",
        "Ground", "Player", "Object", "Border", "Monster", "Trigger", "Laser", "CameraZone",
        "Platform", "Item", "Effect", "Wall",
    ];

#pragma warning disable CA2255 // a test assembly is not a library others load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        DataFolder.Name = "pimo-tests";
        Layers.Install(s_layers, Enumerable.Repeat(-1, Layers.Count).ToArray());
        SortingLayers.Define("Background", "Default", "Object", "Player", "Foreground", "Effect");
    }
}

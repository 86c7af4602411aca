namespace Pimo.Engine.Rendering;

/// <summary>
/// The named sorting layers, back to front, as the host defines them at start-up (only "Default" until then).
/// Renderers sort by layer, then order, then hierarchy.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    static string[] s_defined = [Default];
    static string[] s_names = s_defined;

    static SortingLayers() => StaticReset.Register(static () => { s_names = s_defined; Version++; });

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>Grows whenever the list changes, so renderers know to look their layer up again.</summary>
    internal static int Version { get; private set; }

    /// <summary>Replaces the layer list; "Default" is added in front when it is missing. A reset returns to the list defined last.</summary>
    public static void Define(params string[] backToFront)
    {
        var list = backToFront.Where(n => !string.IsNullOrWhiteSpace(n)).Distinct().ToList();
        if (!list.Contains(Default)) list.Insert(0, Default);
        s_defined = s_names = list.ToArray();
        Version++;
    }

    /// <summary>The position of a layer, back to front; an unknown name warns once and sorts as "Default".</summary>
    public static int ValueOf(string? name)
    {
        var names = s_names;
        if (string.IsNullOrEmpty(name)) name = Default;
        for (int i = 0; i < names.Length; i++)
            if (names[i] == name) return i;
        Log.WarnOnce("sorting-layer:" + name, $"Unknown sorting layer \"{name}\"; it is drawn in \"{Default}\".");
        return Array.IndexOf(names, Default);
    }
}

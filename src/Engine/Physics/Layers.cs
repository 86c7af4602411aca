namespace Pimo.Engine.Physics;

/// <summary>The 32 named layers shared by physics queries, contacts and the camera.</summary>
public static class Layers
{
    public const int Count = 32;

    static readonly string[] s_names = new string[Count];

    static Layers()
    {
        string[] defaults =
        [
            "Default", "TransparentFX", "IgnoreRaycast", "", "Water", "UI", "", "",
            "Ground", "Player", "Object", "Border", "Monster", "Trigger", "Laser", "CameraZone",
            "Platform", "Item", "Effect", "Wall",
        ];
        for (int i = 0; i < Count; i++) s_names[i] = i < defaults.Length ? defaults[i] : "";
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? s_names[layer] : "";

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (s_names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>A set of layers as a bit mask.</summary>
public readonly record struct LayerMask(int value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);
    public bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
}

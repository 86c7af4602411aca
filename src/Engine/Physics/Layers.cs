namespace Pimo.Engine.Physics;

/// <summary>The 32 named layers shared by physics queries, contacts and the camera, and which of them collide.</summary>
public static class Layers
{
    public const int Count = 32;

    /// <summary>Every layer but "IgnoreRaycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    static readonly string[] s_names = new string[Count];
    static readonly int[] s_collides = new int[Count];

    static Layers()
    {
        string[] defaults =
        [
            "Default", "TransparentFX", "IgnoreRaycast", "", "Water", "UI", "", "",
            "Ground", "Player", "Object", "Border", "Monster", "Trigger", "Laser", "CameraZone",
            "Platform", "Item", "Effect", "Wall",
        ];
        for (int i = 0; i < Count; i++) s_names[i] = i < defaults.Length ? defaults[i] : "";
        ResetCollisions();
        StaticReset.Register(ResetCollisions);
    }

    /// <summary>Grows whenever the collision matrix changes, so the physics world can refilter its contacts.</summary>
    internal static int MatrixVersion { get; private set; }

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

    /// <summary>Lets shapes on layers a and b collide (and see each other as triggers) or not; symmetric.</summary>
    public static void SetCollision(int a, int b, bool collide)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (Collides(a, b) == collide) return;
        if (collide)
        {
            s_collides[a] |= 1 << b;
            s_collides[b] |= 1 << a;
        }
        else
        {
            s_collides[a] &= ~(1 << b);
            s_collides[b] &= ~(1 << a);
        }
        MatrixVersion++;
    }

    /// <summary>Whether shapes on layers a and b make contacts; layers out of range never do.</summary>
    public static bool Collides(int a, int b)
    {
        if ((uint)a >= Count || (uint)b >= Count) return false;
        return (s_collides[a] & (1 << b)) != 0;
    }

    /// <summary>The layers that a shape on this layer collides with.</summary>
    public static LayerMask GetCollisionMask(int layer) => (uint)layer < Count ? s_collides[layer] : 0;

    static void ResetCollisions()
    {
        for (int i = 0; i < Count; i++) s_collides[i] = -1;
        MatrixVersion++;
    }

    static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(name, layer, $"A layer is a number from 0 to {Count - 1}.");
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

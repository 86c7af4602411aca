namespace Pimo.Engine.Physics;

/// <summary>
/// The 32 layers shared by physics queries, contacts and the camera, and which of them collide. The host
/// installs the names and the matrix at start-up; until then only layer 0, "Default", has a name and every
/// layer collides with every layer.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const string Default = "Default";

    static string[] s_installedNames = NamesOf([]);
    static int[] s_installedMatrix = AllCollide();

    static readonly string[] s_names = new string[Count];
    static readonly int[] s_collides = new int[Count];

    static Layers()
    {
        Restore();
        StaticReset.Register(Restore);
    }

    /// <summary>Grows whenever the collision matrix changes, so the physics world can refilter its contacts.</summary>
    internal static int MatrixVersion { get; private set; }

    /// <summary>
    /// Installs the layer names (by index; empty for unused) and the collision matrix (a bit mask per layer of
    /// the layers it collides with). A reset returns to what was installed last.
    /// </summary>
    public static void Install(IReadOnlyList<string> names, IReadOnlyList<int> matrix)
    {
        if (names.Count > Count) throw new ArgumentException($"At most {Count} layers, got {names.Count}.", nameof(names));
        if (matrix.Count > Count) throw new ArgumentException($"At most {Count} matrix rows, got {matrix.Count}.", nameof(matrix));
        var installed = NamesOf(names);
        for (int i = 0; i < Count; i++)
        {
            if (installed[i].Length == 0) continue;
            int twin = Array.IndexOf(installed, installed[i]);
            if (twin != i) throw new ArgumentException($"Layers {twin} and {i} are both named \"{installed[i]}\".", nameof(names));
        }
        var rows = new int[Count];
        for (int i = 0; i < matrix.Count; i++) rows[i] = matrix[i];
        for (int a = 0; a < Count; a++)
            for (int b = 0; b < Count; b++)
                if (((rows[a] >> b) & 1) != ((rows[b] >> a) & 1))
                    throw new ArgumentException($"The collision matrix is one-sided between layers {a} and {b}.", nameof(matrix));
        s_installedNames = installed;
        s_installedMatrix = rows;
        Restore();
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

    /// <summary>The names given to layers, in index order.</summary>
    public static IEnumerable<string> Names => s_names.Where(n => n.Length > 0);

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

    static void Restore()
    {
        Array.Copy(s_installedNames, s_names, Count);
        Array.Copy(s_installedMatrix, s_collides, Count);
        MatrixVersion++;
    }

    static string[] NamesOf(IReadOnlyList<string> names)
    {
        var all = new string[Count];
        for (int i = 0; i < Count; i++) all[i] = i < names.Count ? names[i]?.Trim() ?? "" : "";
        if (all[0].Length == 0) all[0] = Default;
        return all;
    }

    static int[] AllCollide()
    {
        var rows = new int[Count];
        Array.Fill(rows, -1);
        return rows;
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

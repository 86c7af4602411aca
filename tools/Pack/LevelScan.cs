using System.Collections;
using System.Numerics;
using System.Reflection;
using Pimo.Engine.Content;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Game;

namespace Pimo.Pack;

/// <summary>One object of a built level with the line of the level file that wrote it.</summary>
public readonly record struct LevelObject(SceneObject Object, int Line)
{
    public string Path => Object.Path;
    public Vector2 Position => Object.Transform.Position;
}

/// <summary>A trigger key as one component sends or receives it.</summary>
public readonly record struct KeyUse(LevelObject Owner, Component Component, string Field, string Key, bool Sends);

/// <summary>A list of positions a component moves along, as its content wrote them.</summary>
public readonly record struct LevelPath(LevelObject Owner, Component Component, string Field, IReadOnlyList<Vector2> Points);

/// <summary>
/// What the level tools know of a built level, found from the content alone: characters and homes by their
/// colour fields, stars by tag, trigger keys by the key field names of components that send or receive
/// triggers, paths by field names, the camera borders and walls by layer and tag. New level objects are
/// covered as long as they follow these conventions (see content/README.md).
/// </summary>
public sealed class LevelScan
{
    public const string BorderLayer = "Border";

    public LevelScan(ContentTemplate template)
    {
        Template = template;
        Root = template.BuildObject();
        var lines = template.Lines;
        int i = 0;
        void Walk(SceneObject o)
        {
            Objects.Add(new LevelObject(o, i < lines.Count ? lines[i] : 0));
            i++;
            foreach (var child in o.Transform.Children) Walk(child.SceneObject);
        }
        Walk(Root);
        foreach (var o in Objects) Read(o);
    }

    public ContentTemplate Template { get; }
    public SceneObject Root { get; }
    public List<LevelObject> Objects { get; } = new();
    public List<(LevelObject Object, PlayerType Type)> Characters { get; } = new();
    public List<(LevelObject Object, ObjectHome Home, PlayerType Type)> Homes { get; } = new();
    public List<(LevelObject Object, ObjectStar Star)> Stars { get; } = new();
    public List<KeyUse> Keys { get; } = new();
    public List<LevelPath> Paths { get; } = new();
    public List<(LevelObject Object, ObjectTeleport Portal)> Portals { get; } = new();

    /// <summary>Segments of the blocking and trigger shapes on the border layer, in level space.</summary>
    public List<(Vector2 A, Vector2 B)> Borders { get; } = new();

    /// <summary>Segments of the shapes tagged "wall".</summary>
    public List<(Vector2 A, Vector2 B)> Walls { get; } = new();

    public int Line(SceneObject o) => Objects.FirstOrDefault(x => x.Object == o).Line;

    public (Vector2 Min, Vector2 Max)? BorderBox
    {
        get
        {
            if (Borders.Count == 0) return null;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var (a, b) in Borders)
            {
                min = Vector2.Min(min, Vector2.Min(a, b));
                max = Vector2.Max(max, Vector2.Max(a, b));
            }
            return (min, max);
        }
    }

    static bool ActiveInLevel(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    void Read(LevelObject lo)
    {
        var o = lo.Object;
        bool active = ActiveInLevel(o);
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case ObjectHome home:
                    Homes.Add((lo, home, home.GetPlayerType()));
                    continue;
                case ObjectStar star when o.CompareTag(GameConstant.TAG_STAR) && active:
                    Stars.Add((lo, star));
                    continue;
                case ObjectTeleport portal:
                    Portals.Add((lo, portal));
                    continue;
                case Shape shape:
                    if (!shape.Enabled) continue;
                    if (o.Layer == Layers.NameToLayer(BorderLayer)) Borders.AddRange(Segments(shape));
                    if (o.CompareTag(GameConstant.TAG_WALL) && !shape.isTrigger) Walls.AddRange(Segments(shape));
                    continue;
            }
            if (o.CompareTag(GameConstant.TAG_PLAYER) && ColourOf(c) is { } type && !Characters.Any(x => x.Object.Object == o))
                Characters.Add((lo, type));
            ReadFields(lo, c);
        }
    }

    static PlayerType? ColourOf(Component c)
    {
        foreach (var f in FieldsOf(c.GetType()))
            if (f.FieldType == typeof(PlayerType) && IsLevelData(f)) return (PlayerType)f.GetValue(c)!;
        return null;
    }

    void ReadFields(LevelObject lo, Component c)
    {
        var role = TriggerRoles.Of(c.GetType());
        foreach (var f in FieldsOf(c.GetType()))
        {
            if (!IsLevelData(f)) continue;
            if (role != TriggerRole.None && IsKeyField(f))
            {
                foreach (var key in KeysIn(f.GetValue(c)))
                {
                    if (role.HasFlag(TriggerRole.Sends)) Keys.Add(new KeyUse(lo, c, f.Name, key, Sends: true));
                    if (role.HasFlag(TriggerRole.Receives)) Keys.Add(new KeyUse(lo, c, f.Name, key, Sends: false));
                }
            }
            else if (IsPathField(f) && PointsOf(f.GetValue(c)) is { } points)
                Paths.Add(new LevelPath(lo, c, f.Name, points));
        }
    }

    /// <summary>Only what content can set says anything about the level.</summary>
    static bool IsLevelData(FieldInfo f) => f.IsPublic || f.GetCustomAttribute<LevelDataAttribute>() != null;

    static IEnumerable<FieldInfo> FieldsOf(Type t)
    {
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>A trigger key is a text (or texts) in a field named m_key or m_keys; other keys (a lever's sync key) are not.</summary>
    static bool IsKeyField(FieldInfo f) =>
        f.Name is "m_key" or "m_keys" && (f.FieldType == typeof(string) || f.FieldType == typeof(string[]) || f.FieldType == typeof(List<string>));

    /// <summary>An empty key links nothing: the object simply answers no trigger.</summary>
    static IEnumerable<string> KeysIn(object? value) => (value switch
    {
        string s => [s],
        IEnumerable<string> many => many,
        _ => [],
    }).Where(k => !string.IsNullOrEmpty(k));

    /// <summary>A path is a list of positions (or of transforms) in a field whose name ends in "path".</summary>
    static bool IsPathField(FieldInfo f) =>
        f.Name.EndsWith("path", StringComparison.OrdinalIgnoreCase) && f.FieldType != typeof(string) && typeof(IEnumerable).IsAssignableFrom(f.FieldType);

    static List<Vector2>? PointsOf(object? value)
    {
        if (value is not IEnumerable items) return null;
        var points = new List<Vector2>();
        foreach (var item in items)
        {
            switch (item)
            {
                case Vector2 v: points.Add(v); break;
                case Vector3 v: points.Add(new Vector2(v.X, v.Y)); break;
                case Transform t: points.Add(t.Position); break;
                case SceneObject so: points.Add(so.Transform.Position); break;
                case Component comp: points.Add(comp.Transform.Position); break;
                default: return null;
            }
        }
        return points;
    }

    /// <summary>A shape's outline as level-space segments.</summary>
    public static IEnumerable<(Vector2, Vector2)> Segments(Shape shape)
    {
        var m = shape.Transform.WorldMatrix;
        Vector2 W(Vector2 p) => Vector2.Transform(p + shape.offset, m);
        IEnumerable<(Vector2, Vector2)> Loop(Vector2[] pts, bool closed)
        {
            for (int i = 0; i + 1 < pts.Length; i++) yield return (W(pts[i]), W(pts[i + 1]));
            if (closed && pts.Length > 2) yield return (W(pts[^1]), W(pts[0]));
        }
        switch (shape)
        {
            case EdgeShape e: return Loop(e.points, false);
            case PolygonShape p: return Loop(p.points, true);
            case BoxShape b:
                var h = b.size * 0.5f;
                return Loop([new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)], true);
            case CircleShape c:
                var r = c.radius;
                return Loop([new(-r, -r), new(r, -r), new(r, r), new(-r, r)], true);
            default: return [];
        }
    }

    /// <summary>The nearest distance along a ray to any of the segments, or null when it hits none.</summary>
    public static float? Cast(Vector2 from, Vector2 direction, IEnumerable<(Vector2 A, Vector2 B)> segments)
    {
        float? best = null;
        foreach (var (a, b) in segments)
        {
            var e = b - a;
            float den = direction.X * e.Y - direction.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            var d = a - from;
            float t = (d.X * e.Y - d.Y * e.X) / den;
            float u = (d.X * direction.Y - d.Y * direction.X) / den;
            if (t < 0 || u < -1e-4f || u > 1 + 1e-4f) continue;
            if (best == null || t < best) best = t;
        }
        return best;
    }
}

[Flags]
public enum TriggerRole { None = 0, Sends = 1, Receives = 2 }

/// <summary>
/// Which components send and which receive trigger keys, read from their code: a component that calls
/// <see cref="GameController.DoTrigger"/> sends, one that subscribes to <see cref="GameController.triggerEvent"/> receives.
/// </summary>
public static class TriggerRoles
{
    static readonly Dictionary<Type, TriggerRole> s_roles = new();
    static readonly MethodInfo s_send = typeof(GameController).GetMethod(nameof(GameController.DoTrigger))!;
    static readonly MethodInfo s_receive = typeof(GameController).GetEvent(nameof(GameController.triggerEvent))!.AddMethod!;

    public static TriggerRole Of(Type type)
    {
        lock (s_roles)
        {
            if (s_roles.TryGetValue(type, out var known)) return known;
            var role = TriggerRole.None;
            foreach (var t in WithNested(type))
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (Calls(m, s_send)) role |= TriggerRole.Sends;
                    if (Calls(m, s_receive)) role |= TriggerRole.Receives;
                }
            }
            // Lambdas and iterators live in nested types; their base types' code counts too.
            if (type.BaseType is { } b && b != typeof(Component) && b != typeof(object)) role |= Of(b);
            s_roles[type] = role;
            return role;
        }
    }

    static IEnumerable<Type> WithNested(Type t)
    {
        yield return t;
        foreach (var n in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            foreach (var x in WithNested(n)) yield return x;
    }

    static bool Calls(MethodInfo m, MethodInfo target)
    {
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return false; }
        if (il == null) return false;
        // call (0x28) and callvirt (0x6F) take a method token; a stray match resolves to some other member.
        for (int i = 0; i + 4 < il.Length; i++)
        {
            if (il[i] != 0x28 && il[i] != 0x6F) continue;
            int token = BitConverter.ToInt32(il, i + 1);
            if ((token >> 24) != 0x0A && (token >> 24) != 0x06) continue;
            try
            {
                if (m.Module.ResolveMethod(token, m.DeclaringType?.GetGenericArguments(), null) is MethodInfo called
                    && called.DeclaringType == target.DeclaringType && called.Name == target.Name) return true;
            }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException) { }
        }
        return false;
    }
}

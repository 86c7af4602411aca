/*
 * Holds what a skeleton is made of and reads it from JSON text. Load passes a file's text to
 * Parse, which turns it into a node tree; Read then walks that tree, handing each animation, event
 * and skin to its own reader. They share one ErrorList: a reader records a fault and carries on
 * with a fallback or a null, and Parse throws at the end if anything was recorded. A caller
 * therefore gets either complete data or one exception listing the faults found in a single pass.
 * Animations stay fixed once built, but a skin's look can still be changed in place.
 */
using System.Numerics;
using Pimo.Engine.Content;

namespace Pimo.Engine.Animation;

/// <summary>An event an animation raises at a time: a name and optional values.</summary>
public readonly record struct AnimationEvent(string Name, float Time, int Int = 0, float Float = 0f, string String = "");

/// <summary>One named animation: how long one play lasts, whether it loops by default, and its events in time order.</summary>
public sealed class AnimationData
{
    public AnimationData(string name, float duration, bool loop, IReadOnlyList<AnimationEvent>? events = null)
    {
        Name = name;
        Duration = duration;
        Loop = loop;
        // Sorts into a new array, so later changes to the caller's list have no effect here. The
        // sort is stable: events at the same time keep the order they were given in.
        Events = (events ?? []).OrderBy(e => e.Time).ToArray();
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationEvent> Events { get; }
}

/// <summary>How a skin looks: named colours and named values (pattern, accessory and the like) that the rig reads.</summary>
public sealed class SkinLook
{
    /// <summary>
    /// Ordinal keys make lookups case-sensitive: "Body" and "body" are two entries.
    /// </summary>
    readonly Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> m_values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Color> Colors => m_colors;
    public IReadOnlyDictionary<string, string> Values => m_values;

    /// <summary>
    /// A missing key yields the caller's fallback, so a skin needs to name only what differs from
    /// the rig's own defaults.
    /// </summary>
    public Color Color(string key, Color fallback) => m_colors.TryGetValue(key, out var c) ? c : fallback;
    public string Value(string key, string fallback) => m_values.TryGetValue(key, out var v) ? v : fallback;

    public void SetColor(string key, Color color) => m_colors[key] = color;
    public void SetValue(string key, string value) => m_values[key] = value;

    /// <summary>
    /// Merges key by key: keys found only here stay, shared keys take the other's value. Entries
    /// are copied, so changing one look afterwards leaves the other alone.
    /// </summary>
    internal void CopyFrom(SkinLook other)
    {
        foreach (var (k, v) in other.m_colors) m_colors[k] = v;
        foreach (var (k, v) in other.m_values) m_values[k] = v;
    }

    internal void Clear()
    {
        m_colors.Clear();
        m_values.Clear();
    }
}

/// <summary>A named look of a skeleton. New skins can be built from the data's skins.</summary>
public sealed class Skin
{
    public Skin(string name) => Name = name;

    public string Name { get; }
    /// <summary>
    /// One look per skin, changed in place. Skeletons hold references to the data's skins, and the
    /// library caches that data, so editing a data skin alters each skeleton wearing it. To vary a
    /// single skeleton, build a new skin and add the data's skins to it.
    /// </summary>
    public SkinLook Look { get; } = new();

    /// <summary>Adds everything of another skin to this one; what both hold takes the other's value.</summary>
    public void AddSkin(Skin other) => Look.CopyFrom(other.Look);

    /// <summary>Same as <see cref="AddSkin"/>: a skin here is only its look, so a copy is complete.</summary>
    public void CopySkin(Skin other) => Look.CopyFrom(other.Look);

    /// <summary>
    /// Empties the look but keeps the name, so a combined skin can be rebuilt without making a new
    /// object.
    /// </summary>
    public void Clear() => Look.Clear();

    public override string ToString() => Name;
}

/// <summary>
/// The data of one skeleton kind (content/skeletons/NAME.json): the rig that draws it, its size in world
/// units, its animations and its skins.
/// </summary>
public sealed class SkeletonData
{
    readonly Dictionary<string, AnimationData> m_animations;
    readonly List<Skin> m_skins;

    /// <summary>
    /// Throws ArgumentException if two animations share a name. Both collections are copied, so the
    /// caller's own lists can change afterwards.
    /// </summary>
    public SkeletonData(string name, string rig, Vector2 size, IEnumerable<AnimationData> animations, IEnumerable<Skin> skins, string? defaultSkin = null)
    {
        Name = name;
        Rig = rig;
        Size = size;
        m_animations = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
        m_skins = skins.ToList();
        // Needs m_skins filled first, because FindSkin searches it. With skins "a" and "b", a
        // default of "b" gives "b", while null or an unknown "c" gives "a"; with no skins at all
        // it is null.
        DefaultSkin = (defaultSkin != null ? FindSkin(defaultSkin) : null) ?? (m_skins.Count > 0 ? m_skins[0] : null);
    }

    /// <summary>A stand-in for a skeleton whose data could not be read: no animations, no skins, no rig.</summary>
    public static SkeletonData Missing(string name) => new(name, "", Vector2.One, [], []);

    public string Name { get; }
    /// <summary>The kind of drawing code that draws this skeleton.</summary>
    public string Rig { get; }
    public Vector2 Size { get; }
    public Skin? DefaultSkin { get; }
    public IReadOnlyCollection<AnimationData> Animations => m_animations.Values;
    public IReadOnlyList<Skin> Skins => m_skins;

    public AnimationData? FindAnimation(string? name) => name != null && m_animations.TryGetValue(name, out var a) ? a : null;

    /// <summary>
    /// Case-sensitive search in the order the skins were given, so the first of two equal names
    /// wins. Null is accepted and finds nothing.
    /// </summary>
    public Skin? FindSkin(string? name)
    {
        if (name == null) return null;
        foreach (var s in m_skins)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Reads skeleton data; every fault is reported with file and line in a <see cref="ContentException"/>.</summary>
    public static SkeletonData Parse(string file, string json)
    {
        var errors = new ErrorList();
        var root = JNode.Parse(file, System.Text.Encoding.UTF8.GetBytes(json), errors);
        // The file name without its extension is the expected skeleton name: "skeletons/ball.json"
        // gives "ball".
        var name = Path.GetFileNameWithoutExtension(file);
        var data = root == null ? null : Read(root, name, errors);
        // One recorded fault is enough to throw, even when Read returned an object. That is why
        // the readers may fill in placeholder values after reporting a fault: data built from them
        // never leaves this method.
        if (errors.Count > 0 || data == null) throw new ContentException(errors.Items.ToList());
        return data;
    }

    /// <summary>
    /// Failures to open or read the file pass through as they are; SkeletonLibrary catches
    /// IOException and UnauthorizedAccessException separately from ContentException.
    /// </summary>
    public static SkeletonData Load(string path) => Parse(path, File.ReadAllText(path));

    /// <summary>
    /// The keys accepted at each level. A newly supported key must be added here too, or CheckKeys
    /// reports it and the whole file is refused. Skins have no such list because their keys are
    /// free.
    /// </summary>
    static readonly string[] s_rootKeys = ["name", "rig", "size", "defaultSkin", "animations", "skins"];
    static readonly string[] s_animationKeys = ["duration", "loop", "events"];
    static readonly string[] s_eventKeys = ["time", "name", "int", "float", "string"];

    /// <summary>
    /// Returns null only when the root is not an object. After any other fault it reads on, so the
    /// remaining faults are reported as well.
    /// </summary>
    static SkeletonData? Read(JNode root, string fileName, ErrorList errors)
    {
        if (root.Kind != JKind.Object)
        {
            Error(errors, root, "skeleton data is an object with \"animations\" and \"skins\"");
            return null;
        }
        CheckKeys(root, s_rootKeys, errors, "skeleton data");
        var name = OptionalString(root, "name", errors) ?? fileName;
        // The library finds and caches data by file name, so a different name inside would be
        // misleading. The node must exist here: name can differ from fileName only if it was read
        // from it.
        if (name != fileName) Error(errors, root.Get("name")!, $"the name \"{name}\" does not match the file name \"{fileName}\"");
        var rig = OptionalString(root, "rig", errors) ?? name;
        var size = Vector2.One;
        if (root.Get("size") is { } sizeNode)
        {
            if (sizeNode.Kind == JKind.Array && sizeNode.Items.Length == 2 && Number(sizeNode.Items[0], out var w) && Number(sizeNode.Items[1], out var h) && w > 0 && h > 0)
                size = new Vector2((float)w, (float)h);
            else Error(errors, sizeNode, "\"size\" is [width, height] with two positive numbers");
        }

        var animations = new List<AnimationData>();
        var animNode = root.Get("animations");
        if (animNode == null) Error(errors, root, "\"animations\" is missing");
        else if (animNode.Kind != JKind.Object) Error(errors, animNode, "\"animations\" is an object of named animations");
        else
        {
            foreach (var p in animNode.Properties)
            {
                var a = ReadAnimation(p.Key, p.Value, errors);
                // A null animation has already been reported by its reader, so it is just left
                // out.
                if (a != null) animations.Add(a);
            }
            if (animNode.Properties.Length == 0) Error(errors, animNode, "\"animations\" holds no animation");
        }

        var skins = new List<Skin>();
        var skinNode = root.Get("skins");
        if (skinNode == null) Error(errors, root, "\"skins\" is missing");
        else if (skinNode.Kind != JKind.Object) Error(errors, skinNode, "\"skins\" is an object of named skins");
        else
        {
            foreach (var p in skinNode.Properties)
            {
                var s = ReadSkin(p.Key, p.Value, errors);
                if (s != null) skins.Add(s);
            }
            if (skinNode.Properties.Length == 0) Error(errors, skinNode, "\"skins\" holds no skin");
        }

        var defaultSkin = OptionalString(root, "defaultSkin", errors);
        // Checked after the skins are read, since it compares against the skins that were kept.
        if (defaultSkin != null && skins.All(s => s.Name != defaultSkin))
            Error(errors, root.Get("defaultSkin")!, $"the default skin \"{defaultSkin}\" is not one of the skins");
        return new SkeletonData(name, rig, size, animations, skins, defaultSkin);
    }

    /// <summary>
    /// The duration stays 0 when it is missing or invalid. That 0 turns off the range check in
    /// ReadEvent and makes this method return null, yet the events are still read so their other
    /// faults show up in the same pass.
    /// </summary>
    static AnimationData? ReadAnimation(string name, JNode node, ErrorList errors)
    {
        if (node.Kind != JKind.Object) { Error(errors, node, $"animation \"{name}\" is an object with \"duration\""); return null; }
        CheckKeys(node, s_animationKeys, errors, $"animation \"{name}\"");
        float duration = 0;
        var d = node.Get("duration");
        // Accepts 0.001 to 3600 seconds. The negated comparison also refuses NaN, for which every
        // ordered comparison is false.
        if (d == null) Error(errors, node, $"animation \"{name}\" has no \"duration\"");
        else if (!Number(d, out var dv) || !(dv >= 0.001) || dv > 3600) Error(errors, d, $"the duration of \"{name}\" is seconds, at least 0.001 (it is {d.Describe()})");
        else duration = (float)dv;
        bool loop = false;
        if (node.Get("loop") is { } l)
        {
            if (l.Kind == JKind.Bool) loop = l.Bool;
            else Error(errors, l, $"\"loop\" of \"{name}\" is true or false");
        }
        var events = new List<AnimationEvent>();
        if (node.Get("events") is { } evs)
        {
            if (evs.Kind != JKind.Array) Error(errors, evs, $"\"events\" of \"{name}\" is an array");
            else foreach (var e in evs.Items)
            {
                var ev = ReadEvent(name, duration, e, errors);
                if (ev != null) events.Add(ev.Value);
            }
        }
        return d == null || duration <= 0 ? null : new AnimationData(name, duration, loop, events);
    }

    /// <summary>
    /// Returns null when the event has no usable name or time, or lies outside the animation. A bad
    /// "int", "float" or "string" is reported but keeps its default.
    /// </summary>
    static AnimationEvent? ReadEvent(string animation, float duration, JNode e, ErrorList errors)
    {
        if (e.Kind != JKind.Object) { Error(errors, e, $"an event of \"{animation}\" is an object with \"time\" and \"name\""); return null; }
        CheckKeys(e, s_eventKeys, errors, $"an event of \"{animation}\"");
        var name = OptionalString(e, "name", errors);
        if (string.IsNullOrEmpty(name)) { Error(errors, e, $"an event of \"{animation}\" has no \"name\""); return null; }
        var t = e.Get("time");
        if (t == null || !Number(t, out var time)) { Error(errors, t ?? e, $"event \"{name}\" of \"{animation}\" needs a \"time\" in seconds"); return null; }
        // The small tolerance covers rounding of the duration to float: 0.7 is stored as about
        // 0.69999999, so an event written at 0.7 would otherwise count as past the end.
        if (duration > 0 && (time < 0 || time > duration + 1e-6))
        {
            Error(errors, t, $"event \"{name}\" at {time.ToString(System.Globalization.CultureInfo.InvariantCulture)} s lies outside \"{animation}\" (0 to {duration.ToString(System.Globalization.CultureInfo.InvariantCulture)} s)");
            return null;
        }
        int i = 0;
        float f = 0;
        // A number such as 3.0 passes as 3, while 2.5 is reported.
        if (e.Get("int") is { } iv) { if (Number(iv, out var x) && x == Math.Floor(x)) i = (int)x; else Error(errors, iv, "\"int\" is a whole number"); }
        if (e.Get("float") is { } fv) { if (Number(fv, out var x)) f = (float)x; else Error(errors, fv, "\"float\" is a number"); }
        var s = OptionalString(e, "string", errors) ?? "";
        // Cuts off what the tolerance let through, so an event never lies after the end of its
        // animation and can still be reached by playback.
        return new AnimationEvent(name, (float)Math.Min(time, duration), i, f, s);
    }

    static Skin? ReadSkin(string name, JNode node, ErrorList errors)
    {
        if (node.Kind != JKind.Object) { Error(errors, node, $"skin \"{name}\" is an object"); return null; }
        var skin = new Skin(name);
        // Only "colors" has a fixed meaning; any other key becomes a named value for the rig.
        // Values are kept as text, so 0.5 is stored as "0.5" and true as "true".
        foreach (var p in node.Properties)
        {
            if (p.Key == "colors")
            {
                // Skips just this property, so the skin's remaining ones are still read and
                // checked.
                if (p.Value.Kind != JKind.Object) { Error(errors, p.Value, $"\"colors\" of skin \"{name}\" is an object of \"#RRGGBB\" texts"); continue; }
                foreach (var c in p.Value.Properties)
                {
                    if (c.Value.Kind == JKind.String && Color.TryParseHex(c.Value.Text, out var color)) skin.Look.SetColor(c.Key, color);
                    else Error(errors, c.Value, $"colour \"{c.Key}\" of skin \"{name}\" is \"#RRGGBB\" or \"#RRGGBBAA\" (it is {c.Value.Describe()})");
                }
            }
            else if (p.Value.Kind is JKind.String or JKind.Number) skin.Look.SetValue(p.Key, p.Value.Text);
            else if (p.Value.Kind == JKind.Bool) skin.Look.SetValue(p.Key, p.Value.Bool ? "true" : "false");
            else Error(errors, p.Value, $"\"{p.Key}\" of skin \"{name}\" is a text, a number or true/false");
        }
        return skin;
    }

    /// <summary>
    /// An unknown key is a fault, not a warning, so a misspelt optional key cannot silently fall
    /// back to its default.
    /// </summary>
    static void CheckKeys(JNode node, string[] allowed, ErrorList errors, string what)
    {
        foreach (var p in node.Properties)
        {
            if (allowed.Contains(p.Key)) continue;
            var hint = Suggest.Closest(p.Key, allowed);
            // Added directly rather than through Error, so that the report carries the property's
            // own line.
            errors.Add(node.File, p.Line, ContentError.FileLevel, $"{what} has an unknown key \"{p.Key}\"" + (hint != null ? $" (did you mean \"{hint}\"?)" : ""));
        }
    }

    /// <summary>
    /// Null means either absent or of the wrong kind; only the latter is reported. Callers can thus
    /// apply a default with ?? in both cases.
    /// </summary>
    static string? OptionalString(JNode node, string key, ErrorList errors)
    {
        var v = node.Get(key);
        if (v == null) return null;
        if (v.Kind == JKind.String) return v.Text;
        Error(errors, v, $"\"{key}\" is a text");
        return null;
    }

    /// <summary>
    /// A number in quotes is refused. The invariant culture makes "0.5" read the same on systems
    /// that use a decimal comma.
    /// </summary>
    static bool Number(JNode node, out double value)
    {
        value = 0;
        return node.Kind == JKind.Number
            && double.TryParse(node.Text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Records the fault at the node's place without throwing, so the caller must itself decide to
    /// skip or substitute the value.
    /// </summary>
    static void Error(ErrorList errors, JNode at, string message) => errors.Add(at.File, at.Line, ContentError.FileLevel, message);
}

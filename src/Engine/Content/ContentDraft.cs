/*
 * Reads JSON nodes into trees of ObjDraft that can still be changed, starting from ReadScene for a
 * scene or ReadRoot for a single root object. ReadObject creates a plain object, or for a prefab
 * instance reads the prefab's root in a new Scope and then lets Apply lay the placing node's keys
 * over it. Component values stay raw JSON, each paired with the scope it was written in, because
 * references can be followed only once the tree and its ids are complete. Faults are added to the
 * error list and reading continues with what is left.
 */
using System.Globalization;
using System.Numerics;
using Pimo.Engine.Physics;

namespace Pimo.Engine.Content;

/// <summary>
/// The ids and the "/" of one piece of content: a file, or one instance of a prefab (whose ids and
/// root paths stay its own however often it is placed).
/// </summary>
internal sealed class Scope(string file)
{
    public string File { get; } = file;
    /// <summary>
    /// Set by ReadRoot, or for a prefab instance by ReadObject, after the object has been read. It
    /// stays null in a scene, and that is how ContentCompiler tells the two meanings of "/" apart.
    /// </summary>
    public ObjDraft? Root;
    /// <summary>
    /// The same list that ReadScene returns, so it fills up as the roots are read.
    /// </summary>
    public List<ObjDraft>? Roots;
    /// <summary>
    /// The line is where the id was first given, for the message about a duplicate.
    /// </summary>
    public readonly Dictionary<string, (ObjDraft Obj, int Line)> Ids = new(StringComparer.Ordinal);
}

/// <summary>An object as read from content, prefab instances already expanded.</summary>
internal sealed class ObjDraft(ObjDraft? parent, string file, int line)
{
    public ObjDraft? Parent = parent;
    /// <summary>
    /// For the root of a prefab instance, File and Line are changed to the place that puts it
    /// there; its children keep the prefab's file.
    /// </summary>
    public string File = file;
    public int Line = line;
    public string Name = "";
    /// <summary>
    /// The id given last: an override's id replaces the prefab's here, while each stays registered
    /// in its own scope.
    /// </summary>
    public string? Id;
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector2 Position;
    public float Rotation;
    public Vector2 Scale = Vector2.One;
    public readonly List<CompDraft> Components = new();
    public readonly List<ObjDraft> Children = new();

    /// <summary>Stands in for a prefab instance that failed, so paths through it still resolve.</summary>
    public bool Placeholder;

    /// <summary>
    /// Built anew on each read by climbing to the root, so it follows a change of Name but costs
    /// more the deeper the object lies.
    /// </summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;
}

/// <summary>
/// The type is already found, but the fields are unchecked: a name that the type lacks is noticed
/// only when ContentCompiler looks it up.
/// </summary>
internal sealed class CompDraft(Type type, string file, int line)
{
    public Type Type = type;
    public string File = file;
    public int Line = line;
    public bool Enabled = true;
    public readonly List<FieldDraft> Fields = new();

    /// <summary>
    /// Keeps one entry per name. If a prefab sets speed and then color, a scene's speed takes the
    /// first place and color stays second. The whole draft is swapped, so the new value brings its
    /// own line and scope.
    /// </summary>
    public void Set(FieldDraft field)
    {
        for (int i = 0; i < Fields.Count; i++)
        {
            if (Fields[i].Name != field.Name) continue;
            Fields[i] = field;
            return;
        }
        Fields.Add(field);
    }
}

/// <summary>A component field's JSON value with the scope its references are read in.</summary>
internal readonly record struct FieldDraft(string Name, int Line, JNode Value, Scope Scope);

/// <summary>Reads object trees from JSON, expanding prefab instances with their overrides.</summary>
internal sealed class DraftReader(ContentLoader loader, ErrorList errors, bool baked)
{
    /// <summary>
    /// Used only for the hint on an unknown key. The switch in Apply decides what is accepted, so a
    /// new key has to be added in both places.
    /// </summary>
    static readonly string[] s_objectKeys = ["name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab"];

    /// <summary>
    /// Gives null only when the root is not a JSON object. Otherwise the list may be short or empty
    /// after errors, so the caller has to look at the error list as well.
    /// </summary>
    public List<ObjDraft>? ReadScene(JNode root, Scope scope)
    {
        if (root.Kind != JKind.Object)
        {
            Error(root, ContentError.FileLevel, "a scene file is an object with \"objects\": [ ... ]");
            return null;
        }
        var roots = new List<ObjDraft>();
        scope.Roots = roots;
        JNode? objects = null;
        foreach (var p in root.Properties)
        {
            if (p.Key == "objects") objects = p.Value;
            else Error(root.File, p.Line, ContentError.FileLevel, UnknownKey(p.Key, ["objects"]));
        }
        if (objects == null) Error(root, ContentError.FileLevel, "a scene file needs \"objects\": [ ... ]");
        else if (objects.Kind != JKind.Array) Error(objects, ContentError.FileLevel, $"\"objects\" must be an array, got {objects.Describe()}");
        else
        {
            foreach (var item in objects.Items)
                if (ReadObject(item, null, scope) is { } obj) roots.Add(obj);
        }
        return roots;
    }

    public ObjDraft? ReadRoot(JNode root, Scope scope)
    {
        var obj = ReadObject(root, null, scope);
        scope.Root = obj;
        return obj;
    }

    /// <summary>
    /// Sets the new object's parent but does not add it to the parent's children; the caller does
    /// that. Null means that nothing can be made from the node, and the error has been reported.
    /// </summary>
    ObjDraft? ReadObject(JNode node, ObjDraft? parent, Scope scope)
    {
        if (node.Kind != JKind.Object)
        {
            Error(node, parent?.Path ?? ContentError.FileLevel, $"an object must be written as {{ ... }}, got {node.Describe()}");
            return null;
        }
        var prefabNode = node.Get("prefab");
        if (prefabNode == null)
        {
            var obj = new ObjDraft(parent, node.File, node.Line);
            Apply(obj, node, scope, isOverride: false);
            return obj;
        }
        if (prefabNode.Kind != JKind.String || prefabNode.Text.Length == 0)
        {
            Error(prefabNode, parent?.Path ?? ContentError.FileLevel, $"\"prefab\" must be a content path such as \"prefabs/coin.json\", got {prefabNode.Describe()}");
            return null;
        }
        var path = ContentPath.Normalize(prefabNode.Text);
        // Needed before there is a draft to ask. A missing or wrongly typed name falls back to one
        // made from the prefab's path.
        var instanceName = node.Get("name") is { Kind: JKind.String } n ? n.Text : ContentPath.NameOf(path);
        // Built only for a message: making it for every instance costs the depth each time, a chain of prefabs its cube.
        string InstancePath() => (parent != null ? parent.Path + "/" : "") + instanceName;
        var prefabRoot = baked
            ? Fail(prefabNode, InstancePath(), "bundled content cannot place prefabs; the packer bakes them in")
            : loader.PrefabForInstance(path, prefabNode, InstancePath, errors);
        if (prefabRoot == null)
        {
            var stand = new ObjDraft(parent, node.File, node.Line) { Placeholder = true };
            // This name has not been through NameError and may hold a '/', so the last part is
            // kept: "a/b" gives "b". Without a slash LastIndexOf gives -1 and the whole name is
            // taken.
            stand.Name = instanceName[(instanceName.LastIndexOf('/') + 1)..];
            return stand;
        }

        // A new scope for each instance, so two placements of one prefab do not clash over its
        // ids.
        var instance = new Scope(path);
        // The prefab's root can itself be an instance of another prefab. The recursion then
        // applies the innermost content first and each outer layer over it, so the outermost value
        // wins.
        var draft = ReadObject(prefabRoot, parent, instance);
        if (draft == null) return null;
        instance.Root = draft;
        // Places the instance at the node that asked for it. ContentCompiler relies on this to
        // give prefab children a line in the file being compiled.
        draft.File = node.File;
        draft.Line = node.Line;
        // Uses the outer scope, as ids and references written in the override belong to the file
        // that places the prefab. It has to follow the read above, whose values it replaces.
        Apply(draft, node, scope, isOverride: true);
        return draft;
    }

    /// <summary>
    /// Returns a null node so that it can stand as one branch of the conditional in ReadObject.
    /// </summary>
    JNode? Fail(JNode at, string path, string message)
    {
        Error(at, path, message);
        return null;
    }

    /// <summary>
    /// Changes only what the node mentions. A missing key, or one with a bad value, leaves what was
    /// there: the default for a new object, the prefab's value for an override.
    /// </summary>
    void Apply(ObjDraft obj, JNode node, Scope scope, bool isOverride)
    {
        // The name goes first so every later message shows the object's final path.
        var nameNode = node.Get("name");
        if (nameNode != null)
        {
            var err = NameError(nameNode);
            if (err != null) Error(nameNode, obj.Parent?.Path ?? ContentError.FileLevel, err);
            else obj.Name = nameNode.Text;
        }
        else if (!isOverride)
        {
            // An override may leave the name out and keep the prefab's. A new object gets "?" so
            // that the paths in later messages still have a part for it.
            Error(node, obj.Parent?.Path ?? ContentError.FileLevel, "an object needs a \"name\"");
            obj.Name = "?";
        }

        foreach (var p in node.Properties)
        {
            var v = p.Value;
            switch (p.Key)
            {
                case "name":
                // Both have been dealt with already; they are listed so that they do not end up as
                // unknown keys.
                case "prefab":
                    break;
                case "id":
                    // A '/' would end the id early when ContentCompiler reads a reference such as
                    // "#door/Handle".
                    if (v.Kind != JKind.String || v.Text.Length == 0 || v.Text.Contains('/'))
                        Error(v, obj.Path, $"\"id\" must be a non-empty text without '/', got {v.Describe()}");
                    else RegisterId(obj, v, scope);
                    break;
                case "tag":
                    if (v.Kind != JKind.String || v.Text.Length == 0) Error(v, obj.Path, $"\"tag\" must be a non-empty text, got {v.Describe()}");
                    else obj.Tag = v.Text;
                    break;
                case "layer":
                    ReadLayer(obj, v);
                    break;
                case "active":
                    if (v.Kind != JKind.Bool) Error(v, obj.Path, $"\"active\" must be true or false, got {v.Describe()}");
                    else obj.Active = v.Bool;
                    break;
                case "position":
                    if (ReadVector(v, out var pos)) obj.Position = pos;
                    else Error(v, obj.Path, $"\"position\" must be [x, y], got {v.Describe()}");
                    break;
                case "rotation":
                    if (ReadFloat(v, out var rot)) obj.Rotation = rot;
                    else Error(v, obj.Path, $"\"rotation\" must be a number of degrees, got {v.Describe()}");
                    break;
                case "scale":
                    // A single number scales both axes, so 2 means the same as [2, 2].
                    if (ReadFloat(v, out var uniform)) obj.Scale = new Vector2(uniform);
                    else if (ReadVector(v, out var scale)) obj.Scale = scale;
                    else Error(v, obj.Path, $"\"scale\" must be [x, y] or a number, got {v.Describe()}");
                    break;
                case "components":
                    if (v.Kind != JKind.Array) Error(v, obj.Path, $"\"components\" must be an array, got {v.Describe()}");
                    else foreach (var item in v.Items) ReadComponent(obj, item, scope, isOverride);
                    break;
                case "children":
                    if (v.Kind != JKind.Array) Error(v, obj.Path, $"\"children\" must be an array, got {v.Describe()}");
                    else foreach (var item in v.Items) ReadChild(obj, item, scope, isOverride);
                    break;
                default:
                    Error(node.File, p.Line, obj.Path, UnknownKey(p.Key, s_objectKeys));
                    break;
            }
        }
    }

    /// <summary>
    /// In an override, an entry with a name and no "prefab" changes the child that has that name,
    /// or adds a new one if there is none. An entry with "prefab" is added even if the name is
    /// taken. Children added earlier by the same override are searched too, so a second entry of
    /// that name changes the first.
    /// </summary>
    void ReadChild(ObjDraft obj, JNode item, Scope scope, bool isOverride)
    {
        if (isOverride && item.Kind == JKind.Object && item.Get("prefab") == null && item.Get("name") is { Kind: JKind.String } name)
        {
            var matches = obj.Children.Where(c => c.Name == name.Text).ToList();
            if (matches.Count > 1)
            {
                Error(name, obj.Path, $"cannot override child \"{name.Text}\": the prefab has {matches.Count} children of that name");
                return;
            }
            if (matches.Count == 1)
            {
                Apply(matches[0], item, scope, isOverride: true);
                return;
            }
        }
        if (ReadObject(item, obj, scope) is { } child) obj.Children.Add(child);
    }

    /// <summary>
    /// Outside an override each entry adds a component, even if the type is there already. In an
    /// override it changes the one component of that type, or adds it if missing.
    /// </summary>
    void ReadComponent(ObjDraft obj, JNode item, Scope scope, bool isOverride)
    {
        if (item.Kind != JKind.Object)
        {
            Error(item, obj.Path, $"a component must be written as {{ \"type\": ..., fields }}, got {item.Describe()}");
            return;
        }
        var typeNode = item.Get("type");
        if (typeNode == null || typeNode.Kind != JKind.String)
        {
            Error(typeNode ?? item, obj.Path, "a component needs \"type\": the name of its component type");
            return;
        }
        var type = ContentTypes.FindComponent(typeNode.Text, out var typeError);
        if (type == null)
        {
            Error(typeNode, obj.Path, typeError!);
            return;
        }

        CompDraft? comp = null;
        if (isOverride)
        {
            // Compares exact types, so overriding a base type does not touch a derived component
            // but adds a new one.
            var same = obj.Components.Where(c => c.Type == type).ToList();
            if (same.Count > 1)
            {
                Error(typeNode, obj.Path, $"cannot override {type.Name}: the prefab has {same.Count} of them on this object");
                return;
            }
            if (same.Count == 1) comp = same[0];
        }
        if (comp == null)
        {
            comp = new CompDraft(type, item.File, item.Line);
            obj.Components.Add(comp);
        }

        foreach (var p in item.Properties)
        {
            switch (p.Key)
            {
                case "type": break;
                case "enabled":
                    if (p.Value.Kind != JKind.Bool) Error(p.Value, obj.Path, $"{type.Name}: \"enabled\" must be true or false, got {p.Value.Describe()}");
                    else comp.Enabled = p.Value.Bool;
                    break;
                default:
                    // Any other key is taken as a field name and kept unchecked, with the scope of
                    // the file that wrote it.
                    comp.Set(new FieldDraft(p.Key, p.Line, p.Value, scope));
                    break;
            }
        }
    }

    /// <summary>
    /// The object keeps the id even when it is a duplicate, but the scope's entry stays with the
    /// first object, which is the one that references find.
    /// </summary>
    void RegisterId(ObjDraft obj, JNode v, Scope scope)
    {
        obj.Id = v.Text;
        if (scope.Ids.TryGetValue(v.Text, out var first))
        {
            // In baked content a repeated id is accepted without an error.
            if (baked) return;
            if (first.Obj == obj) return;
            Error(v, obj.Path, $"duplicate id \"{v.Text}\" (first at line {first.Line}, on {first.Obj.Path})");
            return;
        }
        scope.Ids[v.Text] = (obj, v.Line);
    }

    void ReadLayer(ObjDraft obj, JNode v)
    {
        if (v.Kind != JKind.String)
        {
            Error(v, obj.Path, $"\"layer\" must be a layer name such as \"Ground\", got {v.Describe()}");
            return;
        }
        int layer = Layers.NameToLayer(v.Text);
        if (layer < 0) Error(v, obj.Path, UnknownLayer(v.Text));
        else obj.Layer = layer;
    }

    /// <summary>
    /// Also used by ContentCompiler for layer masks. Layers with an empty name are left out, so
    /// they are not offered as a hint.
    /// </summary>
    internal static string UnknownLayer(string name)
    {
        var names = Enumerable.Range(0, Layers.Count).Select(Layers.LayerToName).Where(n => n.Length > 0);
        var hint = Suggest.Closest(name, names);
        return $"unknown layer \"{name}\"" + (hint != null ? $" (did you mean \"{hint}\"?)" : "");
    }

    /// <summary>
    /// Refuses names that ContentCompiler would read as something else in a path: '/' splits steps,
    /// "." and ".." move, '@' starts an index and '#' an id. Gives null when the name can be used.
    /// </summary>
    static string? NameError(JNode v)
    {
        if (v.Kind != JKind.String || v.Text.Length == 0) return $"\"name\" must be a non-empty text, got {v.Describe()}";
        if (v.Text.Contains('/')) return $"the name \"{v.Text}\" contains '/', which separates path parts";
        if (v.Text is "." or ".." || v.Text.StartsWith('@') || v.Text.StartsWith('#')) return $"the name \"{v.Text}\" would read as a path step; names cannot be \".\", \"..\" or start with '@' or '#'";
        return null;
    }

    /// <summary>
    /// Reads as a double first, so a number such as 1e39 parses and then fails the finite test. In
    /// that case value holds infinity, and callers must go by the result.
    /// </summary>
    internal static bool ReadFloat(JNode v, out float value)
    {
        value = 0;
        if (v.Kind != JKind.Number || !double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    /// <summary>
    /// Needs exactly two numbers. On failure value stays at zero, even if the first number was
    /// good.
    /// </summary>
    internal static bool ReadVector(JNode v, out Vector2 value)
    {
        value = default;
        if (v.Kind != JKind.Array || v.Items.Length != 2) return false;
        if (!ReadFloat(v.Items[0], out var x) || !ReadFloat(v.Items[1], out var y)) return false;
        value = new Vector2(x, y);
        return true;
    }

    internal static string UnknownKey(string key, IEnumerable<string> known)
    {
        var hint = Suggest.Closest(key, known);
        return $"unknown key \"{key}\"" + (hint != null ? $" (did you mean \"{hint}\"?)" : "");
    }

    void Error(JNode at, string path, string message) => errors.Add(at.File, at.Line, path, message);
    /// <summary>
    /// For properties, which carry a line of their own but no file; the file is taken from the node
    /// around them.
    /// </summary>
    void Error(string file, int line, string path, string message) => errors.Add(file, line, path, message);
}

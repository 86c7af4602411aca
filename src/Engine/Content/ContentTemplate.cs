using System.Numerics;
using System.Text.Json;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Content;

internal sealed record ComponentPlan(Type Type, bool Enabled, FieldPlan[] Fields);

internal sealed record NodePlan(
    string Name, string? Id, string Tag, int Layer, bool Active,
    Vector2 Position, float Rotation, Vector2 Scale,
    int Parent, ComponentPlan[] Components, int Line);

/// <summary>
/// Checked content, ready to be built any number of times. Building makes a detached tree (no scene,
/// no runtime calls), so it may run on a worker thread; every build gets its own fresh values.
/// </summary>
public sealed class ContentTemplate
{
    readonly NodePlan[] m_nodes;
    readonly int[] m_roots;

    internal ContentTemplate(string path, ContentKind kind, NodePlan[] nodes)
    {
        Path = path;
        Kind = kind;
        m_nodes = nodes;
        m_roots = Enumerable.Range(0, nodes.Length).Where(i => nodes[i].Parent < 0).ToArray();
    }

    /// <summary>The content path it came from, such as "levels/level-practice.json".</summary>
    public string Path { get; }

    /// <summary>The file name without folder and extension: a scene's name, a level's asset name.</summary>
    public string Name => ContentPath.NameOf(Path);

    public ContentKind Kind { get; }
    public int ObjectCount => m_nodes.Length;
    public int RootCount => m_roots.Length;

    /// <summary>
    /// The line in this file that wrote each object, in the order <see cref="Build"/> makes them (depth first, children
    /// in order); an object that came with a prefab has the line of the object that placed it.
    /// </summary>
    public IReadOnlyList<int> Lines => Array.ConvertAll(m_nodes, n => n.Line);

    /// <summary>Builds the single root of a prefab or level as a detached object.</summary>
    public SceneObject BuildObject()
    {
        if (m_roots.Length != 1) throw new InvalidOperationException($"{Path} has {m_roots.Length} root objects; build it as a scene.");
        return Build()[0];
    }

    /// <summary>Builds the root objects as a scene that is not loaded yet (for <see cref="SceneManager.Register"/>).</summary>
    public Scene BuildScene(string? name = null)
    {
        var scene = new Scene(name ?? Name);
        foreach (var root in Build()) scene.Add(root);
        return scene;
    }

    /// <summary>Builds the root objects, detached, in file order.</summary>
    public IReadOnlyList<SceneObject> Build()
    {
        int n = m_nodes.Length;
        var objects = new SceneObject[n];
        var components = new Component[n][];
        for (int i = 0; i < n; i++)
        {
            var p = m_nodes[i];
            var obj = new SceneObject(p.Name) { Tag = p.Tag, Layer = p.Layer, Id = p.Id };
            obj.Transform.LocalPosition = p.Position;
            obj.Transform.LocalRotation = p.Rotation;
            obj.Transform.LocalScale = p.Scale;
            if (p.Parent >= 0) objects[p.Parent].Transform.AttachChildRaw(obj.Transform);
            var comps = new Component[p.Components.Length];
            for (int c = 0; c < comps.Length; c++)
            {
                var cp = p.Components[c];
                var comp = (Component)Activator.CreateInstance(cp.Type, nonPublic: true)!;
                // Before attaching, so the runtime never hears of it.
                if (!cp.Enabled) comp.Enabled = false;
                obj.AddComponent(comp);
                comps[c] = comp;
            }
            objects[i] = obj;
            components[i] = comps;
        }

        // Fields last, so references can point anywhere in the tree.
        var ctx = new BuildContext(objects, components);
        for (int i = 0; i < n; i++)
        {
            var plans = m_nodes[i].Components;
            for (int c = 0; c < plans.Length; c++)
                foreach (var f in plans[c].Fields) f.Field.SetValue(components[i][c], f.Value.Create(ctx));
        }
        for (int i = 0; i < n; i++)
            if (!m_nodes[i].Active) objects[i].SetActive(false);
        // Now, while loading, rather than when a hidden object first shows during play.
        for (int i = 0; i < n; i++)
            foreach (var comp in components[i]) Animation.SkeletonSetup.BuildAtLoad(comp);

        var roots = new SceneObject[m_roots.Length];
        for (int r = 0; r < roots.Length; r++) roots[r] = objects[m_roots[r]];
        return roots;
    }

    /// <summary>
    /// Writes the tree as self-contained JSON: prefabs baked in, references as index paths ("/@0/@2")
    /// and component types by full name, so it loads again without the content folder.
    /// </summary>
    public byte[] ToBakedJson()
    {
        var paths = new string[m_nodes.Length];
        var childCount = new int[m_nodes.Length];
        int rootIndex = 0;
        for (int i = 0; i < m_nodes.Length; i++)
        {
            int parent = m_nodes[i].Parent;
            if (parent >= 0) paths[i] = (paths[parent] == "/" ? "/" : paths[parent] + "/") + "@" + childCount[parent]++;
            else paths[i] = Kind == ContentKind.Scene ? "/@" + rootIndex++ : "/";
        }
        var children = new List<int>[m_nodes.Length];
        for (int i = 0; i < m_nodes.Length; i++)
        {
            children[i] = [];
            if (m_nodes[i].Parent >= 0) children[m_nodes[i].Parent].Add(i);
        }
        var ctx = new BakeContext(paths, children);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            if (Kind == ContentKind.Scene)
            {
                w.WriteStartObject();
                w.WritePropertyName("objects");
                w.WriteStartArray();
                foreach (var r in m_roots) WriteNode(w, r, ctx);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            else WriteNode(w, m_roots[0], ctx);
        }
        return stream.ToArray();
    }

    void WriteNode(Utf8JsonWriter w, int index, BakeContext ctx)
    {
        var p = m_nodes[index];
        w.WriteStartObject();
        w.WriteString("name", p.Name);
        if (p.Id != null) w.WriteString("id", p.Id);
        if (p.Tag != "Untagged") w.WriteString("tag", p.Tag);
        if (p.Layer != 0) w.WriteString("layer", Layers.LayerToName(p.Layer));
        if (!p.Active) w.WriteBoolean("active", false);
        if (p.Position != Vector2.Zero) WriteVector(w, "position", p.Position);
        if (p.Rotation != 0) w.WriteNumber("rotation", p.Rotation);
        if (p.Scale != Vector2.One) WriteVector(w, "scale", p.Scale);
        if (p.Components.Length > 0)
        {
            w.WritePropertyName("components");
            w.WriteStartArray();
            foreach (var c in p.Components)
            {
                w.WriteStartObject();
                w.WriteString("type", c.Type.FullName);
                if (!c.Enabled) w.WriteBoolean("enabled", false);
                foreach (var f in c.Fields)
                {
                    w.WritePropertyName(f.Field.Name);
                    f.Value.Bake(w, ctx);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (ctx.Children[index].Count > 0)
        {
            w.WritePropertyName("children");
            w.WriteStartArray();
            foreach (int child in ctx.Children[index]) WriteNode(w, child, ctx);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static void WriteVector(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WritePropertyName(name);
        w.WriteStartArray();
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteEndArray();
    }

    public override string ToString() => $"{Path} ({m_nodes.Length} objects)";
}

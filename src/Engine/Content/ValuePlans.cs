using System.Collections;
using System.Reflection;
using System.Text.Json;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Content;

/// <summary>The objects and components of one build, by node index, for references to point at.</summary>
internal sealed class BuildContext(SceneObject[] objects, Component[][] components)
{
    public readonly SceneObject[] Objects = objects;
    public readonly Component[][] Components = components;
}

/// <summary>Each node's index path from the top of the tree ("/@0/@2") and its children, for baked output.</summary>
internal sealed class BakeContext(string[] paths, List<int>[] children)
{
    public readonly string[] Paths = paths;
    public readonly List<int>[] Children = children;
}

/// <summary>A checked content value that makes a fresh field value for every build.</summary>
internal abstract class ValuePlan
{
    public abstract object? Create(BuildContext ctx);
    public abstract void Bake(Utf8JsonWriter w, BakeContext ctx);
}

/// <summary>An immutable value (number, text, enum, vector, colour, mask, null); written back as it was read.</summary>
internal sealed class ConstPlan(object? value, JNode source) : ValuePlan
{
    public override object? Create(BuildContext ctx) => value;
    public override void Bake(Utf8JsonWriter w, BakeContext ctx) => source.WriteTo(w);
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Create(BuildContext ctx)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Create(ctx), i);
        return array;
    }

    public override void Bake(Utf8JsonWriter w, BakeContext ctx)
    {
        w.WriteStartArray();
        foreach (var item in items) item.Bake(w, ctx);
        w.WriteEndArray();
    }
}

internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object? Create(BuildContext ctx)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var item in items) list.Add(item.Create(ctx));
        return list;
    }

    public override void Bake(Utf8JsonWriter w, BakeContext ctx)
    {
        w.WriteStartArray();
        foreach (var item in items) item.Bake(w, ctx);
        w.WriteEndArray();
    }
}

internal readonly record struct FieldPlan(FieldInfo Field, ValuePlan Value);

/// <summary>A [Serializable] class or struct written as an object of its fields.</summary>
internal sealed class RecordPlan(Type type, FieldPlan[] fields) : ValuePlan
{
    public override object? Create(BuildContext ctx)
    {
        var obj = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var f in fields) f.Field.SetValue(obj, f.Value.Create(ctx));
        return obj;
    }

    public override void Bake(Utf8JsonWriter w, BakeContext ctx)
    {
        w.WriteStartObject();
        foreach (var f in fields)
        {
            w.WritePropertyName(f.Field.Name);
            f.Value.Bake(w, ctx);
        }
        w.WriteEndObject();
    }
}

internal enum RefKind { Object, Transform, Component }

/// <summary>A reference to an object of the same tree, or to its transform or one of its components.</summary>
internal sealed class RefPlan(RefKind kind, int node, int component) : ValuePlan
{
    public override object? Create(BuildContext ctx) => kind switch
    {
        RefKind.Object => ctx.Objects[node],
        RefKind.Transform => ctx.Objects[node].Transform,
        _ => ctx.Components[node][component],
    };

    public override void Bake(Utf8JsonWriter w, BakeContext ctx) => w.WriteStringValue(ctx.Paths[node]);
}

/// <summary>An <see cref="EventBinding"/> to a method of a component in the same tree.</summary>
internal sealed class BindingPlan(int node, int component, Type componentType, string method, EventArgumentType argumentType, object? argumentValue, JNode? argument) : ValuePlan
{
    public override object? Create(BuildContext ctx)
    {
        var b = new EventBinding { target = ctx.Components[node][component], method = method, argumentType = argumentType };
        switch (argumentValue)
        {
            case int i: b.intArgument = i; break;
            case float f: b.floatArgument = f; break;
            case bool v: b.boolArgument = v; break;
            case string s: b.stringArgument = s; break;
        }
        return b;
    }

    public override void Bake(Utf8JsonWriter w, BakeContext ctx)
    {
        w.WriteStartObject();
        w.WriteString("target", ctx.Paths[node]);
        w.WriteString("component", componentType.FullName);
        w.WriteString("method", method);
        if (argument != null)
        {
            w.WritePropertyName("argument");
            argument.WriteTo(w);
        }
        w.WriteEndObject();
    }
}

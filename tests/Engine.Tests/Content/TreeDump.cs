/*
 * Turns a tree of scene objects into text, so that two builds can be compared as strings. Both
 * entry points end in a depth-first walk that writes a line for the object, one for each of its
 * components, and then its children. References are written as scene paths, not followed, and
 * numbers in the invariant culture.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Content;

/// <summary>A text picture of a built tree, fields and references included, to compare two builds.</summary>
internal static class TreeDump
{
    public static string Of(IEnumerable<SceneObject> roots)
    {
        var sb = new StringBuilder();
        foreach (var r in roots) Write(sb, r, 0);
        return sb.ToString();
    }

    public static string Of(SceneObject root) => Of([root]);

    static void Write(StringBuilder sb, SceneObject o, int depth)
    {
        var t = o.Transform;
        sb.Append(' ', depth * 2).Append(CultureInfo.InvariantCulture,
            $"{o.Name} id={o.Id} tag={o.Tag} layer={o.Layer} active={o.ActiveSelf} pos={t.LocalPosition} rot={t.LocalRotation} scale={t.LocalScale}\n");
        foreach (var c in o.Components)
        {
            sb.Append(' ', depth * 2 + 1).Append(c.GetType().Name).Append(c.Enabled ? "" : " (disabled)");
            // Sorted by name because reflection promises no field order. Private fields declared
            // in a base class are not returned here.
            foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(f => f.Name))
            {
                // Backing fields of auto-properties have a '<' in their names and are left out, as
                // are delegates and whatever Component itself declares.
                if (f.Name.Contains('<') || typeof(Delegate).IsAssignableFrom(f.FieldType) || f.DeclaringType == typeof(Component)) continue;
                sb.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(c)));
            }
            sb.Append('\n');
        }
        foreach (var child in t.Children) Write(sb, child.SceneObject, depth + 1);
    }

    /// <summary>
    /// The order of the cases matters: a string is also an IEnumerable and would otherwise be
    /// listed letter by letter. A list of 1 and 2 becomes [1,2].
    /// </summary>
    static string Value(object? v) => v switch
    {
        null => "null",
        string s => '"' + s + '"',
        SceneObject o => "obj:" + o.Path,
        Transform t => "tf:" + t.SceneObject.Path,
        Component c => $"{c.GetType().Name}@{c.SceneObject.Path}",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(Value)) + "]",
        _ when !v.GetType().IsPrimitive && v.GetType().IsDefined(typeof(SerializableAttribute)) =>
            "{" + string.Join(",", v.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute)))
                .Select(f => f.Name + "=" + Value(f.GetValue(v)))) + "}",
        _ => v.ToString() ?? "",
    };
}

/*
 * Clones a scene object subtree in three passes, so that references between its parts can be
 * redirected. CopyTree first builds the new objects and bare components and records each
 * old-to-new pair in a map. A copier, made once per component type and cached, then fills the
 * fields, passing values that may hold references through CopyValue, which looks them up in that
 * map. OnCopied runs last. The caches are shared between threads, while the working map and list
 * belong to one thread.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Pimo.Engine.Scenes;

/// <summary>
/// Deep copy of an object tree. A component copy starts from a fresh instance (its defaults) and takes over
/// the template's public fields and [LevelData] fields; references into the copied tree point at the copies,
/// references outside it stay; arrays, lists and [Serializable] classes are copied, not shared.
/// </summary>
internal static class ObjectCopier
{
    delegate void FieldCopier(object source, object target, Dictionary<object, object> map);

    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    static readonly ConcurrentDictionary<Type, FieldCopier> s_copiers = new();
    static readonly ConcurrentDictionary<Type, bool> s_hasReferences = new();
    /// <summary>
    /// Looked up by name for the emitted call, so a second overload of CopyValue would make this
    /// lookup ambiguous and throw.
    /// </summary>
    static readonly MethodInfo s_copyValue = typeof(ObjectCopier).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    // Game code copies effects and sounds during play: the map and the component list of a copy are kept for
    // the next one. A stack, because a component's OnCopied may copy again.
    [ThreadStatic] static Stack<Scratch>? t_scratch;

    sealed class Scratch
    {
        /// <summary>
        /// Keys compare by identity, so two distinct components that count as equal still get
        /// separate entries.
        /// </summary>
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component From, Component To)> Components = new();
    }

    /// <summary>
    /// Returns a detached root; placing it in a scene is left to the caller. The fields wait until
    /// the whole tree exists, because a component may refer to a sibling or child that is created
    /// after it. OnCopied waits for all fields, so a handler can read other copied components.
    /// </summary>
    public static SceneObject Copy(SceneObject template)
    {
        var pool = t_scratch ??= new Stack<Scratch>();
        var scratch = pool.Count > 0 ? pool.Pop() : new Scratch();
        try
        {
            var root = CopyTree(template, scratch);
            foreach (var (from, to) in scratch.Components) CopierOf(from.GetType())(from, to, scratch.Map);
            foreach (var (from, to) in scratch.Components) to.OnCopied(from);
            return root;
        }
        finally
        {
            // Runs after an exception too: leftover entries would redirect references in the next
            // copy and keep both trees alive.
            scratch.Map.Clear();
            scratch.Components.Clear();
            pool.Push(scratch);
        }
    }

    /// <summary>
    /// Walks parent first: a root with components A and B and a child with C lists A, B, C, which
    /// is also the order of the OnCopied calls.
    /// </summary>
    static SceneObject CopyTree(SceneObject source, Scratch scratch)
    {
        var map = scratch.Map;
        // The copy has no scene yet, so it isn't live, and SetActive and AddComponent below don't
        // notify the runtime.
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer, Id = source.Id };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            // Accepts a non-public parameterless constructor; a component type without any
            // parameterless constructor throws here.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Enabled = c.Enabled;
            copy.AddComponent(cc);
            map[c] = cc;
            scratch.Components.Add((c, cc));
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var childCopy = CopyTree(child.SceneObject, scratch);
            copy.Transform.AttachChildRaw(childCopy.Transform);
        }
        return copy;
    }

    internal static FieldInfo[] CopyableFields(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs the base types one by one because reflection does not return a base class's
        // private fields from the derived type. Stopping at Component leaves that class's own
        // state out of the copy.
        for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // These exclusions come before the inclusion test, so [RuntimeState] wins over
                // both public and [LevelData].
                if (f.IsInitOnly || f.IsDefined(typeof(RuntimeStateAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                // A copy does not inherit the handlers registered on its template.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(LevelDataAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    static FieldCopier CopierOf(Type type) => s_copiers.GetOrAdd(type, static t =>
        RuntimeFeature.IsDynamicCodeCompiled ? EmitCopier(t) : new FieldCopier(CopyFieldsByReflection));

    // Reading and writing fields through reflection boxes every number, flag, vector and colour of every copy;
    // a method made for the type moves them directly and sends only the rest through CopyValue.
    static FieldCopier EmitCopier(Type type)
    {
        // Skipping visibility checks lets the method reach private [LevelData] fields and
        // non-public component types.
        var method = new DynamicMethod($"Copy{type.Name}", null, [typeof(object), typeof(object), typeof(Dictionary<object, object>)], typeof(ObjectCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        foreach (var f in CopyableFields(type))
        {
            // The target goes on the stack before the source because Stfld expects the object
            // beneath the value.
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldfld, f);
            if (!CopiedAsIs(f.FieldType))
            {
                // CopyValue takes and returns object, so a struct is boxed for the call and
                // unboxed after it.
                if (f.FieldType.IsValueType) il.Emit(OpCodes.Box, f.FieldType);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, s_copyValue);
                il.Emit(f.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, f.FieldType);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<FieldCopier>();
    }

    /// <summary>
    /// Must give the same result as the emitted copier, so a change to the field rules belongs in
    /// CopyableFields or CopyValue, which both use.
    /// </summary>
    static void CopyFieldsByReflection(object source, object target, Dictionary<object, object> map)
    {
        foreach (var f in CopyableFields(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), map));
    }

    /// <summary>Whether CopyValue hands back every value of a field of this type unchanged.</summary>
    static bool CopiedAsIs(Type type) =>
        type == typeof(string) || type.IsPrimitive || type.IsEnum || (type.IsValueType && !HasReferenceFields(type));

    /// <summary>
    /// Only reads the map, which holds scene objects, transforms and components. For an array
    /// holding a copied child and an outside object, the result is a new array with the child's
    /// copy and the same outside object.
    /// </summary>
    static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsArray)
        {
            var src = (Array)value;
            var dst = Array.CreateInstance(type.GetElementType()!, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), map), i);
            return dst;
        }
        // Matches List<T> itself; a class derived from it falls through to the cases below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var dst = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) dst.Add(CopyValue(item, map));
            return dst;
        }
        if (type.IsValueType)
        {
            // Structs are copied by value; one holding references gets them remapped too.
            if (!HasReferenceFields(type)) return value;
            var boxed = value;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, CopyValue(f.GetValue(value), map));
            return boxed;
        }
        // Needs a public parameterless constructor besides the attribute; without either, the
        // instance is shared with the template. Private fields are taken here without [LevelData],
        // unlike in components.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var dst = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // A readonly field keeps what the constructor gave it.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                f.SetValue(dst, CopyValue(f.GetValue(value), map));
            }
            return dst;
        }
        return value;
    }

    /// <summary>
    /// Strings don't count as references here: they are immutable, so sharing them is harmless and
    /// the struct can be moved whole.
    /// </summary>
    static bool HasReferenceFields(Type type) => s_hasReferences.GetOrAdd(type, static t =>
    {
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) return true;
        return false;
    });
}

/*
 * Turns drafts into a flat ContentTemplate in two passes. Compile first numbers the whole tree
 * depth first, then compiles the objects in that order, so a reference can point at an object that
 * comes later. Each component field goes through Convert, which picks a method by ValueKind and
 * gives back a plan, or null when the value cannot be used; paths and ids are followed by Resolve
 * and Step. Faults go to the shared error list and the work goes on, so one run can report many.
 * The index, order and line lists belong to one Compile call, while the static tables of
 * reflection answers are shared between threads.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Content;

/// <summary>
/// Turns an object tree read from content into a <see cref="ContentTemplate"/>: finds every field,
/// converts every value to the field's type and resolves every reference, collecting all faults.
/// </summary>
internal sealed class ContentCompiler
{
    /// <summary>
    /// Filled by RecordFields. A table is read by several threads once it is in here, so it must
    /// not be changed afterwards.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_recordFields = new();

    /// <summary>
    /// Belongs to the caller and may hold errors from earlier steps, which is why Compile compares
    /// counts and does not test for an empty list.
    /// </summary>
    readonly ErrorList m_errors;
    // Reflection answers never change for a type, and loading a bundle asks them for every object.
    static readonly ConcurrentDictionary<Type, ComponentInfo> s_components = new();
    /// <summary>
    /// Three answers per field: false means null is refused, true means it is allowed, and null
    /// means the field's annotations do not say.
    /// </summary>
    static readonly ConcurrentDictionary<FieldInfo, bool?> s_nullable = new();
    static readonly ConcurrentDictionary<Type, EnumInfo> s_enums = new();
    static readonly ConcurrentDictionary<Type, ValueKind> s_kinds = new();
    /// <summary>
    /// Boxed once, so that a bool value in content does not allocate a new object each time.
    /// </summary>
    static readonly object s_true = true, s_false = false;
    static readonly NullabilityInfoContext s_nullability = new();
    /// <summary>
    /// Maps each draft to its place in m_order, which is also its index in the template. It is
    /// complete before the first node is compiled.
    /// </summary>
    readonly Dictionary<ObjDraft, int> m_index = new(ReferenceEqualityComparer.Instance);
    readonly List<ObjDraft> m_order = new();
    // The line in this file of each node, by its index: parents come first, so a child from a prefab takes its parent's.
    readonly List<int> m_lines = new();
    /// <summary>
    /// The file being compiled; LineInFile compares it with the file of each draft to tell the
    /// objects written here from those of a prefab.
    /// </summary>
    string m_path = "";

    ContentCompiler(ErrorList errors) => m_errors = errors;

    /// <summary>
    /// Gives null if this call added at least one error. Errors that were in the list before the
    /// call do not count, so a caller that wants those to stop the work has to look at them itself.
    /// </summary>
    public static ContentTemplate? Compile(string path, ContentKind kind, IReadOnlyList<ObjDraft> roots, ErrorList errors)
    {
        int before = errors.Count;
        var c = new ContentCompiler(errors) { m_path = path };
        foreach (var r in roots) c.Flatten(r);
        var nodes = new NodePlan[c.m_order.Count];
        // Must run in index order: CompileNode adds one entry to m_lines per node, and a child
        // reads the entry of its parent.
        for (int i = 0; i < nodes.Length; i++) nodes[i] = c.CompileNode(c.m_order[i]);
        return errors.Count > before ? null : new ContentTemplate(path, kind, nodes);
    }

    /// <summary>
    /// Numbers a parent before its children. A root A with children B and D, where B has a child C,
    /// gives A 0, B 1, C 2, D 3, so a parent's index is always lower than its child's.
    /// </summary>
    void Flatten(ObjDraft obj)
    {
        // The count before the Add is the index the object is about to get, so these two lines
        // cannot change places.
        m_index[obj] = m_order.Count;
        m_order.Add(obj);
        foreach (var child in obj.Children) Flatten(child);
    }

    NodePlan CompileNode(ObjDraft obj)
    {
        // Plans keep the order and number of the draft's components, even for a faulty one,
        // because RefPlan and BindingPlan name a component by its index in this list.
        var comps = new ComponentPlan[obj.Components.Count];
        for (int i = 0; i < comps.Length; i++) comps[i] = CompileComponent(obj, obj.Components[i]);
        // A root has no parent and gets -1 as its parent index.
        return new NodePlan(obj.Name, obj.Id, obj.Tag, obj.Layer, obj.Active, obj.Position, obj.Rotation, obj.Scale,
            obj.Parent != null ? m_index[obj.Parent] : -1, comps, LineInFile(obj));
    }

    int LineInFile(ObjDraft obj)
    {
        int line = obj.File == m_path ? obj.Line : obj.Parent != null && m_index.TryGetValue(obj.Parent, out int parent) ? m_lines[parent] : 0;
        m_lines.Add(line);
        return line;
    }

    /// <summary>
    /// Goes on after a missing constructor or an unknown field, so that the remaining fields are
    /// still checked and their faults reported in the same run.
    /// </summary>
    ComponentPlan CompileComponent(ObjDraft obj, CompDraft comp)
    {
        var type = comp.Type;
        var info = ComponentOf(type);
        if (!info.Constructible)
            m_errors.Add(comp.File, comp.Line, obj.Path, $"{type.Name} has no constructor without parameters, so content cannot create it");

        // Sized for the case that every field is good and filled without gaps. With five fields of
        // which two fail, count ends at 3 and the resize below cuts the two unused places, so no
        // null entry reaches the plan.
        var fields = new FieldPlan[comp.Fields.Count];
        int count = 0;
        foreach (var f in comp.Fields)
        {
            if (!info.Fields.TryGetValue(f.Name, out var slot))
            {
                m_errors.Add(f.Value.File, f.Line, obj.Path, UnknownField(type, f.Name, info.Fields.Keys));
                continue;
            }
            // The scope comes from the field, not the object: a value set by a scene on a prefab's
            // object looks up ids in the scene, while its neighbour written in the prefab looks
            // them up in that instance. Relative paths start at the object in both cases.
            var site = new Site(obj, f.Scope, type.Name, f.Name);
            var plan = Convert(f.Value, slot.Field.FieldType, slot.Kind, slot.Nullable, site);
            if (plan != null) fields[count++] = new FieldPlan(slot.Field, plan);
        }
        if (count < fields.Length) Array.Resize(ref fields, count);
        return new ComponentPlan(type, comp.Enabled, fields);
    }

    /// <summary>A settable field with what content needs to know of it, worked out once.</summary>
    sealed record FieldSlot(FieldInfo Field, ValueKind Kind, bool? Nullable);

    sealed record ComponentInfo(bool Constructible, Dictionary<string, FieldSlot> Fields);

    /// <summary>
    /// Looks up a type's settable fields by exact name. TryAdd keeps the first field that
    /// CopyableFields lists under a name, so a repeated name does not throw. The constructor may be
    /// private. When two threads ask for a new type at once, both may build the answer, but one is
    /// kept and given to both.
    /// </summary>
    static ComponentInfo ComponentOf(Type type) => s_components.GetOrAdd(type, static t =>
    {
        var table = new Dictionary<string, FieldSlot>(StringComparer.Ordinal);
        foreach (var f in ObjectCopier.CopyableFields(t)) table.TryAdd(f.Name, new FieldSlot(f, KindOf(f.FieldType), NullableField(f)));
        bool constructible = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
        return new ComponentInfo(constructible, table);
    });

    /// <summary>
    /// Called for a name that is not in the type's table, to say why. A field that exists but is
    /// closed to content gets its own reason; otherwise the message offers the closest known name,
    /// if there is one.
    /// </summary>
    static string UnknownField(Type type, string name, IEnumerable<string> known)
    {
        // GetField does not return private fields of base classes, so each level is asked for the
        // fields it declares itself. The nearest declaration decides the message.
        for (var k = type; k != null && k != typeof(object); k = k.BaseType)
        {
            var f = k.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f == null) continue;
            if (f.IsInitOnly) return $"{type.Name}.{name} is read-only and cannot be set from content";
            if (f.IsDefined(typeof(RuntimeStateAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)))
                return $"{type.Name}.{name} is runtime state, not level data";
            return $"{type.Name}.{name} is private and not marked [LevelData]";
        }
        var hint = Suggest.Closest(name, known);
        return $"{type.Name} has no field \"{name}\"" + (hint != null ? $" (did you mean \"{hint}\"?)" : "");
    }

    /// <summary>Where a value sits, for messages; "Type.field" is only put together when a message needs it.</summary>
    readonly record struct Site(ObjDraft Owner, Scope Scope, string Head, string? Field = null)
    {
        public string Label => Field == null ? Head : Head + "." + Field;
        /// <summary>
        /// Keeps the owner and scope, so references inside nested values resolve as they would in
        /// the field itself. The new label is the full one, as in "Spawner.waves[0].count", and
        /// Field stays null.
        /// </summary>
        public Site At(string label) => new(Owner, Scope, label);
    }

    /// <summary>
    /// File and line are those of the value and the path is that of the object, as an override can
    /// sit in a different file from the object it changes.
    /// </summary>
    void Error(JNode at, in Site site, string message) => m_errors.Add(at.File, at.Line, site.Owner.Path, $"{site.Label}: {message}");

    /// <summary>
    /// Uses the write state, since content assigns the field. A string in annotated code gives
    /// false, a string? gives true, and a string in code compiled without annotations gives null,
    /// which Convert treats as allowed.
    /// </summary>
    static bool? NullableField(FieldInfo f) => s_nullable.GetOrAdd(f, static field =>
    {
        NullabilityInfo info;
        // The context is not thread-safe, and bundles are built on workers.
        lock (s_nullability) info = s_nullability.Create(field);
        return info.WriteState == NullabilityState.NotNull ? false : info.WriteState == NullabilityState.Nullable ? true : null;
    });

    // ---- values -----------------------------------------------------------------------------

    /// <summary>How content sets a field of a type; worked out once per type, as the same types come up on every component.</summary>
    enum ValueKind { Reference, Binding, Nullable, String, Bool, Float, Double, Integer, Enum, Vector2, Color, Mask, Array, List, Record, Unsupported }

    /// <summary>
    /// The order of the tests matters. Vector2, Color, LayerMask and EventBinding are tested before
    /// IsRecord, so they keep their own notation even if they would pass as records. A field typed
    /// as a base class of components is still a Reference, and an array of more than one dimension,
    /// such as int[,], is Unsupported.
    /// </summary>
    static ValueKind KindOf(Type t) => s_kinds.GetOrAdd(t, static t =>
    {
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return ValueKind.Reference;
        if (t == typeof(EventBinding)) return ValueKind.Binding;
        if (Nullable.GetUnderlyingType(t) != null) return ValueKind.Nullable;
        if (t == typeof(string)) return ValueKind.String;
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(float)) return ValueKind.Float;
        if (t == typeof(double)) return ValueKind.Double;
        if (IsInteger(t)) return ValueKind.Integer;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Color)) return ValueKind.Color;
        if (t == typeof(LayerMask)) return ValueKind.Mask;
        if (t.IsArray && t.GetArrayRank() == 1) return ValueKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        if (IsRecord(t)) return ValueKind.Record;
        return ValueKind.Unsupported;
    });

    /// <summary>
    /// For elements and nested fields, whose kind has not been looked up yet; component fields pass
    /// the kind stored in their FieldSlot.
    /// </summary>
    ValuePlan? Convert(JNode v, Type t, bool? nullable, in Site site) => Convert(v, t, KindOf(t), nullable, site);

    /// <summary>
    /// A null result means the value gives no plan, and the caller must drop it or fail in turn. It
    /// is not the same as a ConstPlan holding null, which is a good plan that sets the field to
    /// null.
    /// </summary>
    ValuePlan? Convert(JNode v, Type t, ValueKind kind, bool? nullable, in Site site)
    {
        switch (kind)
        {
            // These kinds treat null themselves and must come before the common null test. A
            // Nullable is a value type, so that test would refuse it: for an int? field, null
            // gives a plan for null and 5 is converted as a plain int. References and bindings
            // accept null whatever the field's annotation says.
            case ValueKind.Reference: return Reference(v, t, site);
            case ValueKind.Binding: return v.IsNull ? new ConstPlan(null, v) : Binding(v, site);
            case ValueKind.Nullable: return v.IsNull ? new ConstPlan(null, v) : Convert(v, Nullable.GetUnderlyingType(t)!, null, site);
        }

        if (v.IsNull)
        {
            if (t.IsValueType) return Wrong(v, site, "cannot be null");
            // Only a definite false refuses null; an unknown annotation, which array and list
            // elements also pass, lets it through.
            if (nullable == false) return Wrong(v, site, $"cannot be null (write {EmptyOf(t)} instead)");
            return new ConstPlan(null, v);
        }

        switch (kind)
        {
            case ValueKind.String:
                return v.Kind == JKind.String ? new ConstPlan(v.Text, v) : Wrong(v, site, "expected a text in quotes");
            case ValueKind.Bool:
                return v.Kind == JKind.Bool ? new ConstPlan(v.Bool ? s_true : s_false, v) : Wrong(v, site, "expected true or false");
            case ValueKind.Float:
            case ValueKind.Double:
            {
                // The number is kept as text until here and read with the invariant culture, so
                // 0.5 means the same on a machine that writes a decimal comma.
                if (v.Kind != JKind.Number || !double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                    return Wrong(v, site, "expected a number");
                if (kind == ValueKind.Float)
                {
                    // A number can fit a double and not a float: 1e39 is above the float maximum
                    // of about 3.4e38, so the cast gives infinity and the value is refused.
                    var f = (float)d;
                    return float.IsFinite(f) ? new ConstPlan(f, v) : Wrong(v, site, "the number is too large for a float");
                }
                return new ConstPlan(d, v);
            }
            case ValueKind.Integer: return Integer(v, t, site);
            case ValueKind.Enum: return EnumValue(v, t, site);
            case ValueKind.Vector2:
                return DraftReader.ReadVector(v, out var vec) ? new ConstPlan(vec, v) : Wrong(v, site, "expected [x, y]");
            case ValueKind.Color: return ColorValue(v, site);
            case ValueKind.Mask: return Mask(v, site);
            case ValueKind.Array:
            {
                var elem = t.GetElementType()!;
                if (v.Kind != JKind.Array) return Wrong(v, site, $"expected an array of {Describe(elem)}");
                var items = Items(v, elem, site);
                // ArrayPlan takes the element type, whereas ListPlan below takes the whole list
                // type.
                return items == null ? null : new ArrayPlan(elem, items);
            }
            case ValueKind.List:
            {
                var elem = t.GetGenericArguments()[0];
                if (v.Kind != JKind.Array) return Wrong(v, site, $"expected an array of {Describe(elem)}");
                var items = Items(v, elem, site);
                return items == null ? null : new ListPlan(t, items);
            }
            case ValueKind.Record: return Record(v, t, site);
        }

        // Only Unsupported gets here, as the other kinds have returned above.
        Error(v, site, $"a field of type {t.Name} cannot be set from content");
        return null;
    }

    /// <summary>
    /// Converts the remaining elements after a failure too, so each bad one is reported under its
    /// own index, but a single failure makes the whole result null. An empty JSON array gives an
    /// empty plan, not null.
    /// </summary>
    ValuePlan[]? Items(JNode v, Type elem, in Site site)
    {
        var items = new ValuePlan[v.Items.Length];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            // Element nullability is not tracked for arrays and lists; null elements are allowed for reference types.
            var plan = Convert(v.Items[i], elem, null, site.At($"{site.Label}[{i}]"));
            if (plan == null) ok = false;
            else items[i] = plan;
        }
        return ok ? items : null;
    }

    /// <summary>
    /// One bad or unknown property drops the whole record, though the rest are still checked for
    /// faults. Fields that the JSON leaves out get no entry in the plan.
    /// </summary>
    ValuePlan? Record(JNode v, Type t, in Site site)
    {
        if (v.Kind != JKind.Object) return Wrong(v, site, $"expected an object {{ ... }} of {t.Name} fields");
        var known = RecordFields(t);
        var fields = new List<FieldPlan>(v.Properties.Length);
        bool ok = true;
        foreach (var p in v.Properties)
        {
            // Reported at the property's own line, since the object v starts further up when it is
            // spread over several lines.
            if (!known.TryGetValue(p.Key, out var f))
            {
                var hint = Suggest.Closest(p.Key, known.Keys);
                m_errors.Add(v.File, p.Line, site.Owner.Path, $"{site.Label}: {t.Name} has no field \"{p.Key}\"" + (hint != null ? $" (did you mean \"{hint}\"?)" : ""));
                ok = false;
                continue;
            }
            var plan = Convert(p.Value, f.FieldType, NullableField(f), site.At($"{site.Label}.{p.Key}"));
            if (plan == null) ok = false;
            else fields.Add(new FieldPlan(f, plan));
        }
        return ok ? new RecordPlan(t, fields.ToArray()) : null;
    }

    /// <summary>
    /// A struct needs no constructor to be created, but a class must have one without parameters,
    /// private or not. Types in System namespaces are turned away because library types such as
    /// DateTime are marked serializable too. A type without a namespace passes that last test.
    /// </summary>
    static bool IsRecord(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsGenericTypeDefinition
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    /// <summary>
    /// Walks from the type to its bases and keeps the first field of each name, so a field in a
    /// derived class hides one of the same name below it.
    /// </summary>
    static Dictionary<string, FieldInfo> RecordFields(Type t) => s_recordFields.GetOrAdd(t, static type =>
    {
        var table = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var k = type; k != null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // What is skipped here is unknown to Record, so content that names such a field
                // gets the "has no field" message. Private fields need LevelData to be let in.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(RuntimeStateAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(LevelDataAttribute))) table.TryAdd(f.Name, f);
            }
        }
        return table;
    });

    /// <summary>
    /// Must list the same types as s_integerRanges: Integer looks its type up there without a test,
    /// so a type added only here would throw.
    /// </summary>
    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Held as decimal, which represents the limits of long and ulong exactly; a double would round
    /// 18446744073709551615.
    /// </summary>
    static readonly Dictionary<Type, (decimal Min, decimal Max)> s_integerRanges = new()
    {
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
    };

    /// <summary>
    /// Judges the value, not the way it is written. For a byte field, 1e2 gives 100 and 2.0 gives
    /// 2, while 2.5 is not whole and 256 is outside 0 to 255. A number too large for decimal fails
    /// to parse and is reported as not whole.
    /// </summary>
    ValuePlan? Integer(JNode v, Type t, in Site site)
    {
        if (v.Kind != JKind.Number || !decimal.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            return Wrong(v, site, "expected a whole number");
        if (d != decimal.Truncate(d)) return Wrong(v, site, "expected a whole number");
        var (min, max) = s_integerRanges[t];
        if (d < min || d > max) return Wrong(v, site, $"the number is out of the range of {t.Name} ({min} to {max})");
        // The constant is boxed as the field's exact type. The range test above has to come first,
        // as either conversion would throw on a number that does not fit.
        return new ConstPlan(t == typeof(int) ? (int)d : System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture), v);
    }

    sealed record EnumInfo(bool Flags, string[] Names, Dictionary<string, object> Values);

    /// <summary>
    /// Names match by exact case. Two names for the same number each get an entry, and the boxed
    /// values are shared by every plan that uses them.
    /// </summary>
    static EnumInfo EnumOf(Type t) => s_enums.GetOrAdd(t, static type =>
    {
        var names = Enum.GetNames(type);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var n in names) values[n] = Enum.Parse(type, n);
        return new EnumInfo(type.IsDefined(typeof(FlagsAttribute), false), names, values);
    });

    /// <summary>
    /// Takes one name, or for a Flags enum an array of names; numbers are refused. Names worth 1
    /// and 4 combine to 5, and an empty array gives the value 0.
    /// </summary>
    ValuePlan? EnumValue(JNode v, Type t, in Site site)
    {
        var info = EnumOf(t);
        bool flags = info.Flags;
        var names = info.Names;
        if (v.Kind == JKind.String) return EnumName(v, t, info, site) is { } e ? new ConstPlan(e, v) : null;
        if (flags && v.Kind == JKind.Array)
        {
            // Wide enough for any enum's underlying type; Enum.ToObject turns the bits back into
            // the enum.
            ulong bits = 0;
            bool ok = true;
            foreach (var item in v.Items)
            {
                // A wrong element does not end the loop, so the other names are still checked; ok
                // makes sure no partly combined value is returned.
                if (item.Kind != JKind.String) { Wrong(item, site, $"expected a {t.Name} name"); ok = false; continue; }
                if (EnumName(item, t, info, site) is { } e) bits |= System.Convert.ToUInt64(e, CultureInfo.InvariantCulture);
                else ok = false;
            }
            return ok ? new ConstPlan(Enum.ToObject(t, bits), v) : null;
        }
        return Wrong(v, site, $"expected a {t.Name} name ({string.Join(", ", names)})" + (flags ? " or an array of them" : ""));
    }

    /// <summary>
    /// Reports the unknown name itself, so a caller that gets null must not report it again.
    /// </summary>
    object? EnumName(JNode v, Type t, EnumInfo info, in Site site)
    {
        if (info.Values.TryGetValue(v.Text, out var value)) return value;
        var hint = Suggest.Closest(v.Text, info.Names);
        Error(v, site, $"\"{v.Text}\" is not a {t.Name} ({string.Join(", ", info.Names)})" + (hint != null ? $"; did you mean \"{hint}\"?" : ""));
        return null;
    }

    /// <summary>
    /// Accepts a hex text that starts with '#', or three or four numbers from 0 to 1. The first bad
    /// part ends the check, so one colour gives at most one error.
    /// </summary>
    ValuePlan? ColorValue(JNode v, in Site site)
    {
        if (v.Kind == JKind.String)
            return v.Text.StartsWith('#') && Color.TryParseHex(v.Text, out var hex)
                ? new ConstPlan(hex, v)
                : Wrong(v, site, "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        if (v.Kind == JKind.Array && v.Items.Length is 3 or 4)
        {
            var c = new float[4];
            // Set before the loop so that three parts give an opaque colour: [1, 0.5, 0] ends with
            // alpha 1, while a fourth part overwrites it.
            c[3] = 1;
            for (int i = 0; i < v.Items.Length; i++)
            {
                if (!DraftReader.ReadFloat(v.Items[i], out c[i]))
                    return Wrong(v, site, "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
                if (c[i] < 0 || c[i] > 1)
                    return Wrong(v, site, "colour parts go from 0 to 1 (use \"#RRGGBB\" for 0 to 255 values)");
            }
            return new ConstPlan(new Color(c[0], c[1], c[2], c[3]), v);
        }
        return Wrong(v, site, "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
    }

    /// <summary>
    /// Sets one bit per named layer: layers 3 and 5 give 8 + 32 = 40. Naming a layer twice changes
    /// nothing, and an empty array gives a mask of 0.
    /// </summary>
    ValuePlan? Mask(JNode v, in Site site)
    {
        if (v.Kind != JKind.Array) return Wrong(v, site, "expected an array of layer names such as [\"Ground\", \"Wall\"]");
        int mask = 0;
        bool ok = true;
        foreach (var item in v.Items)
        {
            if (item.Kind != JKind.String) { Wrong(item, site, "expected a layer name"); ok = false; continue; }
            int layer = Layers.NameToLayer(item.Text);
            if (layer < 0) { Error(item, site, DraftReader.UnknownLayer(item.Text)); ok = false; continue; }
            // Shifting an int uses only the low five bits of the count, so this relies on layer
            // numbers from 0 to 31.
            mask |= 1 << layer;
        }
        return ok ? new ConstPlan(new LayerMask(mask), v) : null;
    }

    /// <summary>
    /// The wording of the message decides its form: one that begins with "expected" gets ", got
    /// ..." added, others are used as they are. The null result lets a caller report and leave in
    /// one statement; inside loops the result is ignored and ok is cleared instead.
    /// </summary>
    ValuePlan? Wrong(JNode v, in Site site, string expected)
    {
        Error(v, site, expected.StartsWith("expected", StringComparison.Ordinal) ? $"{expected}, got {v.Describe()}" : expected);
        return null;
    }

    static string EmptyOf(Type t) =>
        t == typeof(string) ? "\"\"" : t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) ? "[]" : "{}";

    /// <summary>
    /// Worded to follow "expected an array of", hence the plurals.
    /// </summary>
    static string Describe(Type t)
    {
        if (t == typeof(string)) return "texts";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(float) || t == typeof(double)) return "numbers";
        if (IsInteger(t)) return "whole numbers";
        if (t == typeof(Vector2)) return "[x, y] pairs";
        if (t == typeof(Color)) return "colours";
        return t.Name + " values";
    }

    // ---- references -------------------------------------------------------------------------

    ValuePlan? Reference(JNode v, Type t, in Site site)
    {
        // Accepted even when the field's annotation refuses null, since Convert sends references
        // here before it looks at that.
        if (v.IsNull) return new ConstPlan(null, v);
        if (v.Kind != JKind.String)
            return Wrong(v, site, "expected a reference: a path such as \"../Door\" or \"/Level/Door\", or an id such as \"#door\"");
        // Resolve has reported the reason when it gives null, so nothing is added here.
        var target = Resolve(v, site);
        if (target == null) return null;
        // A failed prefab instance has been reported already.
        if (target.Placeholder) return null;
        // Works for a target further down the tree as well, because Flatten has numbered the
        // objects before any reference is read.
        int node = m_index[target];
        if (t == typeof(SceneObject)) return new RefPlan(RefKind.Object, node, 0);
        if (t == typeof(Transform)) return new RefPlan(RefKind.Transform, node, 0);
        // Takes the first component that fits the field's type, derived types included. If those
        // at index 1 and 3 both fit, the reference means 1 and no error is raised, so the order of
        // components counts.
        int comp = -1;
        for (int i = 0; i < target.Components.Count && comp < 0; i++)
            if (t.IsAssignableFrom(target.Components[i].Type)) comp = i;
        if (comp < 0)
        {
            Error(v, site, $"\"{v.Text}\" is {target.Path}, which has no {t.Name}");
            return null;
        }
        return new RefPlan(RefKind.Component, node, comp);
    }

    /// <summary>
    /// Reads the handler's keys, finds the target object, then tries the method on its components
    /// with each way of reading the argument. Exactly one component must accept it; none or several
    /// is an error.
    /// </summary>
    ValuePlan? Binding(JNode v, in Site site)
    {
        if (v.Kind != JKind.Object)
            return Wrong(v, site, "expected a handler { \"target\": path, \"component\": type, \"method\": name }");
        JNode? targetNode = null, componentNode = null, methodNode = null, argument = null;
        bool ok = true;
        foreach (var p in v.Properties)
        {
            switch (p.Key)
            {
                case "target": targetNode = p.Value; break;
                case "component": componentNode = p.Value; break;
                case "method": methodNode = p.Value; break;
                case "argument": argument = p.Value; break;
                default:
                    m_errors.Add(v.File, p.Line, site.Owner.Path, $"{site.Label}: {DraftReader.UnknownKey(p.Key, ["target", "component", "method", "argument"])}");
                    ok = false;
                    break;
            }
        }
        // Tested before ok, so a misspelt key and the missing method it causes are both reported.
        if (methodNode == null || methodNode.Kind != JKind.String || methodNode.Text.Length == 0)
        {
            Error(methodNode ?? v, site, "a handler needs \"method\": the name of the method to call");
            return null;
        }
        if (!ok) return null;

        // Without a "target" the handler calls a method on the object that owns the field.
        ObjDraft? target = site.Owner;
        if (targetNode != null)
        {
            if (targetNode.Kind != JKind.String) return Wrong(targetNode, site, "expected a path or an id as the handler's \"target\"");
            target = Resolve(targetNode, site);
            if (target == null) return null;
        }

        var (argType, argValue) = (EventArgumentType.None, (object?)null);
        // The ways to read the argument, in order of preference; the first that a method accepts
        // is used.
        var choices = new List<(EventArgumentType, object?)>();
        if (argument == null) choices.Add((EventArgumentType.None, null));
        else if (argument.Kind == JKind.Bool) choices.Add((EventArgumentType.Bool, argument.Bool));
        else if (argument.Kind == JKind.String) choices.Add((EventArgumentType.String, argument.Text));
        else if (argument.Kind == JKind.Number && decimal.TryParse(argument.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            // A whole number can serve a method that takes an int or a float, with int tried
            // first. So 3 gives Int then Float, while 2.5 and 3000000000, which is above
            // int.MaxValue, give Float alone.
            if (d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue) choices.Add((EventArgumentType.Int, (int)d));
            choices.Add((EventArgumentType.Float, (float)d));
        }
        else return Wrong(argument, site, "a handler's \"argument\" is a number, true/false or a text");

        var at = componentNode ?? methodNode;
        List<int> candidates;
        if (componentNode != null)
        {
            if (componentNode.Kind != JKind.String) return Wrong(componentNode, site, "expected a component type name");
            var type = ContentTypes.FindComponent(componentNode.Text, out var typeError);
            if (type == null) { Error(componentNode, site, typeError!); return null; }
            // Like Reference, takes the first component that the named type covers, so a base type
            // name finds a derived component.
            int index = target.Components.FindIndex(c => type.IsAssignableFrom(c.Type));
            if (index < 0) { Error(componentNode, site, $"{target.Path} has no {type.Name}"); return null; }
            candidates = [index];
        }
        else candidates = Enumerable.Range(0, target.Components.Count).ToList();

        var found = new List<(int Index, EventArgumentType Arg, object? Value)>();
        foreach (int ci in candidates)
        {
            foreach (var (type, value) in choices)
            {
                // Validate gives null when the method can be called with that argument, and
                // otherwise a message saying why not.
                if (EventBinding.Validate(target.Components[ci].Type, methodNode.Text, type) != null) continue;
                found.Add((ci, type, value));
                // Stops at the first match, so a component counts once. Without it, one that
                // accepts both readings of 3 would be listed twice and reported as ambiguous.
                break;
            }
        }
        if (found.Count == 0)
        {
            // The sole candidate has just been refused for each choice, so Validate surely has a
            // message for the first one.
            if (candidates.Count == 1)
                Error(at, site, EventBinding.Validate(target.Components[candidates[0]].Type, methodNode.Text, choices[0].Item1)!);
            else if (candidates.Count == 0)
                Error(at, site, $"{target.Path} has no components to call \"{methodNode.Text}\" on");
            else
                Error(methodNode, site, $"no component on {target.Path} has a method \"{methodNode.Text}\" taking {ArgumentText(choices[0].Item1)}");
            return null;
        }
        // Can happen only without "component", since naming one leaves a single candidate.
        if (found.Count > 1)
        {
            Error(methodNode, site, $"\"{methodNode.Text}\" is on several components of {target.Path} ({string.Join(", ", found.Select(f => target.Components[f.Index].Type.Name))}); name one with \"component\"");
            return null;
        }
        (int chosen, argType, argValue) = found[0];
        return new BindingPlan(m_index[target], chosen, target.Components[chosen].Type, methodNode.Text, argType, argValue, argument);
    }

    static string ArgumentText(EventArgumentType t) => t == EventArgumentType.None ? "no argument" : $"one {t.ToString().ToLowerInvariant()} argument";

    /// <summary>
    /// Finds the object a reference names: "#id" (optionally followed by "/path"), "/path" from the top of
    /// the file or prefab, or a path relative to the owner; steps are names, ".", ".." and "@index".
    /// </summary>
    ObjDraft? Resolve(JNode v, in Site site)
    {
        // In "#door/../Lamp" the id gives the start, ".." goes to its parent and "Lamp" names a
        // child of that parent. An error is reported on each way out that returns null.
        var text = v.Text;
        ObjDraft? at;
        string rest;
        if (text.StartsWith('#'))
        {
            // The id ends at the first slash: "#door/Handle" splits into "door" and "Handle". This
            // works because DraftReader refuses ids that contain '/'.
            int slash = text.IndexOf('/');
            var id = slash < 0 ? text[1..] : text[1..slash];
            rest = slash < 0 ? "" : text[(slash + 1)..];
            if (!site.Scope.Ids.TryGetValue(id, out var entry))
            {
                var hint = Suggest.Closest(id, site.Scope.Ids.Keys);
                Error(v, site, $"no object has the id \"{id}\"" + (hint != null ? $" (did you mean \"#{hint}\"?)" : ""));
                return null;
            }
            at = entry.Obj;
        }
        else if (text.StartsWith('/'))
        {
            rest = text[1..];
            // In a prefab "/" is the root object itself, so "/Door/Handle" looks for a Door among
            // the root's children. In a scene, the same text looks for a root object called Door.
            if (site.Scope.Root != null) at = site.Scope.Root;
            else
            {
                // In a scene the first step names a root object.
                var roots = site.Scope.Roots ?? [];
                int slash = rest.IndexOf('/');
                var first = slash < 0 ? rest : rest[..slash];
                rest = slash < 0 ? "" : rest[(slash + 1)..];
                at = Step(roots, first, "the scene", v, site);
                if (at == null) return null;
            }
        }
        else
        {
            at = site.Owner;
            rest = text;
        }

        // Needed for references such as "#door", which have no steps left: splitting an empty text
        // gives one empty step, and the loop would report it.
        if (rest.Length == 0) return at;
        foreach (var step in rest.Split('/'))
        {
            if (step.Length == 0)
            {
                Error(v, site, $"\"{text}\" has an empty step (two '/' in a row or a '/' at the end)");
                return null;
            }
            if (step == ".") continue;
            if (step == "..")
            {
                // A prefab's root has a parent once it is placed, but paths written in the prefab
                // stop at that root, so they do not depend on where the instance stands. In a
                // scene's scope Root is null and the parent test alone ends the climb.
                if (at.Parent == null || at == site.Scope.Root)
                {
                    Error(v, site, $"\"{text}\" goes above the top of {site.Scope.File}");
                    return null;
                }
                at = at.Parent;
                continue;
            }
            at = Step(at.Children, step, at.Path, v, site);
            if (at == null) return null;
        }
        return at;
    }

    ObjDraft? Step(List<ObjDraft> children, string step, string under, JNode v, in Site site)
    {
        if (step.StartsWith('@'))
        {
            if (int.TryParse(step.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < children.Count) return children[i];
            Error(v, site, $"\"{v.Text}\": {under} has no child {step} (it has {children.Count})");
            return null;
        }
        // Counts the matches instead of stopping at the first, so that two children of one name
        // are reported and not silently told apart by their order.
        ObjDraft? found = null;
        int count = 0;
        foreach (var c in children)
            if (c.Name == step) { found ??= c; count++; }
        if (count == 1) return found;
        if (count > 1)
        {
            Error(v, site, $"\"{v.Text}\" is ambiguous: {under} has {count} children named \"{step}\"; give the one you mean an id");
            return null;
        }
        var hint = Suggest.Closest(step, children.Select(c => c.Name));
        Error(v, site, $"\"{v.Text}\": {under} has no child \"{step}\"" + (hint != null ? $" (did you mean \"{hint}\"?)" : ""));
        return null;
    }
}

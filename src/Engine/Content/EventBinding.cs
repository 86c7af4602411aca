/*
 * Calls a component method chosen by name, passing at most one stored argument. The constructors
 * that take a target validate the name at once, while the parameterless one leaves the fields to
 * be filled in, so a bad name surfaces at Invoke. Invoke resolves the method through Find, turns
 * it into a delegate with Bind and keeps that delegate for later calls. Validate uses the same
 * Find, so both agree on what can be bound. Lookups are shared by all bindings in a static cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pimo.Engine.Scenes;

/// <summary>The argument an <see cref="EventBinding"/> passes to its method.</summary>
public enum EventArgumentType { None, Int, Float, Bool, String }

/// <summary>
/// A handler written in content: a method of a target component, called with no argument or with one
/// fixed int, float, bool or string argument. Buttons, toggles and animation events hold these.
/// </summary>
[Serializable]
public sealed class EventBinding
{
    public Component? target;
    public string method = "";
    public EventArgumentType argumentType;
    public int intArgument;
    public float floatArgument;
    public bool boolArgument;
    public string stringArgument = "";

    /// <summary>
    /// Built by the first Invoke that has a live target and reused while m_boundTarget is still
    /// that target, so reflection is not repeated on each call.
    /// </summary>
    [NonSerialized] Delegate? m_bound;
    [NonSerialized] Component? m_boundTarget;

    /// <summary>
    /// Misses are cached too, as null, so a wrong name walks the type's methods only once for Find.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string, EventArgumentType), MethodInfo?> s_methods = new();

    public EventBinding() { }

    public EventBinding(Component target, string method)
    {
        this.target = target;
        this.method = method;
        Check();
    }

    /// <summary>
    /// The static type of the argument picks the method signature: passing 3 looks for method(int),
    /// passing 3f for method(float). The value is stored only after the chained constructor's check
    /// has passed.
    /// </summary>
    public EventBinding(Component target, string method, int argument) : this(target, method, EventArgumentType.Int) => intArgument = argument;
    public EventBinding(Component target, string method, float argument) : this(target, method, EventArgumentType.Float) => floatArgument = argument;
    public EventBinding(Component target, string method, bool argument) : this(target, method, EventArgumentType.Bool) => boolArgument = argument;
    public EventBinding(Component target, string method, string argument) : this(target, method, EventArgumentType.String) => stringArgument = argument;

    EventBinding(Component target, string method, EventArgumentType type)
    {
        this.target = target;
        this.method = method;
        argumentType = type;
        Check();
    }

    /// <summary>
    /// Needs a non-null target, since the lookup starts from its runtime type and so also sees
    /// methods of derived classes.
    /// </summary>
    void Check()
    {
        var error = Validate(target!.GetType(), method, argumentType);
        if (error != null) throw new ArgumentException(error);
    }

    /// <summary>Calls the method; does nothing when the target is missing or destroyed.</summary>
    public void Invoke()
    {
        var t = target;
        if (t == null || t.IsDestroyed) return;
        if (m_bound == null || !ReferenceEquals(m_boundTarget, t))
        {
            // Reached with a null result when the fields were set without Check.
            var mi = Find(t.GetType(), method, argumentType)
                ?? throw new InvalidOperationException($"{t.GetType().Name} has no method {method}({ArgumentName(argumentType)}).");
            m_bound = Bind(mi, t);
            m_boundTarget = t;
        }
        // The delegate's type selects the argument field, which is read anew on each call, so a
        // changed argument value takes effect without rebinding.
        switch (m_bound)
        {
            case Action a: a(); break;
            case Action<int> a: a(intArgument); break;
            case Action<float> a: a(floatArgument); break;
            case Action<bool> a: a(boolArgument); break;
            case Action<string> a: a(stringArgument); break;
        }
    }

    /// <summary>Why a method cannot be bound, or null when it can.</summary>
    public static string? Validate(Type componentType, string method, EventArgumentType argumentType)
    {
        if (Find(componentType, method, argumentType) != null) return null;
        // Only for the error text: tells an unknown name from a known one with the wrong
        // parameters.
        var named = Candidates(componentType).Where(m => m.Name == method).ToList();
        if (named.Count == 0)
        {
            // Overloads and overrides repeat a name, hence Distinct. A seven-letter "OpenDor" may
            // be two edits off, so it finds "OpenDoor".
            var hint = Content.Suggest.Closest(method, Candidates(componentType).Select(m => m.Name).Distinct());
            return $"{componentType.Name} has no method \"{method}\"" + (hint != null ? $" (did you mean \"{hint}\"?)" : "");
        }
        var sigs = string.Join(", ", named.Select(m => $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})"));
        return $"{componentType.Name}.{method} cannot be called with {(argumentType == EventArgumentType.None ? "no argument" : "one " + ArgumentName(argumentType) + " argument")}; it has {sigs}";
    }

    static MethodInfo? Find(Type type, string method, EventArgumentType argumentType) =>
        s_methods.GetOrAdd((type, method, argumentType), static key =>
        {
            var (t, name, arg) = key;
            var want = ArgumentClrType(arg);
            foreach (var m in Candidates(t))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                // Types must match exactly, without C#'s implicit conversions: an Int binding does
                // not find SetVolume(float). The return type is not looked at here; Bind deals
                // with it.
                if (want == null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == want) return m;
            }
            return null;
        });

    static IEnumerable<MethodInfo> Candidates(Type type)
    {
        // Walks from the most derived class down to, but not including, object, so an override or
        // hiding method is met first. Going class by class is needed because reflection on a
        // derived type leaves out private methods of its bases. Special names, such as property
        // accessors, are skipped.
        for (var k = type; k != null && k != typeof(object); k = k.BaseType)
            foreach (var m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!m.IsSpecialName) yield return m;
    }

    static Delegate Bind(MethodInfo mi, Component target)
    {
        // A direct delegate lets the handler's own exception through; the reflection path below
        // wraps it in TargetInvocationException and drops the returned value.
        if (mi.ReturnType == typeof(void))
        {
            var type = ArgumentClrType(ArgumentOf(mi)) is { } p ? typeof(Action<>).MakeGenericType(p) : typeof(Action);
            return mi.CreateDelegate(type, target);
        }
        // A handler that returns a value is called through reflection; clicks are rare enough.
        return ArgumentOf(mi) switch
        {
            EventArgumentType.Int => new Action<int>(v => mi.Invoke(target, [v])),
            EventArgumentType.Float => new Action<float>(v => mi.Invoke(target, [v])),
            EventArgumentType.Bool => new Action<bool>(v => mi.Invoke(target, [v])),
            EventArgumentType.String => new Action<string>(v => mi.Invoke(target, [v])),
            _ => new Action(() => mi.Invoke(target, null)),
        };
    }

    /// <summary>
    /// Relies on Find having accepted the method: at most one parameter, of one of four types, so
    /// whatever is left must be string.
    /// </summary>
    static EventArgumentType ArgumentOf(MethodInfo mi)
    {
        var ps = mi.GetParameters();
        if (ps.Length == 0) return EventArgumentType.None;
        var p = ps[0].ParameterType;
        return p == typeof(int) ? EventArgumentType.Int
            : p == typeof(float) ? EventArgumentType.Float
            : p == typeof(bool) ? EventArgumentType.Bool
            : EventArgumentType.String;
    }

    /// <summary>
    /// Null means the method must take no parameters.
    /// </summary>
    static Type? ArgumentClrType(EventArgumentType t) => t switch
    {
        EventArgumentType.Int => typeof(int),
        EventArgumentType.Float => typeof(float),
        EventArgumentType.Bool => typeof(bool),
        EventArgumentType.String => typeof(string),
        _ => null,
    };

    static string ArgumentName(EventArgumentType t) => t switch
    {
        EventArgumentType.Int => "int",
        EventArgumentType.Float => "float",
        EventArgumentType.Bool => "bool",
        EventArgumentType.String => "string",
        _ => "",
    };

    /// <summary>
    /// Invariant culture keeps the text the same on every machine: 0.5 never becomes "0,5".
    /// </summary>
    public override string ToString() =>
        $"{target?.GetType().Name ?? "(none)"}.{method}({argumentType switch
        {
            EventArgumentType.Int => intArgument.ToString(System.Globalization.CultureInfo.InvariantCulture),
            EventArgumentType.Float => floatArgument.ToString(System.Globalization.CultureInfo.InvariantCulture),
            EventArgumentType.Bool => boolArgument ? "true" : "false",
            EventArgumentType.String => "\"" + stringArgument + "\"",
            _ => "",
        }})";
}

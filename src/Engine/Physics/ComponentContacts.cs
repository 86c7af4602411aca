using System.Collections.Concurrent;
using System.Reflection;
using Pimo.Engine.Physics;

namespace Pimo.Engine.Scenes;

// Contacts reach every live component of the object that holds the shape, enabled or not, after the physics
// step that found them. Every enter is followed by exactly one exit, also when a shape is disabled, its object
// deactivated, moved or destroyed; only components that are destroyed themselves are skipped.
public abstract partial class Component
{
    /// <summary>A trigger shape on this object and another shape began to overlap (either of them being the trigger).</summary>
    protected internal virtual void OnTriggerEnter(Shape other) { }

    /// <summary>Each physics step while the overlap lasts, the step it began included.</summary>
    protected internal virtual void OnTriggerStay(Shape other) { }

    protected internal virtual void OnTriggerExit(Shape other) { }

    /// <summary>A blocking shape on this object began to touch another blocking shape.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Each physics step while the touch lasts, the step it began included.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }
}

[Flags]
internal enum ContactHandlers
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
}

/// <summary>Which contact calls a component type overrides, so objects without listeners cost nothing.</summary>
internal static class ContactHandlerCache
{
    static readonly ConcurrentDictionary<Type, ContactHandlers> s_cache = new();

    public static ContactHandlers Of(Component c) => s_cache.GetOrAdd(c.GetType(), static t =>
    {
        var flags = ContactHandlers.None;
        if (Overrides(t, nameof(Component.OnTriggerEnter), typeof(Shape))) flags |= ContactHandlers.TriggerEnter;
        if (Overrides(t, nameof(Component.OnTriggerStay), typeof(Shape))) flags |= ContactHandlers.TriggerStay;
        if (Overrides(t, nameof(Component.OnTriggerExit), typeof(Shape))) flags |= ContactHandlers.TriggerExit;
        if (Overrides(t, nameof(Component.OnCollisionEnter), typeof(Collision))) flags |= ContactHandlers.CollisionEnter;
        if (Overrides(t, nameof(Component.OnCollisionStay), typeof(Collision))) flags |= ContactHandlers.CollisionStay;
        if (Overrides(t, nameof(Component.OnCollisionExit), typeof(Collision))) flags |= ContactHandlers.CollisionExit;
        return flags;
    });

    /// <summary>The handlers of all live components of an object.</summary>
    public static ContactHandlers OfObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return ContactHandlers.None;
        var flags = ContactHandlers.None;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed) flags |= Of(c);
        }
        return flags;
    }

    static bool Overrides(Type t, string name, Type arg)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [arg]);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

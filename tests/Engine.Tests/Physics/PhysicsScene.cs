/*
 * Gives physics tests a clean runtime, builders for simple objects and a log of contact calls. The
 * test framework makes a new instance per test case, so the constructor and Dispose frame each
 * case: static state is reset, log lines are collected, and the runtime is shut down at the end. A
 * test builds objects with Box, Ball or Floor, which enter the scene through Place, then calls
 * Steps and checks positions, World, Warnings or a ContactLog.
 */
using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Physics;

/// <summary>A fresh runtime with helpers to lay out bodies and shapes and step the physics.</summary>
public abstract class PhysicsScene : IDisposable
{
    protected const float Dt = GameTime.DefaultFixedDeltaTime;
    protected readonly Runtime Rt;
    /// <summary>
    /// Holds what was logged above Info level or otherwise differs from it, from the constructor
    /// until Dispose.
    /// </summary>
    protected readonly List<string> Warnings = new();

    protected PhysicsScene()
    {
        // Runs before the runtime is made, so changes a previous test made to static state, such
        // as layer pairs, are gone. The log is hooked up next, so warnings from the runtime's
        // start are caught as well.
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        Log.LineWritten += OnLog;
        Rt = new Runtime();
    }

    public virtual void Dispose()
    {
        // The log outlives the test, so without this it would keep adding lines to a finished
        // instance.
        Log.LineWritten -= OnLog;
        Log.EchoToStdErr = true;
        Rt.Shutdown();
    }

    void OnLog(LogLevel level, string line)
    {
        if (level != LogLevel.Info) Warnings.Add(line);
    }

    protected PhysicsWorld World => Rt.Physics;

    /// <summary>Runs whole frames of exactly one physics step each.</summary>
    protected void Steps(int n)
    {
        // Frame time and step time are equal, so no part of a step is left over. A test that needs
        // a remainder calls Rt.Tick itself.
        Headless.Tick(Rt, n, Dt);
    }

    /// <summary>
    /// A null body adds no Body component, which makes the shape static unless a parent carries a
    /// body. The position is local to the parent if there is one.
    /// </summary>
    protected static SceneObject Box(string name, Vector2 position, Vector2 size, BodyType? body = null, bool trigger = false, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        if (body is { } type) obj.AddComponent<Body>().bodyType = type;
        var shape = obj.AddComponent<BoxShape>();
        shape.size = size;
        shape.isTrigger = trigger;
        // Comes last, so the object joins the scene with its size and trigger flag already set.
        Place(obj, parent);
        return obj;
    }

    /// <summary>
    /// Dynamic by default, unlike Box; pass null for a shape without a body.
    /// </summary>
    protected static SceneObject Ball(string name, Vector2 position, float radius = 0.5f, BodyType? body = BodyType.Dynamic, bool trigger = false, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        if (body is { } type) obj.AddComponent<Body>().bodyType = type;
        var shape = obj.AddComponent<CircleShape>();
        shape.radius = radius;
        shape.isTrigger = trigger;
        Place(obj, parent);
        return obj;
    }

    /// <summary>A long static floor whose top is at y = 0.</summary>
    protected static SceneObject Floor(float width = 40f) => Box("floor", new Vector2(0, -0.5f), new Vector2(width, 1f));

    static void Place(SceneObject obj, Transform? parent)
    {
        // The local position is kept, so it is read relative to the parent. A child reaches the
        // scene through its parent and is not added by itself.
        if (parent != null) obj.Transform.SetParent(parent, false);
        else Runtime.Current.Scenes.ActiveScene.Add(obj);
    }
}

/// <summary>Counts the contact calls its object receives, in order.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Calls = new();
    public int TriggerEnters, TriggerStays, TriggerExits, CollisionEnters, CollisionStays, CollisionExits;
    public Collision LastCollision;
    /// <summary>
    /// Runs inside the enter call, after the counter, the log entry and LastCollision are set, so a
    /// handler can read them or destroy objects in the middle of a dispatch.
    /// </summary>
    public Action<Shape>? OnEnter;

    public string Sequence => string.Join(",", Collapse(Calls));

    protected internal override void OnTriggerEnter(Shape other) { TriggerEnters++; Calls.Add("enter"); OnEnter?.Invoke(other); }
    protected internal override void OnTriggerStay(Shape other) { TriggerStays++; Calls.Add("stay"); }
    protected internal override void OnTriggerExit(Shape other) { TriggerExits++; Calls.Add("exit"); }
    protected internal override void OnCollisionEnter(Collision c) { CollisionEnters++; LastCollision = c; Calls.Add("enter"); OnEnter?.Invoke(c.Other); }
    protected internal override void OnCollisionStay(Collision c) { CollisionStays++; LastCollision = c; Calls.Add("stay"); }
    /// <summary>
    /// LastCollision keeps the value of the last enter or stay.
    /// </summary>
    protected internal override void OnCollisionExit(Collision c) { CollisionExits++; Calls.Add("exit"); }

    /// <summary>Runs of stays collapse into one "stay*", so sequences read as enter,stay*,exit.</summary>
    static IEnumerable<string> Collapse(List<string> calls)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            // Only a stay right after another stay is dropped, so enter,stay,stay,exit gives
            // enter,stay*,exit. Repeated enters or exits remain visible, which is what lets tests
            // catch doubled calls.
            if (calls[i] == "stay" && i > 0 && calls[i - 1] == "stay") continue;
            yield return calls[i] == "stay" ? "stay*" : calls[i];
        }
    }
}

/*
 * Measures the physics step through the engine's scene objects and components. The constructor
 * builds walls, paddle, bodies, triggers and bullets in the same order as RawRun, then launches
 * the bullets. Steps drives the physics world directly, without a runtime tick, and after each
 * step relaunches the bullets when their interval is up or one has left the box. m_steps and
 * m_launches carry on between Steps calls, so splitting the work into blocks does not restart the
 * schedule.
 */
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Bench.Physics;

/// <summary>The scene as the game builds it: scene objects with bodies and shapes, stepped by our physics world.</summary>
public sealed class LayerRun : IRun
{
    readonly Runtime m_runtime;
    readonly Body[] m_bullets;
    readonly List<Body> m_bodies = new();
    int m_steps, m_launches;

    /// <summary>Listens on every trigger, so the contact calls are part of what is measured.</summary>
    sealed class Counter : Component
    {
        /// <summary>
        /// Static, so the calls from all 100 trigger zones add up in one number.
        /// </summary>
        public static int Calls;
        protected override void OnTriggerEnter(Shape other) => Calls++;
        protected override void OnTriggerStay(Shape other) => Calls++;
        protected override void OnTriggerExit(Shape other) => Calls++;
    }

    public LayerRun(BenchScene scene)
    {
        m_runtime = new Runtime();
        var root = m_runtime.Scenes.ActiveScene;
        foreach (var (center, size) in BenchScene.Walls())
        {
            var wall = new SceneObject("wall");
            wall.Transform.LocalPosition = center;
            wall.AddComponent<BoxShape>().size = size;
            root.Add(wall);
        }
        var paddle = new SceneObject("paddle");
        paddle.Transform.LocalPosition = new Vector2(0, 6);
        var paddleBody = paddle.AddComponent<Body>();
        paddleBody.bodyType = BodyType.Kinematic;
        paddle.AddComponent<BoxShape>().size = new Vector2(16f, 0.5f);
        root.Add(paddle);
        // The layer takes degrees: 1 rad/s becomes about 57.3 degrees a second, the same spin as
        // RawRun's paddle.
        paddleBody.AngularVelocity = 1f * 180f / MathF.PI;

        foreach (var layout in scene.Bodies)
        {
            var obj = new SceneObject(layout.Kind.ToString());
            obj.Transform.LocalPosition = layout.Position;
            // Already in degrees, so it goes in unchanged, while RawRun has to convert it to
            // radians.
            obj.Transform.LocalRotation = layout.Angle;
            var body = obj.AddComponent<Body>();
            body.useAutoMass = true;
            switch (layout.Kind)
            {
                case Kind.Box: obj.AddComponent<BoxShape>().size = new Vector2(layout.Size); break;
                case Kind.Circle: obj.AddComponent<CircleShape>().radius = layout.Size * 0.5f; break;
                default: obj.AddComponent<PolygonShape>().points = BenchScene.Pentagon(layout.Size); break;
            }
            root.Add(obj);
            // Kept only for Awake, which has to visit the dynamic bodies without the paddle.
            m_bodies.Add(body);
        }
        foreach (var p in scene.Triggers)
        {
            var zone = new SceneObject("zone");
            zone.Transform.LocalPosition = p;
            var shape = zone.AddComponent<BoxShape>();
            shape.size = new Vector2(BenchScene.TriggerSize);
            shape.isTrigger = true;
            zone.AddComponent<Counter>();
            root.Add(zone);
        }
        m_bullets = new Body[scene.Bullets];
        for (int i = 0; i < m_bullets.Length; i++)
        {
            var obj = new SceneObject("bullet");
            var body = obj.AddComponent<Body>();
            body.useAutoMass = true;
            body.isBullet = true;
            body.freezeRotation = true;
            obj.AddComponent<CircleShape>().radius = BenchScene.BulletRadius;
            root.Add(obj);
            m_bullets[i] = body;
        }
        // The bullets have no position or velocity of their own until this call, and it needs
        // m_bullets filled. It makes the first launch number 1, not 0.
        Relaunch();
    }

    public string Name => "our layer";
    public int Contacts => m_runtime.Physics.ContactCount;
    public int Escaped { get; private set; }

    /// <summary>
    /// Counts the 500 bodies and the bullets, so at most 502. The kinematic paddle is left out, as
    /// in RawRun, to keep the two figures comparable.
    /// </summary>
    public int Awake
    {
        get
        {
            int n = 0;
            foreach (var b in m_bodies)
                if (b.IsAwake) n++;
            foreach (var b in m_bullets)
                if (b.IsAwake) n++;
            return n;
        }
    }

    public void Steps(int n)
    {
        var world = m_runtime.Physics;
        for (int i = 0; i < n; i++)
        {
            world.Step(0.02f);
            // Counts steps over all calls: with blocks of 50, the relaunch at step 80 falls on the
            // 30th step of the second block.
            if (++m_steps % BenchScene.RelaunchEvery == 0) Relaunch();
            foreach (var b in m_bullets)
            {
                if (BenchScene.Inside(b.Position)) continue;
                Escaped++;
                Relaunch();
                // Relaunch has just moved all the bullets, so the rest need no check. Escaped
                // therefore grows by at most one per step.
                break;
            }
        }
    }

    void Relaunch()
    {
        // Raised before use, so each launch gets a new pair of directions. An escape uses up a
        // number too, which shifts the directions of later launches.
        m_launches++;
        for (int i = 0; i < m_bullets.Length; i++)
        {
            var (p, v) = BenchScene.Launch(i, m_launches);
            m_bullets[i].Transform.Position = p;
            m_bullets[i].Velocity = v;
        }
    }
}

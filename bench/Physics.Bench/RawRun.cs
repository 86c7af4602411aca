/*
 * Builds and steps the shared layout with the physics library alone, as the baseline for LayerRun.
 * The constructor creates bodies and fixtures in LayerRun's order, converting degrees to radians
 * and vectors to the library's type, then launches the bullets. Steps follows the same relaunch
 * and escape rules as LayerRun, so a change to the loop in one must be made in the other or the
 * ratio compares different work. The continuous flag is what separates the two instances the
 * benchmark creates.
 */
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Pimo.Bench.Physics;

/// <summary>The scene built and stepped with the library alone, as a program without our layer would.</summary>
public sealed class RawRun : IRun
{
    readonly World m_world = new(new AVec(0f, -9.81f));
    readonly bool m_continuous;
    readonly Body[] m_bullets;
    int m_steps, m_launches;

    public RawRun(BenchScene scene, bool continuous)
    {
        m_continuous = continuous;
        Name = continuous ? "library directly, defaults" : "library directly, continuous off";
        foreach (var (center, size) in BenchScene.Walls())
        {
            var wall = m_world.CreateBody(Vec(center), 0f, BodyType.Static);
            wall.CreateRectangle(size.X, size.Y, 1f, AVec.Zero).Friction = 0.4f;
        }
        var paddle = m_world.CreateBody(new AVec(0f, 6f), 0f, BodyType.Kinematic);
        paddle.CreateRectangle(16f, 0.5f, 1f, AVec.Zero).Friction = 0.4f;
        paddle.AngularVelocity = 1f;

        foreach (var layout in scene.Bodies)
        {
            // The library takes radians: a layout angle of 90 becomes about 1.571.
            var body = m_world.CreateBody(Vec(layout.Position), layout.Angle * MathF.PI / 180f, BodyType.Dynamic);
            body.AngularDamping = 0.05f;
            Fixture f = layout.Kind switch
            {
                Kind.Box => body.CreateRectangle(layout.Size, layout.Size, 1f, AVec.Zero),
                Kind.Circle => body.CreateCircle(layout.Size * 0.5f, 1f),
                _ => body.CreatePolygon(new Vertices(BenchScene.Pentagon(layout.Size).Select(Vec)), 1f),
            };
            f.Friction = 0.4f;
        }
        foreach (var p in scene.Triggers)
        {
            var zone = m_world.CreateBody(Vec(p), 0f, BodyType.Static);
            // A sensor reports overlaps but pushes nothing, so bodies fall through the zones.
            zone.CreateRectangle(BenchScene.TriggerSize, BenchScene.TriggerSize, 0f, AVec.Zero).IsSensor = true;
        }
        m_bullets = new Body[scene.Bullets];
        for (int i = 0; i < m_bullets.Length; i++)
        {
            var b = m_world.CreateBody(AVec.Zero, 0f, BodyType.Dynamic);
            b.CreateCircle(BenchScene.BulletRadius, 1f).Friction = 0.4f;
            b.IsBullet = true;
            b.FixedRotation = true;
            b.AngularDamping = 0.05f;
            m_bullets[i] = b;
        }
        Relaunch();
    }

    public string Name { get; }
    public int Contacts
    {
        get
        {
            int n = 0;
            // The contact list is a ring whose head is a marker and not a contact: start after it
            // and stop on coming back to it. The list also holds pairs whose bounding boxes merely
            // overlap, hence the IsTouching test.
            for (var c = m_world.ContactList.Next; c != m_world.ContactList; c = c.Next)
                if (c.IsTouching) n++;
            return n;
        }
    }
    public int Escaped { get; private set; }

    public int Awake
    {
        get
        {
            int n = 0;
            foreach (var b in m_world.BodyList)
                if (b.Awake && b.BodyType == BodyType.Dynamic) n++;
            return n;
        }
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // This setting is static and shared by all worlds in the process. Runs with different
            // values take turns, so it is set before each step; set once in the constructor, the
            // last instance built would decide for both.
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = m_continuous;
            m_world.Step(0.02f);
            if (++m_steps % BenchScene.RelaunchEvery == 0) Relaunch();
            foreach (var b in m_bullets)
            {
                if (BenchScene.Inside(new System.Numerics.Vector2(b.Position.X, b.Position.Y))) continue;
                Escaped++;
                Relaunch();
                // All bullets have just been put back, so one step adds at most one escape.
                break;
            }
        }
    }

    void Relaunch()
    {
        m_launches++;
        for (int i = 0; i < m_bullets.Length; i++)
        {
            var (p, v) = BenchScene.Launch(i, m_launches);
            m_bullets[i].SetTransform(Vec(p), 0f);
            // Replaces the whole velocity, so the speed gained from gravity or lost in collisions
            // does not carry over into the next launch.
            m_bullets[i].LinearVelocity = Vec(v);
        }
    }

    static AVec Vec(System.Numerics.Vector2 v) => new(v.X, v.Y);
}

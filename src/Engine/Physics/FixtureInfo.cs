using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Pimo.Engine.Physics;

/// <summary>What the physics world keeps on each library fixture: its shape and, once needed, its distance proxies.</summary>
internal sealed class FixtureInfo(Shape shape, Fixture fixture, int layer, bool isTrigger)
{
    DistanceProxy[]? m_proxies;

    public readonly Shape Shape = shape;
    public readonly Fixture Fixture = fixture;
    /// <summary>Set when kept fixtures go back on a shape whose object changed layer while it was off.</summary>
    public int Layer = layer;
    public readonly bool IsTrigger = isTrigger;

    /// <summary>Last query that saw this fixture, so a fixture with many children is tested once per query.</summary>
    public int QueryStamp;

    public int ChildCount => Fixture.Shape.ChildCount;

    /// <summary>The proxy of one child for distance and time-of-impact queries.</summary>
    public ref DistanceProxy Proxy(int child)
    {
        m_proxies ??= BuildProxies();
        return ref m_proxies[child];
    }

    /// <summary>Builds the proxies now (building one allocates, so it is done with the fixture, not mid-game).</summary>
    public void Prepare() => m_proxies ??= BuildProxies();

    /// <summary>Brings built proxies up to the fixture's shape after it was reshaped in place.</summary>
    public void Refresh()
    {
        if (m_proxies == null) return;
        for (int i = 0; i < m_proxies.Length; i++) RefreshProxy(ref m_proxies[i], Fixture.Shape);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    static extern ref nkast.Aether.Physics2D.Common.Vector2[] VerticesOf(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    static extern ref float RadiusOf(ref DistanceProxy proxy);

    // As a new proxy of the shape takes them: a circle's centre, or a polygon's corners, and the skin radius.
    static void RefreshProxy(ref DistanceProxy proxy, nkast.Aether.Physics2D.Collision.Shapes.Shape shape)
    {
        var points = VerticesOf(ref proxy);
        switch (shape)
        {
            case nkast.Aether.Physics2D.Collision.Shapes.CircleShape circle:
                points[0] = circle.Position;
                break;
            case nkast.Aether.Physics2D.Collision.Shapes.PolygonShape polygon:
                for (int i = 0; i < points.Length; i++) points[i] = polygon.Vertices[i];
                break;
        }
        RadiusOf(ref proxy) = shape.Radius;
    }

    DistanceProxy[] BuildProxies()
    {
        var proxies = new DistanceProxy[ChildCount];
        for (int i = 0; i < proxies.Length; i++) proxies[i] = new DistanceProxy(Fixture.Shape, i);
        return proxies;
    }
}

using nkast.Aether.Physics2D.Collision;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Pimo.Engine.Physics;

/// <summary>What the physics world keeps on each library fixture: its shape and, once needed, its distance proxies.</summary>
internal sealed class FixtureInfo(Shape shape, Fixture fixture, int layer, bool isTrigger)
{
    DistanceProxy[]? m_proxies;

    public readonly Shape Shape = shape;
    public readonly Fixture Fixture = fixture;
    public readonly int Layer = layer;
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

    DistanceProxy[] BuildProxies()
    {
        var proxies = new DistanceProxy[ChildCount];
        for (int i = 0; i < proxies.Length; i++) proxies[i] = new DistanceProxy(Fixture.Shape, i);
        return proxies;
    }
}

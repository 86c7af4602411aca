using Pimo.Engine.Physics;

namespace Pimo.Engine.Tests.Physics;

public class LayersTests
{
    // If a one-sided pair were accepted, whether two shapes meet would depend on which one the library lists first.
    [Theory]
    [InlineData("one-sided", "one-sided between layers 1 and 2")]
    [InlineData("twin names", "Layers 1 and 2 are both named \"Ground\"")]
    [InlineData("too many", "At most 32 layers")]
    public void Install_refuses_a_broken_table_and_keeps_the_old_one(string fault, string message)
    {
        string[] names = fault switch
        {
            "twin names" => ["Default", "Ground", "Ground"],
            "too many" => Enumerable.Range(0, 33).Select(i => "L" + i).ToArray(),
            _ => ["Default", "Ground", "Wall"],
        };
        int[] matrix = fault == "one-sided" ? [0, 1 << 2, 0] : [0, 0, 0];
        string before = Layers.LayerToName(8);

        var e = Assert.Throws<ArgumentException>(() => Layers.Install(names, matrix));

        Assert.Contains(message, e.Message);
        Assert.Equal(before, Layers.LayerToName(8));
    }

    // If a reset went back to "everything meets everything", a test that turned a pair off would change the game's rules for the next.
    [Fact]
    public void Reset_returns_to_the_installed_matrix()
    {
        int ground = Layers.NameToLayer("Ground"), player = Layers.NameToLayer("Player");
        bool installed = Layers.Collides(ground, player);
        Layers.SetCollision(ground, player, !installed);

        StaticReset.ResetAll();

        Assert.Equal(installed, Layers.Collides(ground, player));
        Assert.Equal("Ground", Layers.LayerToName(ground));
    }
}

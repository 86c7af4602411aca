namespace Pimo.Game.Tests.Level;

public class LevelOrderTests : ProfileFixture
{
    // If the wrap were off by one, players past the last level would replay the tutorial or skip a level.
    [Theory]
    // The first pass plays every level.
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    // The second pass plays them all again.
    [InlineData(5, 0)]
    [InlineData(9, 4)]
    // Later passes leave out the tutorial: 2L -> 1, 3L-2 -> L-1, 3L-1 -> 1.
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(13, 4)]
    [InlineData(14, 1)]
    [InlineData(15, 2)]
    [InlineData(17, 4)]
    [InlineData(18, 1)]
    public void WrapIndex_FiveLevels(int mapLevel, int index)
    {
        Assert.Equal(index, LevelOrder.WrapIndex(mapLevel, 5));
    }

    // If the one-step wrap disagreed with subtracting pass by pass, some far map level would load the wrong level.
    [Fact]
    public void WrapIndex_matches_subtracting_pass_by_pass()
    {
        for (int count = 2; count <= 7; count++)
        {
            for (int mapLevel = 0; mapLevel < 300; mapLevel++)
            {
                int i = mapLevel;
                if (i >= count) i -= count;
                while (i >= count) i -= count - 1;
                Assert.Equal(i, LevelOrder.WrapIndex(mapLevel, count));
            }
        }
        Assert.InRange(LevelOrder.WrapIndex(int.MaxValue, 5), 1, 4);
    }

    // If a level list of one or none looped for ever, the level scene would hang on its first frame.
    [Theory]
    [InlineData(0, 1, 0, false)]
    [InlineData(1, 1, 0, false)]
    [InlineData(9, 1, 0, true)]
    [InlineData(3, 0, 3, true)]
    public void WrapIndex_too_short_a_level_list_falls_back(int mapLevel, int count, int index, bool warns)
    {
        Assert.Equal(index, LevelOrder.WrapIndex(mapLevel, count));
        Assert.Equal(warns ? 1 : 0, Warnings.Count);
    }

    // If the naming did not fall back entry by entry, a short remote order would hide the default levels.
    [Theory]
    [InlineData(1, "x,y", "a,b,c", "y")]
    [InlineData(2, "x,y", "a,b,c", "c")]
    [InlineData(2, "", "a,b,c", "c")]
    [InlineData(3, "x,y", "a,b,c", "3")]
    [InlineData(12, "", "", "12")]
    [InlineData(-1, "x", "a", "-1")]
    [InlineData(1, "x, ,z", "a,b,c", "b")]
    public void LevelName_remote_then_default_then_number(int index, string remote, string defaults, string name)
    {
        Assert.Equal(name, LevelOrder.LevelName(index, List(remote), List(defaults)));
    }

    static string[] List(string text) => text.Length == 0 ? [] : text.Split(',');
}

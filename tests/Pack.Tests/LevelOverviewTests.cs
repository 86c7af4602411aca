using Pimo.Engine.Rendering;

namespace Pimo.Pack.Tests;

[Parallel]
public sealed class LevelOverviewTests
{
    // If the overview lost the level (a blank picture, a missing level or sheet), designers would be looking at nothing.
    [Fact]
    public void Every_level_and_the_sheet_are_drawn_with_their_characters()
    {
        using var content = new ContentFolder();
        var packer = new Packer(content.Root);
        Assert.Empty(packer.Check());
        var outDir = Path.Combine(content.Root, "overview");

        var written = LevelOverview.WriteAll(packer, outDir);

        Assert.Equal(packer.Levels.Count + 1, written.Count);
        Assert.True(File.Exists(Path.Combine(outDir, LevelOverview.SheetName)));
        // The pictures as written are what designers look at: read them back rather than drawing every level again.
        foreach (var level in packer.Levels)
        {
            var scan = new LevelScan(level);
            var (min, max) = LevelOverview.Frame(scan);
            var png = File.ReadAllBytes(Path.Combine(outDir, level.Name + ".png"));
            Assert.True(png.Length > 1000, $"{level.Name}: a {png.Length}-byte picture");
            var rgba = Png.Decode(png, out int width, out int height);
            // Red's start ring is drawn in its colour just right of the character's middle.
            foreach (var (obj, type) in scan.Characters)
            {
                var p = obj.Position + new System.Numerics.Vector2(0.85f, 0);
                int x = (int)((p.X - min.X) / (max.X - min.X) * width), y = (int)((max.Y - p.Y) / (max.Y - min.Y) * height);
                int i = (y * width + x) * 4;
                bool reddish = rgba[i] > rgba[i + 2] + 60, bluish = rgba[i + 2] > rgba[i] + 60;
                Assert.True(type == Pimo.Game.PlayerType.Red ? reddish : bluish, $"{level.Name}: no {type} start ring at ({x}, {y})");
            }
        }
    }
}

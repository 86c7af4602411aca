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
        foreach (var level in packer.Levels)
        {
            var scan = new LevelScan(level);
            var canvas = LevelOverview.Draw(scan);
            var (min, max) = LevelOverview.Frame(scan);
            var rgba = canvas.ToRgba();
            // Red's start ring is drawn in its colour just right of the character's middle.
            foreach (var (obj, type) in scan.Characters)
            {
                var p = obj.Position + new System.Numerics.Vector2(0.85f, 0);
                int x = (int)((p.X - min.X) / (max.X - min.X) * canvas.Width), y = (int)((max.Y - p.Y) / (max.Y - min.Y) * canvas.Height);
                int i = (y * canvas.Width + x) * 4;
                bool reddish = rgba[i] > rgba[i + 2] + 60, bluish = rgba[i + 2] > rgba[i] + 60;
                Assert.True(type == Pimo.Game.PlayerType.Red ? reddish : bluish, $"{level.Name}: no {type} start ring at ({x}, {y})");
            }
            Assert.True(Png.Encode(rgba, canvas.Width, canvas.Height).Length > 1000);
        }
    }
}

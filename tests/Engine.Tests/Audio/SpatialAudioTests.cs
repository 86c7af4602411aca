using System.Numerics;
using Pimo.Engine.Audio;

namespace Pimo.Engine.Tests.Audio;

[Parallel]
public class SpatialAudioTests
{
    [Theory]
    // source x, y; listener x, y; hearing distance; volume, pan
    [InlineData(0, 0, 0, 0, 10, 1, 0)]            // at the listener
    [InlineData(0, 1, 0, 0, 10, 1, 0)]            // within the near tenth: full volume, above: centred
    [InlineData(5.5, 0, 0, 0, 10, 0.5, 0.44)]     // halfway through the fall-off, to the right
    [InlineData(-5.5, 0, 0, 0, 10, 0.5, -0.44)]   // the same to the left
    [InlineData(13, 4, 10, 0, 5, 0, 0.48)]        // exactly at the hearing distance (3-4-5): silent
    [InlineData(30, 0, 0, 0, 10, 0, 0.8)]         // far beyond: silent, pan held at its limit
    [InlineData(-100, 0, 0, 0, 10, 0, -0.8)]
    [InlineData(0, -8.2, 0, 0, 10, 0.2, 0)]       // below: no pan
    [InlineData(3, 3, 3, 3, 0, 0, 0)]             // no hearing distance: nothing heard
    [InlineData(3, 3, 3, 3, -4, 0, 0)]
    public void Volume_falls_with_distance_and_pan_follows_the_side(float sx, float sy, float lx, float ly, float hearing, float volume, float pan)
    {
        var (v, p) = SpatialAudio.Compute(new Vector2(sx, sy), new Vector2(lx, ly), hearing);
        Assert.Equal(volume, v, 3);
        Assert.Equal(pan, p, 3);
    }

    [Fact]
    public void Volume_never_rises_with_distance()
    {
        float last = 1;
        for (float d = 0; d < 20; d += 0.25f)
        {
            var (v, _) = SpatialAudio.Compute(new Vector2(d * 0.6f, d * 0.8f), Vector2.Zero, 15);
            Assert.InRange(v, 0, last);
            last = v;
        }
        Assert.Equal(0, last);
    }
}

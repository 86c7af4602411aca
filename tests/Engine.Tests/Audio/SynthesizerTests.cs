using Pimo.Engine.Audio;

namespace Pimo.Engine.Tests.Audio;

[Parallel]
public class SynthesizerTests
{
    const int Rate = AudioClip.DefaultSampleRate;

    static AudioClip Build(string json, string name = "test") => Synthesizer.Build(SoundRecipeParser.Parse(json, "test.json", name));

    /// <summary>The loudest sample within a window around <paramref name="t"/> seconds.</summary>
    static float PeakAt(AudioClip clip, double t, double window = 0.006)
    {
        int from = Math.Max(0, (int)((t - window / 2) * Rate));
        int to = Math.Min(clip.Samples.Length, (int)((t + window / 2) * Rate));
        float peak = 0;
        for (int i = from; i < to; i++) peak = Math.Max(peak, Math.Abs(clip.Samples[i]));
        return peak;
    }

    static int Crossings(AudioClip clip, double from, double to)
    {
        int n = 0;
        for (int i = (int)(from * Rate) + 1; i < (int)(to * Rate); i++)
            if (clip.Samples[i - 1] < 0 && clip.Samples[i] >= 0) n++;
        return n;
    }

    [Fact]
    public void A_layer_follows_its_envelope_and_lasts_start_plus_duration_plus_release()
    {
        // If the envelope or the length were off, effects would click, cut short or ring on.
        var clip = Build("""
            { "layers": [ { "wave": "sine", "frequency": 500, "start": 0.1, "duration": 0.5,
                "envelope": { "attack": 0.1, "decay": 0.1, "sustain": 0.5, "release": 0.2 } } ] }
            """);
        Assert.Equal((int)Math.Ceiling(0.8 * Rate), clip.Samples.Length);
        Assert.Equal(0.8, clip.Length, 3);
        Assert.Equal(0, PeakAt(clip, 0.05), 0.001);       // before the start: silence
        Assert.Equal(0.5, PeakAt(clip, 0.15), 0.03);      // halfway up the attack
        Assert.Equal(1, PeakAt(clip, 0.2), 0.03);         // top of the attack
        Assert.Equal(0.5, PeakAt(clip, 0.45), 0.01);      // sustain
        Assert.Equal(0.25, PeakAt(clip, 0.7), 0.03);      // halfway through the release
        Assert.True(PeakAt(clip, 0.798, 0.004) < 0.02f);  // released
    }

    [Fact]
    public void A_sweep_moves_the_pitch_from_start_to_end()
    {
        var clip = Build("""{ "layers": [ { "wave": "sine", "frequency": 200, "frequencyEnd": 800, "duration": 1, "envelope": { "attack": 0, "release": 0 } } ] }""");
        Assert.InRange(Crossings(clip, 0.0, 0.1), 19, 23);  // ~215 Hz over the first tenth
        Assert.InRange(Crossings(clip, 0.9, 1.0), 74, 80);  // ~770 Hz over the last
    }

    [Theory]
    [InlineData("sine")]
    [InlineData("square")]
    [InlineData("triangle")]
    [InlineData("saw")]
    public void Each_oscillator_runs_at_its_frequency(string wave)
    {
        var clip = Build($$"""{ "layers": [ { "wave": "{{wave}}", "frequency": 300, "duration": 1, "envelope": { "attack": 0, "release": 0 } } ] }""");
        Assert.InRange(Crossings(clip, 0, 1), 298, 301);
        Assert.Equal(1, clip.Samples.Max(MathF.Abs), 0.01);
    }

    [Fact]
    public void Layers_add_up_and_the_sum_never_leaves_minus_one_to_one()
    {
        var clip = Build("""
            { "volume": 4, "layers": [
              { "wave": "square", "frequency": 100, "duration": 0.2 },
              { "wave": "saw", "frequency": 150, "duration": 0.2 } ] }
            """);
        Assert.Equal(1f, clip.Samples.Max());
        Assert.Equal(-1f, clip.Samples.Min());
    }

    [Fact]
    public void The_same_recipe_gives_the_same_samples_and_noise_depends_only_on_the_name()
    {
        // If noise came from the game's random source, every sound would shift the run's random sequence.
        const string json = """{ "layers": [ { "wave": "noise", "duration": 0.2, "lowpass": 2000 }, { "wave": "saw", "frequency": 220, "frequencyEnd": 330, "duration": 0.2, "vibrato": { "rate": 6, "depth": 0.5 } } ] }""";
        var a = Build(json, "thud");
        var b = Build(json, "thud");
        var other = Build(json, "bump");
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, other.Samples);
        Assert.Contains(a.Samples, s => s > 0.05f);
        Assert.Contains(a.Samples, s => s < -0.05f);
    }

    [Fact]
    public void A_music_loop_is_its_beats_long_and_its_tail_wraps_to_the_start()
    {
        // If the release past the loop's end were cut, the music would click at every repeat.
        var clip = Build("""
            { "music": { "tempo": 120, "beats": 4, "tracks": [
              { "wave": "sine", "step": 1, "gate": 1, "envelope": { "attack": 0.001, "release": 0.4 }, "notes": "- - - A4" } ] } }
            """);
        Assert.True(clip.IsMusic);
        Assert.Equal(2 * Rate, clip.Samples.Length);   // 4 beats at 120 per minute
        Assert.True(PeakAt(clip, 1.2) < 1e-6f);         // the rests
        Assert.True(PeakAt(clip, 1.75) > 0.9f);         // the note on beat 4
        Assert.InRange(PeakAt(clip, 0.1), 0.6f, 0.9f);  // its release, heard at the start of the next loop
        Assert.True(PeakAt(clip, 0.45) < 1e-6f);
    }

    [Fact]
    public void A_short_track_repeats_to_fill_the_loop_and_a_bend_falls_in_pitch()
    {
        var clip = Build("""
            { "music": { "tempo": 60, "tracks": [
              { "wave": "sine", "step": 1, "notes": "C4:4" },
              { "wave": "sine", "frequency": 400, "bend": -12, "step": 1, "gate": 1, "volume": 0.5, "envelope": { "attack": 0, "release": 0 }, "notes": "x" } ] } }
            """);
        Assert.Equal(4 * Rate, clip.Samples.Length);
        var hitsOnly = Build("""
            { "music": { "tempo": 60, "beats": 4, "tracks": [
              { "wave": "sine", "frequency": 400, "bend": -12, "step": 1, "gate": 1, "envelope": { "attack": 0, "release": 0 }, "notes": "x" } ] } }
            """);
        for (int beat = 0; beat < 4; beat++)
        {
            Assert.True(PeakAt(hitsOnly, beat + 0.5) > 0.9f, $"beat {beat}");
            Assert.InRange(Crossings(hitsOnly, beat, beat + 0.1), 37, 41);      // ~390 Hz at the hit
            Assert.InRange(Crossings(hitsOnly, beat + 0.9, beat + 1), 20, 22);  // an octave lower at its end
        }
    }
}

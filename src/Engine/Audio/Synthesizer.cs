using System.Runtime.CompilerServices;

namespace Pimo.Engine.Audio;

/// <summary>
/// Builds clips from recipes. Pure and deterministic: the same recipe gives the same samples on every
/// machine (noise comes from a generator seeded by the clip's name, never from the game's random source).
/// </summary>
public static class Synthesizer
{
    public static AudioClip Build(SoundRecipe recipe, int sampleRate = AudioClip.DefaultSampleRate)
    {
        bool music = recipe.Music != null;
        return new AudioClip(recipe.Name, Render(recipe, sampleRate), sampleRate, recipe.HearingDistance, music);
    }

    /// <summary>How many samples <see cref="Build"/> makes of the recipe, known without making them.</summary>
    public static int SampleCount(SoundRecipe recipe, int sampleRate = AudioClip.DefaultSampleRate)
    {
        if (recipe.Music is { } pattern)
            return Math.Max(1, (int)Math.Round(SoundRecipeParser.MusicLength(pattern) * (60.0 / pattern.Tempo) * sampleRate));
        double end = 0;
        foreach (var l in recipe.Layers) end = Math.Max(end, l.Start + l.Duration + l.Timbre.Envelope.Release);
        return Math.Max(1, SampleCount(end, sampleRate));
    }

    /// <summary>The samples of the recipe, as <see cref="Build"/> puts them in its clip.</summary>
    public static float[] Render(SoundRecipe recipe, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var samples = new float[SampleCount(recipe, sampleRate)];
        if (recipe.Music is { } pattern) BuildMusic(pattern, recipe.Name, sampleRate, samples);
        else
        {
            uint seed = Seed(recipe.Name);
            for (int i = 0; i < recipe.Layers.Count; i++)
            {
                var l = recipe.Layers[i];
                var voice = new Voice(l.Timbre, l.Frequency, l.FrequencyEnd ?? l.Frequency, l.Sweep, l.Start, l.Duration, seed + (uint)i * 7919u);
                Render(voice, samples, sampleRate, wrap: false);
            }
        }
        Finish(samples, recipe.Volume);
        return samples;
    }

    static void BuildMusic(MusicPattern pattern, string name, int sampleRate, float[] samples)
    {
        double beat = 60.0 / pattern.Tempo;
        double loopBeats = SoundRecipeParser.MusicLength(pattern);
        uint seed = Seed(name);
        for (int t = 0; t < pattern.Tracks.Count; t++)
        {
            var track = pattern.Tracks[t];
            double step = track.Step * beat;
            double pos = 0;
            int n = 0;
            // A shorter track repeats until the loop is full.
            while (pos < loopBeats * beat - 1e-9)
            {
                var note = track.Notes[n % track.Notes.Count];
                double length = note.Steps * step;
                if (!note.IsRest)
                {
                    double held = length * track.Gate;
                    float end = track.Bend == 0 ? note.Frequency : note.Frequency * MathF.Pow(2, track.Bend / 12f);
                    var voice = new Voice(track.Timbre, note.Frequency, end, SweepCurve.Exponential, pos, held, seed + (uint)(t * 104729 + n));
                    Render(voice, samples, sampleRate, wrap: true);
                }
                pos += length;
                n++;
            }
        }
    }

    readonly record struct Voice(Timbre Timbre, float From, float To, SweepCurve Sweep, double Start, double Held, uint Seed);

    /// <summary>Adds one voice into the buffer; with <paramref name="wrap"/> its tail past the end continues at the start.</summary>
    // Runs once per sound at start-up: optimized at once rather than after tiering up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Render(in Voice v, float[] into, int sampleRate, bool wrap)
    {
        var tb = v.Timbre;
        var env = tb.Envelope;
        var wave = tb.Wave;
        float duty = tb.Duty, gain = tb.Volume;
        var vibrato = tb.Vibrato;
        int first = (int)Math.Round(v.Start * sampleRate);
        int count = SampleCount(v.Held + env.Release, sampleRate);
        int heldSamples = (int)Math.Ceiling(v.Held * sampleRate);
        double phase = 0;
        float noise = 0;
        float filtered = 0;
        uint rng = v.Seed == 0 ? 0x9E3779B9u : v.Seed;
        float lowpass = tb.Lowpass is { } fc ? 1f - MathF.Exp(-2f * MathF.PI * fc / sampleRate) : 1f;
        double f = v.From;
        // The sweep advances per sample: a constant step (linear) or a constant ratio (exponential).
        bool exponential = v.Sweep == SweepCurve.Exponential;
        double sweepStep = v.From == v.To || heldSamples == 0 ? (exponential ? 1 : 0)
            : exponential ? Math.Pow(v.To / v.From, 1.0 / heldSamples) : (v.To - v.From) / heldSamples;
        NextNoise(ref rng, ref noise);

        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (at >= into.Length)
            {
                if (!wrap) break;
                at %= into.Length;
            }
            double t = (double)i / sampleRate;
            double pitch = f;
            if (vibrato is { } vib) pitch *= Math.Exp(Math.Log(2) / 12 * vib.Depth * Math.Sin(2 * Math.PI * vib.Rate * t));

            float s = wave switch
            {
                Waveform.Sine => (float)Math.Sin(2 * Math.PI * phase),
                Waveform.Square => phase < duty ? 1f : -1f,
                Waveform.Triangle => (float)(1 - 4 * Math.Abs(phase - 0.5)),
                Waveform.Saw => (float)(2 * phase - 1),
                _ => noise,
            };
            phase += pitch / sampleRate;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                if (wave == Waveform.Noise) NextNoise(ref rng, ref noise);
            }
            if (i < heldSamples) f = exponential ? f * sweepStep : f + sweepStep;

            filtered += lowpass * (s - filtered);
            into[at] += filtered * env.Level(t, v.Held) * gain;
        }
    }

    // Float seconds from a recipe add up a hair over the exact sum; that must not add a sample.
    static int SampleCount(double seconds, int sampleRate) => (int)Math.Ceiling(seconds * sampleRate - 1e-3);

    static void NextNoise(ref uint state, ref float value)
    {
        // xorshift32: fixed and tiny, so every machine hears the same noise.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        value = (state >> 8) * (2f / 16777216f) - 1f;
    }

    static void Finish(float[] samples, float volume)
    {
        for (int i = 0; i < samples.Length; i++)
            samples[i] = Math.Clamp(samples[i] * volume, -1f, 1f);
    }

    /// <summary>FNV-1a of the name: a stable seed (string.GetHashCode changes from run to run).</summary>
    static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return h == 0 ? 1u : h;
    }
}

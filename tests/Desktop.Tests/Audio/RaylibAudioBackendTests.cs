/*
 * Plays sounds through the real raylib backend to check voice reuse, looping, stopping and use
 * after disposal. The attribute decides whether the test can run: it looks for an ALSA
 * configuration or a sound card and otherwise sets Skip, so xUnit reports the test as skipped
 * instead of failed. The test silences the log's echo while it runs and restores it in the finally
 * block, after disposing the backend.
 */
using Pimo.Desktop.Audio;
using Pimo.Engine;
using Pimo.Engine.Audio;

namespace Pimo.Desktop.Tests.Audio;

/// <summary>Runs where ALSA has a device: a sound card, or the null device that .ci/run configures.</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        // ALSA belongs to Linux; on other systems the test runs without this check.
        if (!OperatingSystem.IsLinux()) return;
        var home = Environment.GetEnvironmentVariable("HOME") ?? "";
        // The folder is tested before it is listed, as GetFiles throws when it is missing.
        bool configured = File.Exists("/etc/asound.conf") || File.Exists(Path.Combine(home, ".asoundrc"))
            || (Directory.Exists("/dev/snd") && Directory.GetFiles("/dev/snd", "pcm*").Length > 0);
        if (!configured) Skip = "no audio device: no sound card and no ALSA configuration (.ci/run points ALSA at its null device)";
    }
}

public class RaylibAudioBackendTests
{
    [AudioDeviceFact]
    public void Overlapping_plays_loops_and_stops_go_through_raylibs_mixer()
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        var backend = RaylibAudioBackend.Create();
        try
        {
            // Makes sure the checks below meet raylib's mixer and not some other backend.
            Assert.IsType<RaylibAudioBackend>(backend);
            var clip = new AudioClip("tone", Enumerable.Range(0, 8820).Select(i => MathF.Sin(i * 0.06f) * 0.4f).ToArray());
            var music = Synthesizer.Build(SoundRecipeParser.Parse(
                """{ "music": { "tempo": 140, "tracks": [ { "wave": "triangle", "notes": "C4 E4 G4 C5" } ] } }""", "loop.json", "loop"));

            // More overlapping plays than one clip has voices: the oldest is taken over, never a crash.
            var shots = Enumerable.Range(0, RaylibAudioBackend.MaxVoicesPerClip + 3)
                .Select(i => backend.Play(clip, 0.5f, i % 2 == 0 ? -1f : 1f, loop: false)).ToList();
            Assert.DoesNotContain(VoiceHandle.None, shots);
            // Voices are reused but handles are not, so an old handle cannot steer the sound that
            // took its voice.
            Assert.Equal(shots.Count, shots.Distinct().Count());
            Assert.False(backend.IsPlaying(shots[0]));   // its voice went to a later play

            var loop = backend.Play(music, 0.8f, 0f, loop: true);
            for (int i = 0; i < 10; i++)
            {
                backend.SetVolume(loop, i / 10f);
                backend.SetPan(loop, i / 5f - 1f);
                // NaN, also on handles whose voice is gone, must be put up with.
                foreach (var s in shots) backend.SetPan(s, float.NaN);
                backend.Update();
                Thread.Sleep(5);
            }
            Assert.True(backend.IsPlaying(loop));
            backend.Stop(loop);
            // Stopping twice must do no harm.
            backend.Stop(loop);
            Assert.False(backend.IsPlaying(loop));
            foreach (var s in shots) backend.Stop(s);
            Assert.All(shots, s => Assert.False(backend.IsPlaying(s)));
        }
        finally
        {
            backend.Dispose();
            Log.EchoToStdErr = true;
        }
        // After Dispose, Play answers None instead of throwing.
        Assert.Equal(VoiceHandle.None, backend.Play(new AudioClip("late", new float[10]), 1, 0, false));
    }
}

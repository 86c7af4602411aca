using Pimo.Desktop.Audio;
using Pimo.Engine;
using Pimo.Engine.Audio;

namespace Pimo.Desktop.Tests.Audio;

/// <summary>Sounds are synthesized behind the first frames, so the mixer meets clips whose samples are not made yet.</summary>
public class PendingClipTests
{
    [AudioDeviceFact]
    public void A_one_shot_before_its_samples_is_skipped_and_a_loop_starts_once_they_exist()
    {
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        var backend = RaylibAudioBackend.Create();
        var samples = new TaskCompletionSource<float[]>();
        var tone = Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.05f) * 0.3f).ToArray();
        var click = new AudioClip("click", tone.Length, samples.Task);
        var music = new AudioClip("music", tone.Length, samples.Task, isMusic: true);
        var dropped = new AudioClip("dropped", tone.Length, new TaskCompletionSource<float[]>().Task, isMusic: true);
        try
        {
            // If the mixer read the samples here, the frame would wait for synthesis.
            Assert.Equal(VoiceHandle.None, backend.Play(click, 1f, 0f, loop: false));
            var loop = backend.Play(music, 0.5f, 0f, loop: true);
            var never = backend.Play(dropped, 1f, 0f, loop: true);
            Assert.True(backend.IsPlaying(loop));
            backend.SetVolume(loop, 0.2f);
            backend.SetPan(loop, -1f);
            backend.Update();
            Assert.False(click.IsReady);

            // Stopping a loop that never got its samples leaves nothing behind.
            backend.Stop(never);
            Assert.False(backend.IsPlaying(never));

            samples.SetResult(tone);
            backend.Update();
            Assert.True(backend.IsPlaying(loop));
            Assert.NotEqual(VoiceHandle.None, backend.Play(click, 1f, 0f, loop: false));
            backend.Stop(loop);
            Assert.False(backend.IsPlaying(loop));
        }
        finally
        {
            backend.Dispose();
            Log.EchoToStdErr = true;
        }
    }
}

/*
 * Checks when audio sources start and stop, how loud and how far to the side they are heard, and
 * what is logged when something is missing. xUnit builds a new instance for each test, so the
 * constructor and Dispose give every test its own runtime, backend and clips. Source makes an
 * object with a configured source but does not play it; Frames then advances the runtime. Results
 * are read from the source itself or from the silent backend, which keeps count of voices and
 * their mix without a sound device.
 */
using System.Numerics;
using Pimo.Engine.Audio;
using Pimo.Engine.Scenes;

namespace Pimo.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    readonly Runtime m_rt;
    readonly SilentAudioBackend m_backend = new();
    readonly SoundBank m_bank = new();
    readonly List<string> m_warnings = new();

    public AudioSourceTests()
    {
        // The order matters: statics are cleared before the runtime is built, and the backend and
        // clips are installed last, so the reset cannot remove them.
        StaticReset.ResetAll();
        Log.EchoToStdErr = false;
        Log.LineWritten += OnLine;
        m_rt = new Runtime();
        m_bank.Add(new AudioClip("beep", new float[AudioClip.DefaultSampleRate / 2])); // half a second
        // Just 100 samples, over almost at once, so the tests that run frames on it loop it. Its
        // hearing distance of 20 is the base of the expected volumes below.
        m_bank.Add(new AudioClip("hum", new float[100], hearingDistance: 20));
        AudioSystem.Install(m_backend, m_bank);
    }

    public void Dispose()
    {
        m_rt.Shutdown();
        Log.LineWritten -= OnLine;
        Log.EchoToStdErr = true;
        StaticReset.ResetAll();
    }

    void OnLine(LogLevel level, string line) { if (level == LogLevel.Warning) m_warnings.Add(line); }

    void Frames(int n) { Headless.Tick(m_rt, n); }

    static AudioSource Source(string clip, Vector2 at = default, bool spatial = false, bool loop = false)
    {
        var obj = SceneObject.Create("sound");
        obj.Transform.Position = at;
        var s = obj.AddComponent<AudioSource>();
        s.ClipName = clip;
        s.Spatial = spatial;
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void A_one_shot_plays_for_its_clip_length_and_a_loop_until_stopped()
    {
        // The sound manager removes a one-shot player once it stops playing; a loop must never stop by itself.
        var shot = Source("beep");
        var loop = Source("beep", loop: true);
        shot.Play();
        loop.Play();
        // Half a second is 30 frames at 60 a second: the one-shot still plays after 29 and has
        // ended after one more.
        Frames(29);
        Assert.True(shot.IsPlaying);
        Frames(1);
        Assert.False(shot.IsPlaying);
        Frames(120);
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
        // Both voices must be given back: the one-shot's when its clip ran out, the loop's on
        // Stop.
        Assert.Equal(0, m_backend.VoiceCount);
    }

    [Fact]
    public void Destroying_or_disabling_a_source_stops_its_voice()
    {
        var a = Source("beep", loop: true);
        var b = Source("beep", loop: true);
        a.Play();
        b.Play();
        Assert.Equal(2, m_backend.VoiceCount);
        SceneObject.Destroy(a.SceneObject);
        b.Enabled = false;
        // No frame runs in between, so both voices have to stop at once and not at the next tick.
        Assert.Equal(0, m_backend.VoiceCount);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_and_play_again_restarts()
    {
        var template = new SceneObject("music");
        var s = template.AddComponent<AudioSource>();
        s.ClipName = "beep";
        s.PlayOnAwake = true;
        // The copy starts without a call to Play; PlayOnAwake is carried over from the template
        // along with the clip name.
        var copy = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
        Frames(20);
        copy.Play();
        Frames(20);
        Assert.True(copy.IsPlaying);   // 40 frames in, but only 20 since the restart
        // Playing again replaces the running voice; a second one beside it would make this 2.
        Assert.Equal(1, m_backend.VoiceCount);
    }

    [Fact]
    public void A_spatial_source_follows_the_active_listener()
    {
        // If pan or fall-off ignored the listener, a saw off screen would sound as loud as the character's own jump.
        var ears = SceneObject.Create("red").AddComponent<AudioListener>();
        var src = Source("hum", new Vector2(11, 0), spatial: true, loop: true);
        src.Play();
        var voice = MixOf(src);
        Assert.Equal(0.5f, voice.volume, 3);    // hearing 20 from the clip; near 2; (11 - 2) / 18
        // The pan grows with the sideways share of the hearing distance, up to 0.8: 0.8 * 11 / 20
        // = 0.44, positive to the right.
        Assert.Equal(0.44f, voice.pan, 3);

        // The listener is now 11 to the right of the source, so the pan changes sign and keeps its
        // size.
        ears.Transform.Position = new Vector2(22, 0);
        Frames(1);
        Assert.Equal(-0.44f, MixOf(src).pan, 3);

        // A second listener enabled later takes over; disabling it hands back to the first.
        var blue = SceneObject.Create("blue").AddComponent<AudioListener>();
        // 30 units straight above the source is beyond its hearing distance of 20, hence the
        // volume of 0.
        blue.Transform.Position = new Vector2(11, 30);
        Frames(1);
        Assert.True(blue.IsActive);
        Assert.Equal(0f, MixOf(src).volume);
        blue.Enabled = false;
        Frames(1);
        Assert.True(ears.IsActive);
        Assert.Equal(0.5f, MixOf(src).volume, 3);

        src.HearingDistance = 110;
        src.Volume = 0.5f;
        Assert.Equal(0.5f, MixOf(src).volume, 3);   // within the near tenth of 110, at half the source's volume
    }

    (float volume, float pan) MixOf(AudioSource s)
    {
        Assert.True(s.IsPlaying);
        var (v, p) = s.Mix();
        return (v, p);
    }

    [Fact]
    public void The_mixer_gets_the_source_volume_and_pan()
    {
        SceneObject.Create("ears").AddComponent<AudioListener>().Transform.Position = new Vector2(-11, 0);
        var src = Source("hum", Vector2.Zero, spatial: true);
        src.Play();
        // The backend is new for this test and has played one sound, whose voice has the number 1.
        // Playing anything before it would break this look-up.
        var handle = new VoiceHandle(1);
        Assert.Equal((0.5f, 0.44f), Round(m_backend.Mix(handle)!.Value));
        src.Volume = 0.2f;
        // No frame runs after the change: it reaches the backend at once, as 0.2 times the
        // fall-off of 0.5.
        Assert.Equal((0.1f, 0.44f), Round(m_backend.Mix(handle)!.Value));
        src.Spatial = false;
        Assert.Equal((0.2f, 0f), Round(m_backend.Mix(handle)!.Value));
    }

    /// <summary>
    /// Rounded to three places so that whole tuples can be compared for equality.
    /// </summary>
    static (float, float) Round((float a, float b) v) => (MathF.Round(v.a, 3), MathF.Round(v.b, 3));

    [Fact]
    public void A_missing_clip_plays_nothing_and_warns_once()
    {
        var a = Source("no-such-sound");
        var b = Source("no-such-sound");
        a.Play();
        b.Play();
        Assert.False(a.IsPlaying);
        Assert.Equal(0, m_backend.VoiceCount);
        Assert.Single(m_warnings, w => w.Contains("no-such-sound"));
    }

    [Fact]
    public void A_spatial_sound_without_a_listener_is_heard_flat()
    {
        var src = Source("hum", new Vector2(100, 0), spatial: true);
        src.Play();
        // 100 units is far beyond the clip's 20, yet with nobody to measure from it plays at full
        // volume in the centre, with one warning.
        Assert.Equal((1f, 0f), src.Mix());
        Assert.Single(m_warnings, w => w.Contains("listener"));
    }
}

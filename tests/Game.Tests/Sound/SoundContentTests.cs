/*
 * Checks the shipped sound recipes against the names the game uses. The names come by reflection
 * from the AUDIO_ constants of GameConstant, and each one feeds a theory that builds its clip and
 * measures level, length and edges. Built parses and synthesizes a recipe once and keeps the clip
 * for the other tests. The last two tests go through SoundBank instead, comparing its clips with
 * the directly built ones and feeding it a broken recipe.
 */
using System.Reflection;
using Pimo.Engine;
using Pimo.Engine.Audio;

namespace Pimo.Game.Tests.Sound;

public class SoundContentTests
{
    static readonly string s_folder = Repository.ContentFile("sounds");

    public static string Folder => s_folder;

    /// <summary>
    /// Shared by the tests of this class, so a clip taken from here must not be altered.
    /// </summary>
    static readonly Dictionary<string, AudioClip> s_built = new();

    static AudioClip Built(string name)
    {
        // The lock is held during the build too, so two threads asking for one name cannot both
        // synthesize it.
        lock (s_built)
        {
            if (!s_built.TryGetValue(name, out var clip))
                s_built[name] = clip = Synthesizer.Build(SoundRecipeParser.ParseFile(Path.Combine(s_folder, name + ".json")));
            return clip;
        }
    }

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>
    /// Takes the public constants whose name starts with AUDIO_, so a new one joins the tests by
    /// itself. Their values must be strings, or the cast throws while the class is being
    /// initialised.
    /// </summary>
    static readonly string[] s_names = typeof(GameConstant).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.Name.StartsWith("AUDIO_", StringComparison.Ordinal))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    public static TheoryData<string> SoundNames() => new(s_names);

    // Played looping by doors, maces, elevators, homes and the coin rain: they must join end to start.
    public static TheoryData<string> LoopedSounds() => new()
    {
        GameConstant.AUDIO_MUSIC_HOME, GameConstant.AUDIO_MUSIC_GAME, GameConstant.AUDIO_RAIN_COIN,
        GameConstant.AUDIO_OBJECT_DOOR_SWITCH, GameConstant.AUDIO_OBJECT_ELEVATOR, GameConstant.AUDIO_HOME_WHEEL,
    };

    [Fact]
    public void The_sound_names_are_the_ones_the_content_and_the_other_screens_use()
    {
        string[] expected =
        [
            "music-main", "music-game-2", "click", "object-bullet", "object-door-switch", "object-switch", "object-cloud-in",
            "object-cloud-out", "object-loxo", "object-save-ball", "object-enemi-shoot", "ball-hurt", "object-elevator",
            "ball-dead", "collect-item", "object-switch-press", "home_open", "home-wheel", "ball-complete",
            "object-check-point", "ball-jump", "ball-hurt-enemi", "ball-help", "collect-coin", "victory", "rain-coin",
            "magnet", "gameover", "bonus-heart", "spin-start", "spin-win", "object-mace", "switch-char",
        ];
        // The comparison is by position, so adding, removing, renaming or moving a constant fails
        // here until the list is changed as well.
        Assert.Equal(expected, s_names);
        Assert.Equal(("music-setting", "sound-setting"), (GameConstant.PREF_MUSIC_SETTING, GameConstant.PREF_SOUND_SETTING));
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Every_sound_has_a_recipe_that_is_audible_and_never_clips(string name)
    {
        Assert.True(File.Exists(Path.Combine(s_folder, name + ".json")), $"content/sounds/{name}.json is missing");
        var clip = Built(name);
        var s = clip.Samples;
        // This has to be checked by itself: Max passes over NaN, so the peak could look normal
        // with broken samples in the clip.
        Assert.DoesNotContain(s, x => !float.IsFinite(x));
        float peak = s.Max(MathF.Abs);
        // Peak alone would accept a single loud spike in silence; the RMS measures the whole clip.
        // A steady sine with peak 0.5 gives about 0.35 and passes, one with peak 0.6 gives about
        // 0.42 and fails.
        double rms = Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);
        // The synthesizer clamps at full scale, so a peak there means the recipe is too hot and is cut flat.
        Assert.True(peak is > 0.2f and < 0.99f, $"{name}: peak {peak}");
        Assert.True(rms is > 0.04 and < 0.4, $"{name}: rms {rms}");
        Assert.True(clip.Length is > 0.03 and < 30, $"{name}: {clip.Length} s");
        if (!clip.IsMusic)
            Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{name}: starts or ends on a click");
    }

    [Theory]
    [MemberData(nameof(LoopedSounds))]
    public void A_looped_sound_joins_its_end_to_its_start(string name)
    {
        var clip = Built(name);
        Assert.True(clip.IsMusic, $"{name} is not a looping pattern");
        // The last sample is followed by the first when the clip repeats, so their difference
        // counts, not their level: 0.30 against 0.33 passes, 0.30 against 0.36 does not.
        Assert.True(Math.Abs(clip.Samples[0] - clip.Samples[^1]) < 0.05f, $"{name}: a step at the seam");
    }

    [Fact]
    public void Loading_the_folder_hands_out_every_clip_at_once_and_each_one_as_the_synthesizer_makes_it()
    {
        var bank = SoundBank.LoadFolder(s_folder);
        foreach (var name in s_names)
        {
            Assert.True(bank.TryGet(name, out var clip), name);
            var direct = Built(name);
            // The length is known before the samples exist: a silent run never waits for them.
            Assert.Equal((direct.Length, direct.IsMusic, direct.HearingDistance), (clip.Length, clip.IsMusic, clip.HearingDistance));
            // Compares sample by sample, so two builds of one recipe must give identical output.
            Assert.Equal(direct.Samples, clip.Samples);
        }
    }

    [Fact]
    public void A_broken_recipe_is_left_out_with_its_file_named_and_the_rest_still_load()
    {
        var folder = Directory.CreateTempSubdirectory("pimo-sounds-").FullName;
        var lines = new List<string>();
        // Log is static, so this handler and the echo switch are undone in the finally block;
        // otherwise they would carry over into later tests.
        void OnLine(LogLevel level, string line) { if (level == LogLevel.Error) lines.Add(line); }
        bool echo = Log.EchoToStdErr;
        Log.EchoToStdErr = false;
        Log.LineWritten += OnLine;
        try
        {
            File.WriteAllText(Path.Combine(folder, "good.json"), """{ "layers": [ { "wave": "sine", "frequency": 440, "duration": 0.1 } ] }""");
            // Differs from the good recipe only in the misspelt "duraton" key, so an unknown key
            // alone must be enough to reject a file.
            File.WriteAllText(Path.Combine(folder, "bad.json"), """{ "layers": [ { "wave": "sine", "frequency": 440, "duraton": 0.1 } ] }""");
            var bank = SoundBank.LoadFolder(folder);
            Assert.Equal(["good"], bank.Clips.Select(c => c.Name));
            Assert.True(bank.Clips.Single().Samples.Max() > 0.5f);
            var line = Assert.Single(lines);
            Assert.Contains("bad.json", line);
        }
        finally
        {
            Log.LineWritten -= OnLine;
            Log.EchoToStdErr = echo;
            Directory.Delete(folder, true);
        }
    }
}

/*
 * Checks that sound recipes in JSON are either read in full or refused with the place and the
 * reason, and that the shipped ones give usable sound. Most tests pass a short text through Parse
 * and look at the recipe or at the SoundRecipeException. The note tests call TryNoteFrequency
 * directly. The last test takes the whole path, from the files on disk through ParseFile and
 * Synthesizer.Build to the samples.
 */
using Pimo.Engine.Audio;

namespace Pimo.Engine.Tests.Audio;

[Parallel]
public class SoundRecipeParserTests
{
    /// <summary>
    /// Used only as the name shown in errors; the text itself is passed in. Inside this class the
    /// constant hides System.IO.File, so that type needs its full name here.
    /// </summary>
    const string File = "sounds/test.json";

    static SoundRecipe Parse(string json) => SoundRecipeParser.Parse(json, File, "test");

    /// <summary>
    /// A wrong or unknown field is reported by its own path, a missing one by the object that lacks
    /// it, and the root by an empty path. Limits apply to the end of a sound: a start of 59.9 s
    /// plus 0.2 s is 60.1 s, over the 60 allowed, and 61 steps of one beat at tempo 60 last 61 s.
    /// </summary>
    [Theory]
    // field, reason fragment, recipe
    [InlineData("volum", "unknown field", """{ "volum": 1, "layers": [ { "wave": "sine", "frequency": 440, "duration": 0.1 } ] }""")]
    [InlineData("layers[0].wave", "'sqare' is not one of sine, square, triangle, saw, noise", """{ "layers": [ { "wave": "sqare", "frequency": 440, "duration": 0.1 } ] }""")]
    [InlineData("layers[0]", "needs \"wave\"", """{ "layers": [ { "frequency": 440, "duration": 0.1 } ] }""")]
    [InlineData("layers[1]", "needs \"duration\"", """{ "layers": [ { "wave": "sine", "frequency": 440, "duration": 0.1 }, { "wave": "saw", "frequency": 220 } ] }""")]
    [InlineData("layers[0]", "needs \"frequency\"", """{ "layers": [ { "wave": "sine", "duration": 0.1 } ] }""")]
    [InlineData("layers[1].envelope.sustain", "must be between 0 and 1, not 1.5", """{ "layers": [ { "wave": "sine", "frequency": 440, "duration": 0.1 }, { "wave": "sine", "frequency": 440, "duration": 0.1, "envelope": { "sustain": 1.5 } } ] }""")]
    [InlineData("layers[0].envelope.atack", "unknown field", """{ "layers": [ { "wave": "sine", "frequency": 440, "duration": 0.1, "envelope": { "atack": 0.1 } } ] }""")]
    [InlineData("layers[0].frequency", "must be a number, not a text", """{ "layers": [ { "wave": "sine", "frequency": "440", "duration": 0.1 } ] }""")]
    [InlineData("layers[0].duty", "only applies to the square wave", """{ "layers": [ { "wave": "sine", "duty": 0.3, "frequency": 440, "duration": 0.1 } ] }""")]
    [InlineData("layers[0]", "ends after 60 seconds", """{ "layers": [ { "wave": "sine", "frequency": 440, "start": 59.9, "duration": 0.2 } ] }""")]
    [InlineData("layers", "must be a list, not an object", """{ "layers": { "wave": "sine" } }""")]
    [InlineData("layers", "is empty", """{ "layers": [] }""")]
    [InlineData("", "needs \"layers\" (a sound effect) or \"music\"", """{ "volume": 0.5 }""")]
    [InlineData("", "has both \"layers\" and \"music\"", """{ "layers": [ { "wave": "sine", "frequency": 440, "duration": 0.1 } ], "music": { "tempo": 100, "tracks": [] } }""")]
    [InlineData("", "must be an object, not a list", """[ 1, 2 ]""")]
    [InlineData("music", "needs \"tempo\"", """{ "music": { "tracks": [ { "wave": "sine", "notes": "C4" } ] } }""")]
    [InlineData("music.tempo", "must be between 20 and 400, not 1000", """{ "music": { "tempo": 1000, "tracks": [ { "wave": "sine", "notes": "C4" } ] } }""")]
    [InlineData("music.tracks[0].notes", "'H4' is not a note", """{ "music": { "tempo": 100, "tracks": [ { "wave": "sine", "notes": "C4 H4" } ] } }""")]
    [InlineData("music.tracks[0].notes", "'C4:0': the length after ':' must be a whole number", """{ "music": { "tempo": 100, "tracks": [ { "wave": "sine", "notes": "C4:0" } ] } }""")]
    [InlineData("music.tracks[1].notes", "'x': a hit needs the track's \"frequency\"", """{ "music": { "tempo": 100, "tracks": [ { "wave": "sine", "notes": "C4" }, { "wave": "sine", "notes": "x" } ] } }""")]
    [InlineData("music.tracks[0].notes", "holds no notes", """{ "music": { "tempo": 100, "tracks": [ { "wave": "sine", "notes": " | " } ] } }""")]
    [InlineData("music", "lasts longer than 60 seconds", """{ "music": { "tempo": 60, "tracks": [ { "wave": "sine", "step": 1, "notes": "C4:61" } ] } }""")]
    public void A_bad_recipe_fails_with_its_file_and_field(string field, string reason, string json)
    {
        // If a typo in a recipe fell back silently, a sound would go missing with nobody told where.
        var e = Assert.Throws<SoundRecipeException>(() => Parse(json));
        Assert.Equal(File, e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(reason, e.Reason);
        // With an empty field the message has no field part, so there is no stray colon after the
        // file name.
        Assert.StartsWith(field.Length > 0 ? $"{File}: {field}: " : $"{File}: ", e.Message);
    }

    [Fact]
    public void Broken_json_names_the_line()
    {
        // The comma is missing between "sine" and "frequency", on the third line of the text. Text
        // that cannot be parsed has no field path, so the line takes its place.
        var e = Assert.Throws<SoundRecipeException>(() => Parse("{\n  \"layers\": [\n    { \"wave\": \"sine\" \"frequency\": 1 }\n  ]\n}"));
        Assert.StartsWith($"{File}: line 3: not valid JSON", e.Message);
    }

    [Fact]
    public void Comments_trailing_commas_and_defaults_are_accepted()
    {
        // "Square" is written with a capital to show that wave names ignore case.
        var r = Parse("""
            // a comment
            { "layers": [ { "wave": "Square", "frequency": 440, "duration": 0.1, }, ], }
            """);
        var layer = Assert.Single(r.Layers);
        Assert.Equal("test", r.Name);
        Assert.Equal(Waveform.Square, layer.Timbre.Wave);
        // The recipe gives no duty, envelope or hearing distance, so these are the values a layer
        // and a recipe fall back on.
        Assert.Equal(0.5f, layer.Timbre.Duty);
        Assert.Equal(Envelope.Default, layer.Timbre.Envelope);
        Assert.Equal(AudioClip.DefaultHearingDistance, r.HearingDistance);
    }

    /// <summary>
    /// A4 is 440 Hz, an octave doubles it and a semitone multiplies it by the twelfth root of 2. C4
    /// lies nine semitones below A4: 440 * 2^(-9/12) = 261.626. A#4 and Bb4 are two spellings of
    /// one pitch.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A5", 880.0)]
    [InlineData("C4", 261.626)]
    [InlineData("A#4", 466.164)]
    [InlineData("Bb4", 466.164)]
    [InlineData("C0", 16.352)]
    [InlineData("B8", 7902.13)]
    public void Note_names_give_equal_temperament_pitches(string note, double hz)
    {
        Assert.True(SoundRecipeParser.TryNoteFrequency(note, out var f));
        Assert.Equal(hz, f, 0.01);
    }

    /// <summary>
    /// In turn: a letter outside A to G, an octave above the range, no octave, two sharps, and the
    /// octave before the letter.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C9")]
    [InlineData("C")]
    [InlineData("C##4")]
    [InlineData("4C")]
    public void Other_tokens_are_not_notes(string token) => Assert.False(SoundRecipeParser.TryNoteFrequency(token, out _));

    [Fact]
    public void Every_shipped_recipe_builds_into_an_audible_clip()
    {
        // If a recipe in content/sounds broke, the game would play silence where a sound belongs.
        var folder = Repository.ContentFile("sounds");
        var files = Directory.GetFiles(folder, "*.json");
        // Makes sure the right folder was found; with an empty list the loop below would pass
        // without testing anything.
        Assert.Contains(files, f => Path.GetFileName(f) == "click.json");
        foreach (var file in files)
        {
            var clip = Synthesizer.Build(SoundRecipeParser.ParseFile(file));
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.True(clip.Length is > 0.005 and < 60, $"{clip}: length");
            // The lower bound catches a recipe that builds but can hardly be heard, the upper one
            // samples that go beyond full scale.
            Assert.True(peak is > 0.1f and <= 1f, $"{clip}: peak {peak}");
            // Needed beside the peak check, because Max passes over NaN when other numbers are
            // present.
            Assert.DoesNotContain(clip.Samples, s => !float.IsFinite(s));
        }
    }
}

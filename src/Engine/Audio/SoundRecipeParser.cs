/*
 * Turns the JSON text of a sound recipe into a SoundRecipe, or throws a SoundRecipeException
 * saying where it is wrong. ParseFile reads the text and Parse takes its top-level fields, then
 * goes down through ParseLayer or ParseMusic, which both lead to ParseTimbre. Objects are read
 * through a Node, which carries the path for messages and remembers the names asked for. That
 * fixes the order of calls: check that the node is an object, ask for the fields it may have, then
 * call RejectUnknown. Nothing is kept between parses.
 */
using System.Globalization;
using System.Text.Json;

namespace Pimo.Engine.Audio;

/// <summary>A recipe that cannot be used; the message names the file and the field.</summary>
public sealed class SoundRecipeException(string file, string field, string reason)
    : Exception(field.Length > 0 ? $"{file}: {field}: {reason}" : $"{file}: {reason}")
{
    public string File { get; } = file;
    /// <summary>
    /// A path such as layers[0].envelope.attack; empty when the fault is in the file as a whole,
    /// and the message then leaves the field out.
    /// </summary>
    public string Field { get; } = field;
    public string Reason { get; } = reason;
}

/// <summary>
/// Reads sound recipes (JSON, comments and trailing commas allowed). Every field is checked: an unknown
/// field, a wrong type or a value out of range fails with the file and the field's path.
/// <code>
/// { "volume": 0.8, "hearingDistance": 14,                  // both optional
///   "layers": [ { "wave": "square", "duty": 0.3,            // sine, square, triangle, saw, noise
///                 "frequency": 290, "frequencyEnd": 640, "sweep": "exponential",
///                 "start": 0, "duration": 0.13, "volume": 0.3, "lowpass": 3500,
///                 "vibrato": { "rate": 6, "depth": 0.1 },    // depth in semitones
///                 "envelope": { "attack": 0.004, "decay": 0.06, "sustain": 0.7, "release": 0.07 } } ] }
/// { "music": { "tempo": 112, "beats": 16,
///   "tracks": [ { "wave": "triangle", "step": 0.5, "gate": 0.8, "notes": "E5 G5 C6:2 - | x" } ] } }
/// </code>
/// A track takes the timbre fields of a layer, plus "frequency" (the pitch of an "x" hit) and "bend"
/// (semitones over each note).
/// </summary>
public static class SoundRecipeParser
{
    static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public const float MaxClipSeconds = 60f;

    /// <summary>Parses a recipe; the clip is named after the file (without its extension).</summary>
    public static SoundRecipe ParseFile(string path)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Turned into the exception type that SoundBank.ReadFolder catches, so an unreadable
            // file is skipped; another type would end the loading of the whole folder.
            throw new SoundRecipeException(path, "", "cannot be read: " + e.Message);
        }
        return Parse(text, path, Path.GetFileNameWithoutExtension(path));
    }

    public static SoundRecipe Parse(string json, string file, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, s_options); }
        catch (JsonException e)
        {
            var line = e.LineNumber is long l ? $"line {l + 1}: " : "";
            throw new SoundRecipeException(file, "", line + "not valid JSON (" + FirstSentence(e.Message) + ")");
        }
        // Elements read from the document's memory and fail once it is disposed, so layers and
        // tracks must be fully built inside this block. ToArray sees to that; a bare Select would
        // run too late.
        using (doc)
        {
            var root = new Node(doc.RootElement, file, "");
            root.RequireObject();
            var volume = root.Float("volume", 1f, 0f, 4f);
            var hearing = root.Float("hearingDistance", AudioClip.DefaultHearingDistance, 0.01f, 10000f);
            var layersNode = root.Optional("layers");
            var musicNode = root.Optional("music");
            // Comes before the two checks below, so a misspelt "layer" is reported as an unknown
            // field and not as a missing "layers".
            root.RejectUnknown();

            if (layersNode == null && musicNode == null) throw root.Error("needs \"layers\" (a sound effect) or \"music\" (a pattern)");
            if (layersNode != null && musicNode != null) throw root.Error("has both \"layers\" and \"music\"; a recipe is one or the other");

            var recipe = new SoundRecipe { Name = name, Volume = volume, HearingDistance = hearing };
            if (layersNode != null)
            {
                var layers = layersNode.Items().Select(ParseLayer).ToArray();
                if (layers.Length == 0) throw layersNode.Error("is empty; give at least one layer");
                return recipe with { Layers = layers };
            }
            return recipe with { Music = ParseMusic(musicNode!) };
        }
    }

    static ToneLayer ParseLayer(Node n)
    {
        n.RequireObject();
        var timbre = ParseTimbre(n);
        // Noise may leave the frequency out and then changes value at the default sample rate; for
        // the other waves the field is required.
        var frequency = timbre.Wave == Waveform.Noise
            ? n.Float("frequency", AudioClip.DefaultSampleRate, 1f, AudioClip.DefaultSampleRate)
            : n.RequiredFloat("frequency", 1f, 20000f);
        var layer = new ToneLayer
        {
            Timbre = timbre,
            Frequency = frequency,
            FrequencyEnd = n.OptionalFloat("frequencyEnd", 1f, 20000f),
            Sweep = n.Enum("sweep", SweepCurve.Exponential),
            Start = n.Float("start", 0f, 0f, MaxClipSeconds),
            Duration = n.RequiredFloat("duration", 0.001f, MaxClipSeconds),
        };
        n.RejectUnknown();
        // The parts can be in range while their sum is not: start 0, duration 55 and release 10
        // end at 65 seconds and are refused.
        if (layer.Start + layer.Duration + timbre.Envelope.Release > MaxClipSeconds)
            throw n.Error($"ends after {MaxClipSeconds} seconds; a sound effect must be shorter");
        return layer;
    }

    /// <summary>Reads the timbre fields of a layer or track; the caller rejects what is left unknown.</summary>
    static Timbre ParseTimbre(Node n)
    {
        var wave = n.RequiredEnum<Waveform>("wave");
        var duty = n.Float("duty", 0.5f, 0.05f, 0.95f);
        // Has looks for the field itself, because the value cannot tell: a given 0.5 equals the
        // fallback.
        if (wave != Waveform.Square && n.Has("duty")) throw n.Child("duty").Error("only applies to the square wave");
        Envelope envelope = Envelope.Default;
        // Fields left out keep their defaults one by one: { "release": 0.2 } gives attack 0.005,
        // decay 0, sustain 1 and release 0.2.
        if (n.Optional("envelope") is { } e)
        {
            e.RequireObject();
            envelope = new Envelope(
                e.Float("attack", Envelope.Default.Attack, 0f, 10f),
                e.Float("decay", Envelope.Default.Decay, 0f, 10f),
                e.Float("sustain", Envelope.Default.Sustain, 0f, 1f),
                e.Float("release", Envelope.Default.Release, 0f, 10f));
            e.RejectUnknown();
        }
        Vibrato? vibrato = null;
        if (n.Optional("vibrato") is { } v)
        {
            v.RequireObject();
            vibrato = new Vibrato(v.RequiredFloat("rate", 0.01f, 100f), v.RequiredFloat("depth", 0f, 12f));
            v.RejectUnknown();
        }
        // The volume and low-pass fields are asked for here, so the caller's RejectUnknown must
        // wait until this method has returned, or it would refuse them.
        return new Timbre
        {
            Wave = wave,
            Duty = duty,
            Volume = n.Float("volume", 1f, 0f, 4f),
            Envelope = envelope,
            Vibrato = vibrato,
            Lowpass = n.OptionalFloat("lowpass", 10f, 22050f),
        };
    }

    static MusicPattern ParseMusic(Node n)
    {
        n.RequireObject();
        var tempo = n.RequiredFloat("tempo", 20f, 400f);
        var beats = n.OptionalFloat("beats", 0.25f, 1024f);
        var tracksNode = n.Required("tracks");
        n.RejectUnknown();
        var tracks = tracksNode.Items().Select(ParseTrack).ToArray();
        // Without "beats", MusicLength takes a maximum over the tracks, which throws
        // InvalidOperationException when there are none, so this check comes first.
        if (tracks.Length == 0) throw tracksNode.Error("is empty; give at least one track");
        // With "beats" left out the longest track sets the loop: step 0.5 and notes "E5 G5 C6:2 -"
        // make 1 + 1 + 2 + 1 = 5 steps, so 2.5 beats. A given value wins, even if a track is
        // longer.
        var pattern = new MusicPattern { Tempo = tempo, Beats = beats, Tracks = tracks };
        // Beats times 60 over tempo is seconds: 16 beats at tempo 112 last about 8.6, while 128
        // beats at 120 last 64 and are refused.
        if (MusicLength(pattern) * 60 / tempo > MaxClipSeconds)
            throw n.Error($"lasts longer than {MaxClipSeconds} seconds; make the loop shorter");
        if (MusicLength(pattern) <= 0) throw tracksNode.Error("hold no steps");
        return pattern;
    }

    /// <summary>The pattern's loop length in beats.</summary>
    public static float MusicLength(MusicPattern pattern) =>
        pattern.Beats ?? pattern.Tracks.Max(t => t.Step * t.Notes.Sum(x => x.Steps));

    static MusicTrack ParseTrack(Node n)
    {
        n.RequireObject();
        var timbre = ParseTimbre(n);
        var step = n.Float("step", 0.5f, 1f / 64, 64f);
        var gate = n.Float("gate", 0.85f, 0.01f, 1f);
        var bend = n.Float("bend", 0f, -48f, 48f);
        float? hit = n.OptionalFloat("frequency", 1f, AudioClip.DefaultSampleRate);
        var notesNode = n.Required("notes");
        n.RejectUnknown();
        var notes = ParseNotes(notesNode, hit, timbre.Wave);
        // HitFrequency becomes 0 for a pitched track without a "frequency"; ParseNotes has by then
        // refused any "x", so none of its notes is a hit.
        return new MusicTrack
        {
            Timbre = timbre, Step = step, Gate = gate, Bend = bend, Notes = notes,
            HitFrequency = hit ?? (timbre.Wave == Waveform.Noise ? AudioClip.DefaultSampleRate : 0f),
        };
    }

    /// <summary>
    /// Tokens separated by spaces (a "|" between bars is ignored): a note such as C4, F#3 or Bb5; "x", a hit at the
    /// track's frequency; "-", a rest. ":N" makes a token last N steps.
    /// </summary>
    static MusicNote[] ParseNotes(Node n, float? hitFrequency, Waveform wave)
    {
        var text = n.String();
        var notes = new List<MusicNote>();
        foreach (var raw in text.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            var token = raw;
            int steps = 1;
            int colon = token.IndexOf(':');
            if (colon >= 0)
            {
                // NumberStyles.None admits digits alone, so "C4:+2", "C4:" and a number too big
                // for int fail to parse and get this message too.
                if (!int.TryParse(token.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out steps) || steps < 1 || steps > 256)
                    throw n.Error($"'{raw}': the length after ':' must be a whole number of steps from 1 to 256");
                token = token[..colon];
            }
            float frequency;
            if (token == "-") frequency = 0;
            else if (token == "x")
            {
                if (hitFrequency == null && wave != Waveform.Noise) throw n.Error($"'{raw}': a hit needs the track's \"frequency\"");
                frequency = hitFrequency ?? AudioClip.DefaultSampleRate;
            }
            else if (!TryNoteFrequency(token, out frequency))
                throw n.Error($"'{raw}' is not a note (C4, F#3, Bb5), a hit (x) or a rest (-)");
            notes.Add(new MusicNote(frequency, steps));
        }
        if (notes.Count == 0) throw n.Error("holds no notes");
        return notes.ToArray();
    }

    /// <summary>Equal temperament with A4 at 440 Hz; octaves 0 to 8.</summary>
    public static bool TryNoteFrequency(string token, out float frequency)
    {
        frequency = 0;
        if (token.Length < 2) return false;
        int semitone = char.ToUpperInvariant(token[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        // Tested before the accidental, because a flat may take C down to -1: Cb4 gives 59, the
        // same pitch as B3.
        if (semitone < 0) return false;
        int i = 1;
        if (token[i] == '#') { semitone++; i++; }
        else if (token[i] == 'b') { semitone--; i++; }
        // After the accidental exactly one character may be left. For "C#" i is 2 and the length
        // test fails first, so token[i] is not read past the end.
        if (i != token.Length - 1 || token[i] < '0' || token[i] > '8') return false;
        int octave = token[i] - '0';
        // A4 gives 12 * (4 + 1) + 9 = 69 and so 440 Hz; C4 gives 60, nine semitones lower, about
        // 261.6 Hz.
        int midi = 12 * (octave + 1) + semitone;
        frequency = (float)(440.0 * Math.Pow(2, (midi - 69) / 12.0));
        return true;
    }

    static string FirstSentence(string message)
    {
        // System.Text.Json puts the line and byte position after the reason, as a further
        // sentence; Parse already reports the line, so the cut keeps the reason alone.
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return (dot > 0 ? message[..dot] : message).TrimEnd('.');
    }

    /// <summary>A JSON element with its path, remembering which fields were read.</summary>
    sealed class Node(JsonElement element, string file, string path)
    {
        /// <summary>
        /// Filled by Optional, even for a field that is absent. Names are compared exactly, so
        /// "Wave" is unknown where "wave" is expected.
        /// </summary>
        readonly HashSet<string> m_read = new(StringComparer.Ordinal);
        JsonElement Element => element;

        public SoundRecipeException Error(string reason) => new(file, path, reason);

        public Node Child(string name) => new(element.GetProperty(name), file, Join(name));

        string Join(string name) => path.Length == 0 ? name : path + "." + name;

        public void RequireObject()
        {
            // Looking up a property on another kind of element throws InvalidOperationException,
            // which ReadFolder does not catch, so this check must run before the first field is
            // read.
            if (element.ValueKind != JsonValueKind.Object) throw Error($"must be an object, not {Kind(element)}");
        }

        public bool Has(string name) => element.TryGetProperty(name, out _);

        public Node? Optional(string name)
        {
            m_read.Add(name);
            // An explicit null counts as left out, so "lowpass": null means no filter.
            return element.TryGetProperty(name, out var e) && e.ValueKind != JsonValueKind.Null ? new Node(e, file, Join(name)) : null;
        }

        public Node Required(string name) => Optional(name) ?? throw Error($"needs \"{name}\"");

        public IEnumerable<Node> Items()
        {
            // An iterator runs nothing until it is enumerated, so this check fires when the
            // caller's ToArray starts, not when Items is called.
            if (element.ValueKind != JsonValueKind.Array) throw Error($"must be a list, not {Kind(element)}");
            int i = 0;
            foreach (var item in element.EnumerateArray()) yield return new Node(item, file, $"{path}[{i++}]");
        }

        public string String()
        {
            if (element.ValueKind != JsonValueKind.String) throw Error($"must be a text, not {Kind(element)}");
            return element.GetString()!;
        }

        public float? OptionalFloat(string name, float min, float max)
        {
            var n = Optional(name);
            if (n == null) return null;
            if (n.Element.ValueKind != JsonValueKind.Number || !n.Element.TryGetDouble(out var d) || !double.IsFinite(d))
                throw n.Error($"must be a number, not {Kind(n.Element)}");
            // Compared as a double before the narrowing, so a value too large for a float is
            // refused, not turned into infinity.
            if (d < min || d > max) throw n.Error($"must be between {Num(min)} and {Num(max)}, not {Num(d)}");
            return (float)d;
        }

        public float Float(string name, float fallback, float min, float max) => OptionalFloat(name, min, max) ?? fallback;

        public float RequiredFloat(string name, float min, float max) => OptionalFloat(name, min, max) ?? throw Error($"needs \"{name}\"");

        public T Enum<T>(string name, T fallback) where T : struct, Enum
        {
            var n = Optional(name);
            if (n == null) return fallback;
            var text = n.String();
            // Comparing with the names refuses a text such as "1", which Enum.TryParse would
            // accept as a number. System.Enum is spelled out because Enum alone means this method
            // here.
            foreach (var v in System.Enum.GetValues<T>())
                if (string.Equals(v.ToString(), text, StringComparison.OrdinalIgnoreCase)) return v;
            var names = string.Join(", ", System.Enum.GetNames<T>().Select(s => s.ToLowerInvariant()));
            throw n.Error($"'{text}' is not one of {names}");
        }

        public T RequiredEnum<T>(string name) where T : struct, Enum
        {
            if (!Has(name)) { m_read.Add(name); throw Error($"needs \"{name}\""); }
            return Enum(name, default(T));
        }

        public void RejectUnknown()
        {
            foreach (var p in element.EnumerateObject())
                if (!m_read.Contains(p.Name)) throw new SoundRecipeException(file, Join(p.Name), "unknown field");
        }

        static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            _ => "null",
        };

        /// <summary>
        /// At most four decimals, with a point in any culture: the smallest step, 1/64, shows as
        /// 0.0156.
        /// </summary>
        static string Num(double d) => d.ToString("0.####", CultureInfo.InvariantCulture);
    }
}

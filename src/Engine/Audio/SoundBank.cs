namespace Pimo.Engine.Audio;

/// <summary>The game's clips by name, synthesized from the recipes of a folder.</summary>
public sealed class SoundBank
{
    readonly Dictionary<string, AudioClip> m_clips = new(StringComparer.Ordinal);

    public IReadOnlyCollection<AudioClip> Clips => m_clips.Values;
    public int Count => m_clips.Count;

    public void Add(AudioClip clip) => m_clips[clip.Name] = clip;

    public bool Contains(string name) => m_clips.ContainsKey(name);

    /// <summary>The clip of that name; null (with one warning per name) when there is none.</summary>
    public AudioClip? Get(string name)
    {
        if (m_clips.TryGetValue(name, out var clip)) return clip;
        Log.WarnOnce("sound-missing:" + name, $"There is no sound named \"{name}\"; it plays silence.");
        return null;
    }

    public bool TryGet(string name, out AudioClip clip) => m_clips.TryGetValue(name, out clip!);

    /// <summary>
    /// Synthesizes every recipe (*.json) of a folder, in name order. A recipe that cannot be used is left out with
    /// one error line naming its file and field; the others still load. A missing folder gives an empty bank and a warning.
    /// </summary>
    public static SoundBank LoadFolder(string folder, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var bank = new SoundBank();
        if (!Directory.Exists(folder))
        {
            Log.Warn($"The sound folder {folder} does not exist; the game runs without sounds.");
            return bank;
        }
        var files = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var built = new (AudioClip? clip, string? error)[files.Length];
        // Each clip depends on its recipe only, so they build side by side and the result is the same.
        Parallel.For(0, files.Length, i =>
        {
            try { built[i] = (Synthesizer.Build(SoundRecipeParser.ParseFile(files[i]), sampleRate), null); }
            catch (SoundRecipeException e) { built[i] = (null, e.Message); }
        });
        foreach (var (clip, error) in built)
        {
            if (clip != null) bank.Add(clip);
            else Log.Error($"Sound recipe skipped: {error}");
        }
        return bank;
    }
}

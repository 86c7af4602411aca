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

    /// <summary>Waits until every clip's samples are made; this bank, for chaining.</summary>
    public SoundBank WaitForSamples()
    {
        foreach (var clip in Clips) _ = clip.Samples;
        return this;
    }

    /// <summary>
    /// Reads every recipe (*.json) of a folder, in name order, and starts synthesizing them on worker threads, the
    /// longest first; a clip's samples wait for its synthesis when first read, so start-up does not. A recipe that
    /// cannot be used is left out with one error line naming its file and field; the others still load. A missing
    /// folder gives an empty bank and a warning.
    /// </summary>
    public static SoundBank LoadFolder(string folder, int sampleRate = AudioClip.DefaultSampleRate) =>
        FromRecipes(ReadFolder(folder), sampleRate);

    /// <summary>The recipes of a folder, in name order, without synthesizing anything (no main-thread state: a worker may read them).</summary>
    public static IReadOnlyList<SoundRecipe> ReadFolder(string folder)
    {
        var recipes = new List<SoundRecipe>();
        if (!Directory.Exists(folder))
        {
            Log.Warn($"The sound folder {folder} does not exist; the game runs without sounds.");
            return recipes;
        }
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            try { recipes.Add(SoundRecipeParser.ParseFile(file)); }
            catch (SoundRecipeException e) { Log.Error($"Sound recipe skipped: {e.Message}"); }
        }
        return recipes;
    }

    /// <summary>A bank of these recipes, every clip there at once, their samples synthesized on workers, the longest first.</summary>
    public static SoundBank FromRecipes(IReadOnlyList<SoundRecipe> recipes, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var bank = new SoundBank();
        var clips = new Dictionary<SoundRecipe, AudioClip>(ReferenceEqualityComparer.Instance);
        foreach (var recipe in recipes.OrderByDescending(r => Cost(r, sampleRate)))
            clips[recipe] = Synthesize(recipe, sampleRate);
        foreach (var recipe in recipes) bank.Add(clips[recipe]);
        return bank;
    }

    /// <summary>A clip at once, its samples made on a worker thread.</summary>
    public static AudioClip Synthesize(SoundRecipe recipe, int sampleRate = AudioClip.DefaultSampleRate)
    {
        int count = Synthesizer.SampleCount(recipe, sampleRate);
        var samples = BackgroundWork.Start(() =>
        {
            try { return Synthesizer.Render(recipe, sampleRate); }
            catch (Exception e)
            {
                Log.Warn($"Sound \"{recipe.Name}\" could not be synthesized ({e.Message}); it plays silence.");
                return new float[count];
            }
        });
        return new AudioClip(recipe.Name, count, samples, sampleRate, recipe.HearingDistance, recipe.Music != null);
    }

    // Samples times voices: what a clip costs to make, near enough to start the slow ones first.
    static long Cost(SoundRecipe recipe, int sampleRate) =>
        (long)Synthesizer.SampleCount(recipe, sampleRate) * Math.Max(1, recipe.Music?.Tracks.Count ?? recipe.Layers.Count);
}

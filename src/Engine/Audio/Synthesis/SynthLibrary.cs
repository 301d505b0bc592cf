using System.Collections.Concurrent;

namespace Ironwake.Engine.Audio.Synthesis;

/// <summary>
/// The game's sounds, made in code (22050 Hz, mono) from the recipes the game registers at
/// start. Each is made the first time it is asked for and then kept; the same name always gives
/// the same samples. Names ending in "_loop" are beds made to loop without a seam; numbered names
/// ("footstep_gravel_1") are variations of one sound, listed together by <see cref="Variations"/>.
/// Content names a clip by its sound's name.
/// </summary>
public static class SynthLibrary
{
    public const int SampleRate = Dsp.Rate;

    private sealed record Recipe(string Name, string Description, Func<uint, float[]> Make, int? Frames);

    private static readonly object gate = new();
    private static readonly Dictionary<string, Recipe> byName = new(StringComparer.Ordinal);
    private static readonly List<string> names = new();
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> made = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds a sound: <paramref name="make"/> gets a seed worked out from the name and returns the
    /// samples. With <paramref name="seconds"/>, how long the recipe makes it, the clip's length is
    /// known without making it (a run without sound never does); samples of another length are
    /// refused when made. Registering the same name with the same recipe again does nothing;
    /// another recipe under a name already taken is refused.
    /// </summary>
    public static void Register(string name, string description, Func<uint, float[]> make, double? seconds = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(make);
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A sound cannot be shorter than nothing.");
        int? frames = seconds is double s ? Dsp.At(s) : null;
        lock (gate)
        {
            if (byName.TryGetValue(name, out var known))
            {
                if (known.Make == make && known.Frames == frames) return;
                throw new InvalidOperationException($"Two recipes for the sound \"{name}\".");
            }
            byName[name] = new Recipe(name, description, make, frames);
            names.Add(name);
        }
    }

    /// <summary>Every name, in the order registered.</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (gate) return names.ToArray(); }
    }

    /// <summary>The names of the seamless beds.</summary>
    public static IReadOnlyList<string> Loops => Names.Where(n => n.EndsWith("_loop", StringComparison.Ordinal)).ToArray();

    public static bool Contains(string name)
    {
        lock (gate) return byName.ContainsKey(name);
    }

    /// <summary>What the sound is, in a few words (for captions and tools).</summary>
    public static string Describe(string name) => Find(name).Description;

    /// <summary>The clip of that name (one instance a name); its samples are made when first needed.</summary>
    public static AudioClip Get(string name)
    {
        var recipe = Find(name);
        return made.GetOrAdd(name, n => new Lazy<AudioClip>(() => AudioClip.Synthesised(n, SampleRate, 1, () => recipe.Make(Dsp.Seed(n)), recipe.Frames))).Value;
    }

    public static bool TryGet(string name, out AudioClip clip)
    {
        if (!Contains(name)) { clip = null!; return false; }
        clip = Get(name);
        return true;
    }

    /// <summary>The numbered variations of a sound ("footstep_wood" gives footstep_wood_1, _2, ...), in order.</summary>
    public static AudioClip[] Variations(string stem)
    {
        var list = new List<AudioClip>();
        for (int i = 1; Contains($"{stem}_{i}"); i++) list.Add(Get($"{stem}_{i}"));
        if (list.Count == 0) throw new KeyNotFoundException($"No sound has variations named \"{stem}_1\", \"{stem}_2\", ...");
        return list.ToArray();
    }

    /// <summary>Makes the clip afresh, bypassing the cache (tests of determinism).</summary>
    public static AudioClip Generate(string name) => Make(Find(name));

    /// <summary>Makes every clip now (a loading screen), so none is made mid-game.</summary>
    public static void Warm()
    {
        foreach (var n in Names) _ = Get(n).Samples;
    }

    private static Recipe Find(string name)
    {
        lock (gate)
            if (byName.TryGetValue(name, out var recipe)) return recipe;
        throw new KeyNotFoundException($"There is no synthesised sound \"{name}\". Sounds: {string.Join(", ", Names)}.");
    }

    private static AudioClip Make(Recipe recipe) =>
        new(recipe.Name, SampleRate, 1, recipe.Make(Dsp.Seed(recipe.Name)));
}

using System.Collections.Concurrent;

namespace Ironwake.Engine.Audio.Synthesis;

/// <summary>
/// Every sound of the game, made in code (22050 Hz, mono). Each is made the first time it is
/// asked for and then kept; the same name always gives the same samples. Names ending in
/// "_loop" are beds made to loop without a seam; numbered names ("footstep_gravel_1") are
/// variations of one sound, listed together by <see cref="Variations"/>.
/// </summary>
public static class SynthLibrary
{
    public const int SampleRate = Dsp.Rate;

    private static readonly (string name, string description, Func<uint, float[]> make)[] recipes =
    {
        ("footstep_gravel_1", "boot on gravel", FootstepSounds.Gravel),
        ("footstep_gravel_2", "boot on gravel", FootstepSounds.Gravel),
        ("footstep_gravel_3", "boot on gravel", FootstepSounds.Gravel),
        ("footstep_gravel_4", "boot on gravel", FootstepSounds.Gravel),
        ("footstep_wood_1", "boot on boards", FootstepSounds.Wood),
        ("footstep_wood_2", "boot on boards", FootstepSounds.Wood),
        ("footstep_wood_3", "boot on boards", FootstepSounds.Wood),
        ("footstep_wood_4", "boot on boards", FootstepSounds.Wood),
        ("footstep_grass_1", "boot in grass", FootstepSounds.Grass),
        ("footstep_grass_2", "boot in grass", FootstepSounds.Grass),
        ("footstep_grass_3", "boot in grass", FootstepSounds.Grass),
        ("footstep_grass_4", "boot in grass", FootstepSounds.Grass),
        ("footstep_earth_1", "boot on packed earth", FootstepSounds.Earth),
        ("footstep_earth_2", "boot on packed earth", FootstepSounds.Earth),
        ("footstep_earth_3", "boot on packed earth", FootstepSounds.Earth),
        ("footstep_earth_4", "boot on packed earth", FootstepSounds.Earth),
        ("footstep_metal_1", "boot on a steel plate", FootstepSounds.Metal),
        ("footstep_metal_2", "boot on a steel plate", FootstepSounds.Metal),
        ("footstep_metal_3", "boot on a steel plate", FootstepSounds.Metal),
        ("footstep_metal_4", "boot on a steel plate", FootstepSounds.Metal),
        ("rain_loop", "steady rain", AmbienceSounds.Rain),
        ("wind_loop", "wind in the trees", AmbienceSounds.Wind),
        ("drone_loop", "low ambient drone", AmbienceSounds.Drone),
        ("fire_loop", "fire crackling", AmbienceSounds.Fire),
        ("train_engine_loop", "the train's diesel engine", TrainSounds.EngineLoop),
        ("train_horn", "the train's horn", TrainSounds.Horn),
        ("gun_shot", "the train's roof gun", ImpactSounds.GunShot),
        ("explosion", "a projectile bursting", ImpactSounds.Explosion),
        ("player_hit", "the monster's blow landing on the player", ImpactSounds.PlayerHit),
        ("door_open", "a door creaking open", ImpactSounds.DoorOpen),
        ("door_close", "a door swinging shut", ImpactSounds.DoorClose),
        ("monster_awake", "the monster's cry on waking", CreatureSounds.AwakeCry),
        ("monster_whistle", "the monster's whistle as it gives chase", CreatureSounds.Whistle),
        ("monster_swing", "the monster's arm cutting the air", CreatureSounds.Swing),
        ("monster_footstep_1", "the monster's heavy tread", FootstepSounds.Monster),
        ("monster_footstep_2", "the monster's heavy tread", FootstepSounds.Monster),
        ("monster_footstep_3", "the monster's heavy tread", FootstepSounds.Monster),
        ("scrap_pickup", "scrap metal clinking", SmallSounds.ScrapPickup),
        ("torch_click", "the torch switch", SmallSounds.TorchClick),
        ("page_rustle", "a lore page turned", SmallSounds.PageRustle),
        ("heartbeat", "one heartbeat", SmallSounds.Heartbeat),
        ("ui_click", "a button pressed", InterfaceSounds.Click),
        ("ui_hover", "the pointer on a control", InterfaceSounds.Hover),
        ("item_pickup", "an item picked up", InterfaceSounds.ItemPickup),
        ("quest_done", "a quest completed", InterfaceSounds.QuestDone),
        ("quest_fail", "a quest failed", InterfaceSounds.QuestFail),
    };

    private static readonly Dictionary<string, int> indexByName = Build();
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> made = new(StringComparer.Ordinal);

    private static Dictionary<string, int> Build()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < recipes.Length; i++) d.Add(recipes[i].name, i);
        return d;
    }

    /// <summary>Every name, in catalogue order.</summary>
    public static IReadOnlyList<string> Names { get; } = recipes.Select(r => r.name).ToArray();

    /// <summary>The names of the seamless beds.</summary>
    public static IReadOnlyList<string> Loops { get; } = recipes.Select(r => r.name).Where(n => n.EndsWith("_loop", StringComparison.Ordinal)).ToArray();

    public static bool Contains(string name) => indexByName.ContainsKey(name);

    /// <summary>What the sound is, in a few words (for captions and tools).</summary>
    public static string Describe(string name) => recipes[IndexOf(name)].description;

    /// <summary>The clip of that name (one instance a name); its samples are made when first needed.</summary>
    public static AudioClip Get(string name)
    {
        int index = IndexOf(name);
        return made.GetOrAdd(name, n => new Lazy<AudioClip>(() => AudioClip.Synthesised(n, SampleRate, 1, () => recipes[index].make(Dsp.Seed(n))))).Value;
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
    public static AudioClip Generate(string name) => Make(IndexOf(name), name);

    /// <summary>Makes every clip now (a loading screen), so none is made mid-game.</summary>
    public static void Warm()
    {
        foreach (var n in Names) _ = Get(n).FrameCount;
    }

    private static int IndexOf(string name) =>
        indexByName.TryGetValue(name, out int i) ? i
            : throw new KeyNotFoundException($"There is no synthesised sound \"{name}\". Sounds: {string.Join(", ", Names)}.");

    private static AudioClip Make(int index, string name)
    {
        var samples = recipes[index].make(Dsp.Seed(name));
        return new AudioClip(name, SampleRate, 1, samples);
    }
}

namespace Ironwake.Engine.Rendering;

/// <summary>One graphics preset: what the renderer may spend.</summary>
public sealed record QualityLevel(
    string Name,
    float ResolutionScale,
    int MaxLights,
    int ParticleBudget,
    float DrawDistance,
    bool SoftTorch,
    bool Shadows)
{
    /// <summary>Most lights one object is lit by: those that reach it, nearest first.</summary>
    public int ObjectLights { get; init; } = QualityLevels.ObjectLightLimit;

    /// <summary>Whether a scene drawn smaller than the window has its edges smoothed as it is stretched (thin rails lose their stair steps).</summary>
    public bool SmoothEdges { get; init; }
}

/// <summary>
/// The graphics presets by name in level order, and the current one. The game stores the
/// player's choice as an index (the options screen steps through them); the backend reads the
/// current level every frame and <see cref="Changed"/> tells the rest.
/// </summary>
public sealed class QualityLevels
{
    /// <summary>Most lights a level may ask for: what the desktop shader holds.</summary>
    public const int LightLimit = 16;

    /// <summary>Most lights one object may be lit by: what the desktop shader loops over.</summary>
    public const int ObjectLightLimit = 8;

    private readonly QualityLevel[] levels;
    private int current;

    public QualityLevels(IEnumerable<QualityLevel>? levels = null, int startIndex = -1)
    {
        this.levels = (levels ?? Defaults).ToArray();
        if (this.levels.Length == 0) throw new ArgumentException("There must be at least one quality level.");
        foreach (var l in this.levels)
        {
            if (!(l.ResolutionScale > 0f && l.ResolutionScale <= 1f))
                throw new ArgumentException($"Quality level \"{l.Name}\": resolution scale {l.ResolutionScale} is outside 0..1.");
            if (l.MaxLights < 1 || l.MaxLights > LightLimit)
                throw new ArgumentException($"Quality level \"{l.Name}\": {l.MaxLights} lights is outside 1..{LightLimit}.");
            if (l.ObjectLights < 1 || l.ObjectLights > ObjectLightLimit)
                throw new ArgumentException($"Quality level \"{l.Name}\": {l.ObjectLights} lights an object is outside 1..{ObjectLightLimit}.");
        }
        current = startIndex < 0 ? this.levels.Length - 1 : Math.Clamp(startIndex, 0, this.levels.Length - 1);
        DefaultIndex = current;
    }

    public static IReadOnlyList<QualityLevel> Defaults { get; } = new[]
    {
        new QualityLevel("Low", ResolutionScale: 0.6f, MaxLights: 4, ParticleBudget: 400, DrawDistance: 120f, SoftTorch: false, Shadows: false) { ObjectLights = 4 },
        new QualityLevel("Medium", ResolutionScale: 0.8f, MaxLights: 8, ParticleBudget: 1500, DrawDistance: 220f, SoftTorch: true, Shadows: false) { SmoothEdges = true },
        new QualityLevel("High", ResolutionScale: 1f, MaxLights: 16, ParticleBudget: 4000, DrawDistance: 400f, SoftTorch: true, Shadows: true),
    };

    public IReadOnlyList<QualityLevel> Levels => levels;
    public int Count => levels.Length;

    /// <summary>The level the platform starts on before the player chooses.</summary>
    public int DefaultIndex { get; }

    public string[] Names => levels.Select(l => l.Name).ToArray();

    /// <summary>Index of the current level; a value out of range is clamped into it.</summary>
    public int Current
    {
        get => current;
        set
        {
            int v = Math.Clamp(value, 0, levels.Length - 1);
            if (v == current) return;
            current = v;
            Changed?.Invoke(levels[v]);
        }
    }

    public QualityLevel CurrentLevel => levels[current];

    /// <summary>Raised after the current level changed, with the new one.</summary>
    public event Action<QualityLevel>? Changed;

    /// <summary>Selects a level by name, ignoring case; false (and no change) for a name that is not one.</summary>
    public bool TrySelect(string name)
    {
        for (int i = 0; i < levels.Length; i++)
            if (string.Equals(levels[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                Current = i;
                return true;
            }
        return false;
    }
}

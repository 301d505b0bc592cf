namespace Ironwake.Engine.Audio;

/// <summary>
/// The game's mixer: named values in decibels that scale what every source plays. "Master" is
/// exposed from the start at 0 dB; -80 dB and below is silence.
/// </summary>
public sealed class AudioMixer
{
    public const string Master = "Master";

    /// <summary>The level at and below which a value mutes everything.</summary>
    public const float SilentDecibels = -80f;

    /// <summary>The loudest a value can boost.</summary>
    public const float MaxDecibels = 20f;

    private readonly Dictionary<string, (float value, float initial)> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Expose(Master, 0f);
    }

    public string Name { get; }

    /// <summary>Counts changes of any value, so the mix knows when to recompute.</summary>
    public int Version { get; private set; }

    /// <summary>The linear gain of "Master" (0 = silent, 1 = unchanged).</summary>
    public float MasterGain { get; private set; } = 1f;

    public IEnumerable<string> ExposedNames => exposed.Keys;

    /// <summary>Adds a named value starting at <paramref name="decibels"/>.</summary>
    public void Expose(string name, float decibels)
    {
        exposed[name] = (decibels, decibels);
        Changed();
    }

    /// <summary>Sets an exposed value in decibels; false for a name that is not exposed or a value that is not a number.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (float.IsNaN(decibels) || !exposed.TryGetValue(name, out var v)) return false;
        exposed[name] = (decibels, v.initial);
        Changed();
        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        if (exposed.TryGetValue(name, out var v)) { decibels = v.value; return true; }
        decibels = 0f;
        return false;
    }

    /// <summary>Returns an exposed value to what it started at.</summary>
    public bool ClearFloat(string name)
    {
        if (!exposed.TryGetValue(name, out var v)) return false;
        exposed[name] = (v.initial, v.initial);
        Changed();
        return true;
    }

    private void Changed()
    {
        Version++;
        MasterGain = GetFloat(Master, out var db) ? DecibelsToGain(db) : 1f;
    }

    /// <summary>10^(dB/20), with -80 dB and below silent and boosts capped at +20 dB.</summary>
    public static float DecibelsToGain(float decibels)
    {
        if (!(decibels > SilentDecibels)) return 0f;
        return MathF.Pow(10f, MathF.Min(decibels, MaxDecibels) / 20f);
    }

    /// <summary>The inverse of <see cref="DecibelsToGain"/>: 0 and below is -80 dB.</summary>
    public static float GainToDecibels(float gain) =>
        gain <= 0f ? SilentDecibels : Math.Clamp(20f * MathF.Log10(gain), SilentDecibels, MaxDecibels);
}

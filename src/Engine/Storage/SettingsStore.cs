using Ironwake.Engine.Diagnostics;

namespace Ironwake.Engine.Storage;

/// <summary>
/// Persistent integer and float values under exact string keys; an absent key reads 0.
/// (In-memory for now: the file behind it is still to come.)
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;
    public float GetFloat(string key) => floats.TryGetValue(key, out var v) ? v : 0f;
    public void SetInt(string key, int value) => ints[key] = value;
    public void SetFloat(string key, float value) => floats[key] = value;

    public IReadOnlyDictionary<string, int> Ints => ints;
    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>Called every frame with the seconds since the host started; writes pending changes when due.</summary>
    public void Tick(double realSeconds) { }

    public void Flush() { }
}

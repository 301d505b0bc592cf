using System.Globalization;

namespace Ironwake.Engine.Physics;

/// <summary>Layer numbers the engine itself gives a meaning to. The game picks the others (0..31).</summary>
public static class Layers
{
    /// <summary>Where every object starts.</summary>
    public const int Default = 0;

    /// <summary>Objects on this layer are skipped by rays cast against <see cref="LayerMask.DefaultRaycast"/>.</summary>
    public const int IgnoreRaycast = 2;

    public const int Count = 32;

    /// <summary>An object's layer as the queries see it: a number outside 0..31 counts as <see cref="Default"/>.</summary>
    public static int Effective(int layer) => (uint)layer < Count ? layer : Default;
}

/// <summary>A set of layers (bit n set = layer n included) that a query or a capsule takes into account.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(uint bits) { Bits = bits; }

    public uint Bits { get; }

    public static LayerMask Everything => new(uint.MaxValue);
    public static LayerMask Nothing => new(0);

    /// <summary>What a ray hits unless told otherwise: every layer except <see cref="Layers.IgnoreRaycast"/>.</summary>
    public static LayerMask DefaultRaycast => Everything.Without(Layers.IgnoreRaycast);

    public static LayerMask FromBits(uint bits) => new(bits);

    /// <summary>The set holding exactly these layers; numbers outside 0..31 are left out.</summary>
    public static LayerMask Of(params int[] layers)
    {
        uint bits = 0;
        foreach (var l in layers)
            if ((uint)l < Layers.Count) bits |= 1u << l;
        return new LayerMask(bits);
    }

    public bool Contains(int layer) => (Bits & (1u << Layers.Effective(layer))) != 0;

    public LayerMask With(int layer) => (uint)layer < Layers.Count ? new(Bits | (1u << layer)) : this;
    public LayerMask Without(int layer) => (uint)layer < Layers.Count ? new(Bits & ~(1u << layer)) : this;

    public bool IsEmpty => Bits == 0;

    /// <summary>
    /// Reads a layer set as content writes it: "everything", "nothing", a list of layer numbers
    /// ("0, 3, 8"), or raw bits in hexadecimal ("0x109"). Returns false, leaving <paramref name="mask"/>
    /// empty, for anything else.
    /// </summary>
    public static bool TryParse(string? text, out LayerMask mask)
    {
        mask = Nothing;
        if (text == null) return false;
        var t = text.Trim();
        if (t.Length == 0) return false;
        if (t.Equals("everything", StringComparison.OrdinalIgnoreCase)) { mask = Everything; return true; }
        if (t.Equals("nothing", StringComparison.OrdinalIgnoreCase)) { mask = Nothing; return true; }
        if (t.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (!uint.TryParse(t.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits)) return false;
            mask = new LayerMask(bits);
            return true;
        }
        uint acc = 0;
        foreach (var part in t.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var layer)) return false;
            if ((uint)layer >= Layers.Count) return false;
            acc |= 1u << layer;
        }
        mask = new LayerMask(acc);
        return true;
    }

    public bool Equals(LayerMask other) => Bits == other.Bits;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => (int)Bits;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Bits == b.Bits;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Bits != b.Bits;

    public override string ToString()
    {
        if (Bits == uint.MaxValue) return "everything";
        if (Bits == 0) return "nothing";
        var parts = new List<string>();
        for (int i = 0; i < Layers.Count; i++)
            if ((Bits & (1u << i)) != 0) parts.Add(i.ToString(CultureInfo.InvariantCulture));
        return string.Join(", ", parts);
    }
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum TriggerHits
{
    /// <summary>Triggers are invisible to the query (the default everywhere).</summary>
    Ignore,
    /// <summary>Triggers are reported like any other collider.</summary>
    Include,
}

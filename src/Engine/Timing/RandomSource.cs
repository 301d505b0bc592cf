using System.Numerics;

namespace Ironwake.Engine.Timing;

/// <summary>
/// The one source of random numbers. Seeded, it gives the same sequence on every machine
/// (xoshiro128**), so headless runs and tests repeat exactly.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    public RandomSource(int seed) { Reseed(seed); }

    public RandomSource() : this(Environment.TickCount) { }

    public void Reseed(int seed)
    {
        // splitmix32 spreads the seed over the four words, never all zero.
        uint x = (uint)seed;
        s0 = Mix(ref x); s1 = Mix(ref x); s2 = Mix(ref x); s3 = Mix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static uint Mix(ref uint x)
    {
        x += 0x9E3779B9u;
        uint z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>An integer from <paramref name="a"/> to <paramref name="b"/> − 1. When b ≤ a, returns a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        ulong span = (ulong)((long)b - a);
        // Multiply-shift: no modulo bias worth speaking of for game ranges.
        return (int)(a + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>A float from <paramref name="a"/> to <paramref name="b"/>, both ends included.</summary>
    public float Range(float a, float b)
    {
        float t = NextUInt() / (float)uint.MaxValue;
        if (t > 1f) t = 1f;
        return a + (b - a) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A point inside the sphere of radius 1 (uniform by volume).</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

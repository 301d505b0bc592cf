namespace Ironwake.Engine.Rendering;

/// <summary>
/// Seeded, repeatable 2D value noise from an integer hash (no shared random state), the same on
/// every machine: the ground, the textures and the sky's stars all come from it.
/// </summary>
public static class Noise
{
    /// <summary>A well-mixed 32-bit hash of a lattice point and a seed.</summary>
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B9u;
            h ^= (uint)x * 0x85EBCA6Bu;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE35u;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }
    }

    /// <summary>0..1 for a lattice point.</summary>
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    /// <summary>Smooth noise 0..1, one feature per unit.</summary>
    public static float Value(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3f - 2f * fx), sy = fy * fy * (3f - 2f * fy);
        float a = Hash01(x0, y0, seed), b = Hash01(x0 + 1, y0, seed);
        float c = Hash01(x0, y0 + 1, seed), d = Hash01(x0 + 1, y0 + 1, seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Value noise that repeats every <paramref name="period"/> units (seamless textures).</summary>
    public static float Tiled(float x, float y, int period, int seed) => Tiled(x, y, period, period, seed);

    /// <summary>Value noise that repeats every <paramref name="periodX"/> units along X and <paramref name="periodY"/> along Y.</summary>
    public static float Tiled(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3f - 2f * fx), sy = fy * fy * (3f - 2f * fy);
        int px = Math.Max(1, periodX), py = Math.Max(1, periodY);
        // One division a side: the next lattice point wraps by a comparison (textures are painted
        // at start-up, and these divisions were most of their cost).
        int ax = Wrap(x0, px), ay = Wrap(y0, py);
        int bx = ax + 1 == px ? 0 : ax + 1, by = ay + 1 == py ? 0 : ay + 1;
        float a = Hash01(ax, ay, seed), b = Hash01(bx, ay, seed);
        float c = Hash01(ax, by, seed), d = Hash01(bx, by, seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    private static int Wrap(int v, int period)
    {
        int r = v % period;
        return r < 0 ? r + period : r;
    }

    /// <summary>Several octaves of <see cref="Value"/>, each twice as fine and half as strong; 0..1.</summary>
    public static float Fractal(float x, float y, int seed, int octaves = 4)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < Math.Max(1, octaves); o++)
        {
            sum += Value(x, y, seed + o * 1013) * amp;
            norm += amp;
            x *= 2f;
            y *= 2f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Seamless fractal noise over a square of <paramref name="period"/> units; 0..1.</summary>
    public static float TiledFractal(float x, float y, int period, int seed, int octaves = 4) =>
        TiledFractal(x, y, period, period, seed, octaves);

    /// <summary>Seamless fractal noise over <paramref name="periodX"/> × <paramref name="periodY"/> units; 0..1.</summary>
    public static float TiledFractal(float x, float y, int periodX, int periodY, int seed, int octaves = 4)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < Math.Max(1, octaves); o++)
        {
            sum += Tiled(x, y, periodX, periodY, seed + o * 1013) * amp;
            norm += amp;
            x *= 2f;
            y *= 2f;
            periodX *= 2;
            periodY *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}

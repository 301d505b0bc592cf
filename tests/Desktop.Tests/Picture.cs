using System.Buffers.Binary;
using System.IO.Compression;

namespace Ironwake.Desktop.Tests;

/// <summary>A captured frame with the few measurements the window tests make on it.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public double Luminance(int x, int y)
    {
        var (r, g, b) = At(x, y);
        return 0.299 * r + 0.587 * g + 0.114 * b;
    }

    /// <summary>Mean brightness 0..255 over a rectangle given in fractions of the picture.</summary>
    public double MeanLuminance(double x0, double y0, double x1, double y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                sum += Luminance(x, y);
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    public double LuminanceSpread()
    {
        double mean = 0, sq = 0;
        int n = Width * Height;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double l = Luminance(x, y);
                mean += l;
                sq += l * l;
            }
        mean /= n;
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    /// <summary>Centre of the pixels matching <paramref name="match"/>, in fractions of the picture, and how many there were.</summary>
    public (double X, double Y, int Count) Centroid(Func<int, int, int, bool> match)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = At(x, y);
                if (!match(r, g, b)) continue;
                sx += x;
                sy += y;
                n++;
            }
        return n == 0 ? (double.NaN, double.NaN, 0) : (sx / n / Width, sy / n / Height, n);
    }

    /// <summary>How many pixels differ from <paramref name="other"/>'s by more than <paramref name="tolerance"/> in any channel, and the largest difference.</summary>
    public (int Differing, int Largest) DifferenceFrom(Picture other, int tolerance)
    {
        if (other.Width != Width || other.Height != Height) return (Width * Height, 255);
        int differing = 0, largest = 0;
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(Rgba[i] - other.Rgba[i]), Math.Max(Math.Abs(Rgba[i + 1] - other.Rgba[i + 1]), Math.Abs(Rgba[i + 2] - other.Rgba[i + 2])));
            largest = Math.Max(largest, d);
            if (d > tolerance) differing++;
        }
        return (differing, largest);
    }

    /// <summary>Reads a PNG the game wrote.</summary>
    public static Picture FromPng(byte[] png)
    {
        var (width, height, rgba) = Ironwake.Engine.Tests.PngReference.Read(png);
        return new Picture(width, height, rgba);
    }
}

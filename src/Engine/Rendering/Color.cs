/*
 * Holds a colour as plain floats and converts it to and from bytes, hex text and vectors. Nothing
 * is clamped on construction or in the multiplications, so values above 1 survive arithmetic; only
 * Lerp's factor and ToByte's input are limited. FromHex unpacks its text into bytes and passes
 * them to FromBytes.
 */
using System.Numerics;

namespace Ironwake.Engine.Rendering;

/// <summary>A colour of four floats, red, green, blue and alpha, each normally 0..1 (light colours may go above).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    /// <summary>
    /// Equal to default(Color). Its red, green and blue are black, so Lerp from here to White
    /// passes through half-transparent grey, not half-transparent white.
    /// </summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0..255 channels, as colour pickers give them.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        // The length check comes first because TryParse alone would accept shorter numbers such as
        // "fff".
        if (s.Length != 6 && s.Length != 8 || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            throw new FormatException($"\"{hex}\" is not a colour of the form #rrggbb or #rrggbbaa.");
        // Six digits lack alpha, so they move up one byte and get an opaque one: ff8000 becomes
        // ff8000ff, which the shifts below split into 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>Component-wise blend, factor clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is multiplied too, unlike in the scaling by a float below.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Scales red, green and blue; alpha stays.</summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public Vector4 ToVector4() => new(R, G, B, A);
    public Vector3 ToVector3() => new(R, G, B);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Perceived brightness of red, green and blue (Rec. 601 weights).</summary>
    public float Luminance => 0.299f * R + 0.587f * G + 0.114f * B;

    public static byte ToByte(float channel)
    {
        float c = channel < 0f ? 0f : channel > 1f ? 1f : channel;
        // Adding 0.5 before the truncating cast rounds to nearest: 0.5 gives 127.5 + 0.5 = 128.
        // Bytes that came through FromBytes return unchanged.
        return (byte)(c * 255f + 0.5f);
    }

    /// <summary>
    /// Exact comparison without tolerance: 0.5 stored as byte 128 comes back as about 0.502 and no
    /// longer matches.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

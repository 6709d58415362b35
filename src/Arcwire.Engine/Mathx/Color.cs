/*
 * Holds a colour as four floats that neither the constructor nor the arithmetic clamps, so results
 * can leave [0, 1]. Hex text goes through 8-bit channels both ways: FromHex builds on FromBytes,
 * and ToHex clamps and rounds. Equality compares the floats themselves, so unequal colours can
 * print the same text.
 */
using System.Numerics;

namespace Arcwire.Engine;

/// <summary>An RGBA colour with float channels in [0, 1] (values above 1 are allowed for glow).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        // Doubles each digit of the short form: "#f80" becomes "ff8800", which reads as 255, 136,
        // 0 with alpha 255.
        if (h.Length == 3) h = string.Concat(h[0], h[0], h[1], h[1], h[2], h[2]);
        if (h.Length != 6 && h.Length != 8) throw new FormatException($"not a colour: {hex}");
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }

    /// <summary>"#rrggbbaa", lowercase.</summary>
    public readonly string ToHex()
    {
        // Clamping comes before the byte-sized scaling, so a glow value of 1.5 is written as ff
        // and its excess is lost; 0.2 gives 51, written 33.
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return $"#{B(r):x2}{B(g):x2}{B(b):x2}{B(a):x2}";
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0.2 to 0.6, t = 2 gives 1.0.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>
    /// Alpha is scaled too, so brightening a colour alone needs WithAlpha afterwards.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly Vector4 ToVector4() => new(r, g, b, a);
    /// <summary>
    /// Exact comparison without tolerance; a NaN channel makes a colour unequal even to itself.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => ToHex();
}

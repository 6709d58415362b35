using System.Numerics;

namespace Arcwire.Desktop.App;

/// <summary>
/// How colours look to a viewer with a red-green colour-vision deficiency: the full-strength
/// protanopia and deuteranopia simulations of Machado, Oliveira and Fernandes (2009), 3 × 3
/// matrices applied to linear RGB. Also the measures the ring colours are checked with: CIE Lab
/// distance (ΔE 1976) between two colours and the contrast ratio of two colours' luminances.
/// </summary>
public static class ColourVision
{
    public enum Deficiency { Protanopia, Deuteranopia }

    private static readonly float[,] Protan =
    {
        { 0.152286f, 1.052583f, -0.204868f },
        { 0.114503f, 0.786281f, 0.099216f },
        { -0.003882f, -0.048116f, 1.051998f },
    };

    private static readonly float[,] Deutan =
    {
        { 0.367322f, 0.860646f, -0.227968f },
        { 0.280085f, 0.672501f, 0.047413f },
        { -0.011820f, 0.042940f, 0.968881f },
    };

    /// <summary>An sRGB colour (0 to 1 each) as the viewer sees it, in sRGB.</summary>
    public static Vector3 Simulate(Vector3 srgb, Deficiency d)
    {
        var m = d == Deficiency.Protanopia ? Protan : Deutan;
        var l = new Vector3(Linear(srgb.X), Linear(srgb.Y), Linear(srgb.Z));
        return new Vector3(
            Encode(m[0, 0] * l.X + m[0, 1] * l.Y + m[0, 2] * l.Z),
            Encode(m[1, 0] * l.X + m[1, 1] * l.Y + m[1, 2] * l.Z),
            Encode(m[2, 0] * l.X + m[2, 1] * l.Y + m[2, 2] * l.Z));
    }

    /// <summary>Every pixel of an RGBA buffer (8 bits a channel) through the simulation, alpha kept.</summary>
    public static void Simulate(Span<byte> rgba, Deficiency d)
    {
        // 8-bit input: a table per channel value would be the same; a direct loop is fast enough for screenshots.
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            var s = Simulate(new Vector3(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f), d);
            rgba[i] = (byte)MathF.Round(s.X * 255f);
            rgba[i + 1] = (byte)MathF.Round(s.Y * 255f);
            rgba[i + 2] = (byte)MathF.Round(s.Z * 255f);
        }
    }

    /// <summary>Relative luminance of an sRGB colour (0 black to 1 white).</summary>
    public static float Luminance(Vector3 srgb) => 0.2126f * Linear(srgb.X) + 0.7152f * Linear(srgb.Y) + 0.0722f * Linear(srgb.Z);

    /// <summary>The contrast ratio of two colours, 1 (the same) to 21 (black on white).</summary>
    public static float Contrast(Vector3 a, Vector3 b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>How far apart two sRGB colours look: the distance of their CIE Lab values (D65).</summary>
    public static float DeltaE(Vector3 a, Vector3 b) => Vector3.Distance(Lab(a), Lab(b));

    private static Vector3 Lab(Vector3 srgb)
    {
        float r = Linear(srgb.X), g = Linear(srgb.Y), b = Linear(srgb.Z);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float Encode(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }
}

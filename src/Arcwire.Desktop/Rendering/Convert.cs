using System.Numerics;
using EngineColor = Arcwire.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Arcwire.Desktop.Rendering;

/// <summary>Engine values as the window library wants them.</summary>
internal static class Convert
{
    public static RayColor ToRay(EngineColor c, float alpha = 1f) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alpha));

    public static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Our matrices multiply row vectors; the library's multiply column vectors.</summary>
    public static Matrix4x4 ToRay(Matrix4x4 m) => Matrix4x4.Transpose(m);
}

using System.Numerics;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// One flat-coloured piece of a tessellated drawing: triangles over <see cref="Vertices"/> (three
/// indices a triangle, clockwise on screen once <see cref="WorldTransform"/> is applied, y pointing
/// down), the vertices in the shape's own coordinates, and the transform from those into SVG pixels.
/// The colour carries fill or stroke opacity and the opacity of every enclosing group in its alpha.
/// </summary>
public sealed class Geometry
{
    public Vector2[] Vertices = Array.Empty<Vector2>();
    public ushort[] Indices = Array.Empty<ushort>();
    public Color Color;
    public Matrix3x2 WorldTransform = Matrix3x2.Identity;
}

using System.Numerics;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// One flat-coloured piece of a tessellated drawing: triangles over <see cref="Vertices"/> (three
/// indices a triangle, clockwise on screen, y pointing down). The vertices are in the document's
/// coordinates (SVG pixels, divided by the import's pixels per unit) with every transform of the
/// shape, its groups, nested drawings and references already applied, so
/// <see cref="WorldTransform"/> is always the identity: the geometries of one drawing share one
/// frame and can be measured and centred on their vertices alone.
/// The colour carries fill or stroke opacity and the opacity of every enclosing group in its alpha.
/// </summary>
public sealed class Geometry
{
    public Vector2[] Vertices = Array.Empty<Vector2>();
    public ushort[] Indices = Array.Empty<ushort>();
    public Color Color;
    public Matrix3x2 WorldTransform = Matrix3x2.Identity;
}

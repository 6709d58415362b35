using System.Numerics;
using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Engine.Tests.Svg;

/// <summary>Which pixels of a width x height image the geometries cover: a pixel counts when its
/// centre lies in some triangle. Only the vertices are read, as the level assembly reads them
/// (the importer puts every transform into them).</summary>
internal static class TriangleRaster
{
    public static bool[] Cover(IEnumerable<Geometry> geometries, int width, int height)
    {
        var covered = new bool[width * height];
        foreach (var g in geometries)
        {
            for (var k = 0; k + 2 < g.Indices.Length; k += 3)
            {
                var a = g.Vertices[g.Indices[k]];
                var b = g.Vertices[g.Indices[k + 1]];
                var c = g.Vertices[g.Indices[k + 2]];
                var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
                var x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
                var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
                var y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                for (var y = y0; y <= y1; y++)
                    for (var x = x0; x <= x1; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        if (Inside(a, b, c, p)) covered[y * width + x] = true;
                    }
            }
        }
        return covered;
    }

    private static bool Inside(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}

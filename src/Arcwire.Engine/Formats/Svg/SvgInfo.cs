using System.Globalization;
using System.Numerics;
using System.Text;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// Describes imported geometries as one line of JSON:
/// <c>{"geometries":[{"color":"#rrggbbaa","vertices":N,"triangles":N,"area":A}, ...]}</c> in the
/// importer's order, the area in SVG pixels. Used by the <c>svg-info</c> command, which imports the
/// drawing exactly as the game does and hands the result here.
/// </summary>
public static class SvgInfo
{
    public static string Describe(IReadOnlyList<Geometry> geometries)
    {
        ArgumentNullException.ThrowIfNull(geometries);
        var json = new StringBuilder("{\"geometries\":[");
        for (var i = 0; i < geometries.Count; i++)
        {
            var g = geometries[i];
            if (i > 0) json.Append(',');
            json.Append(CultureInfo.InvariantCulture,
                $"{{\"color\":\"{g.Color.ToHex()}\",\"vertices\":{g.Vertices.Length},\"triangles\":{g.Indices.Length / 3},\"area\":{Number(Area(g))}}}");
        }
        json.Append("]}");
        return json.ToString();
    }

    /// <summary>The area of a geometry's triangles (its world transform applied, should it have one).</summary>
    public static double Area(Geometry g)
    {
        ArgumentNullException.ThrowIfNull(g);
        double sum = 0;
        var m = g.WorldTransform;
        for (var k = 0; k + 2 < g.Indices.Length; k += 3)
        {
            var a = Vector2.Transform(g.Vertices[g.Indices[k]], m);
            var b = Vector2.Transform(g.Vertices[g.Indices[k + 1]], m);
            var c = Vector2.Transform(g.Vertices[g.Indices[k + 2]], m);
            sum += Math.Abs(((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X)) / 2;
        }
        return sum;
    }

    private static string Number(double v) => Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
}

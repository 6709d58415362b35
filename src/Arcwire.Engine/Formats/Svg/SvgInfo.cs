using System.Globalization;
using System.Numerics;
using System.Text;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// Describes what the importer makes of a drawing, as one line of JSON:
/// <c>{"geometries":[{"color":"#rrggbbaa","vertices":N,"triangles":N,"area":A}, ...]}</c> in the
/// importer's order, the area in SVG pixels after each geometry's world transform. The drawing is
/// tessellated with the settings the game picks for a drawing of its size. Used by the
/// <c>svg-info</c> command.
/// </summary>
public static class SvgInfo
{
    /// <summary>Imports and tessellates <paramref name="svgText"/> and describes the result; throws
    /// the importer's <see cref="SvgImportException"/> when the drawing cannot be imported.</summary>
    public static string Describe(string svgText)
    {
        ArgumentNullException.ThrowIfNull(svgText);
        var scene = SvgImporter.ImportSvg(new StringReader(svgText));
        var geometries = new List<Geometry>();
        if (scene.Root != null)
        {
            var bounds = SvgImporter.ApproximateSceneNodeBounds(scene.Root);
            var options = GameSettings(Math.Max(bounds.width, bounds.height));
            geometries = SvgImporter.TessellateScene(scene.Root, options, scene.NodeOpacity);
        }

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

    /// <summary>The tessellation the game uses for a drawing whose larger side is
    /// <paramref name="largestSide"/> SVG pixels (100 pixels a unit, a 1080-pixel screen): chord
    /// 75 and tangent 100 times side / 100 / 1080, at least 0.01 px and 0.1 rad; samples every 0.01.</summary>
    internal static TessellationOptions GameSettings(float largestSide)
    {
        var ratio = largestSide / 100f / 1080f;
        return new TessellationOptions(MathF.Max(0.01f, ratio * 75f), MathF.Max(0.1f, ratio * 100f), 0.01f, float.MaxValue);
    }

    /// <summary>The area of a geometry's triangles once its world transform is applied.</summary>
    public static double Area(Geometry g)
    {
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

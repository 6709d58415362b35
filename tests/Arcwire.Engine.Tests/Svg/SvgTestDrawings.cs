using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Engine.Tests.Svg;

/// <summary>Small helpers for importing drawings written inline in a test.</summary>
internal static class SvgTestDrawings
{
    public static readonly TessellationOptions Fine = new(0.1f, 0.1f, 0.01f, float.MaxValue);

    /// <summary>Tessellation as fine as the game's for a drawing whose larger side is
    /// <paramref name="largestSide"/> SVG pixels (chord and tangent from the side over a 1080-pixel
    /// screen at 100 pixels a unit, with floors).</summary>
    public static TessellationOptions GameLike(float largestSide)
    {
        var ratio = largestSide / 100f / 1080f;
        return new TessellationOptions(MathF.Max(0.01f, ratio * 75f), MathF.Max(0.1f, ratio * 100f), 0.01f, float.MaxValue);
    }

    public static string Doc(string body, int width = 200, int height = 200) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\">{body}</svg>";

    public static SvgSceneInfo Import(string svg, bool clipViewport = false, float pixelsPerUnit = 1) =>
        SvgImporter.ImportSvg(new StringReader(svg), pixelsPerUnit: pixelsPerUnit, clipViewport: clipViewport);

    public static List<Geometry> Tessellate(string svg, TessellationOptions? options = null, bool clipViewport = false)
    {
        var scene = Import(svg, clipViewport);
        return scene.Root == null
            ? new List<Geometry>()
            : SvgImporter.TessellateScene(scene.Root, options ?? Fine, scene.NodeOpacity);
    }
}

using System.Numerics;
using Clipper2Lib;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// The vector-graphics importer: SVG text in, flat-coloured triangle geometries out.
/// <list type="number">
/// <item><see cref="ImportSvg"/> parses the text into a scene of nodes and shapes.</item>
/// <item><see cref="ApproximateSceneNodeBounds"/> measures a node (for choosing tessellation settings).</item>
/// <item><see cref="TessellateScene"/> flattens, fills and strokes the scene into geometries, in
/// drawing order: each shape's fill, then its stroke.</item>
/// <item><see cref="Bounds"/> is the smallest rectangle around a set of points.</item>
/// </list>
/// Every failure (broken XML, a file over one of <see cref="SvgImportLimits"/>, unusable numbers) is
/// an <see cref="SvgImportException"/> with a message saying what is wrong.
/// </summary>
public static class SvgImporter
{
    /// <summary>
    /// Parses SVG text. <paramref name="dpi"/> sets the resolution for physical units (0 keeps the
    /// SVG default of 96); <paramref name="pixelsPerUnit"/> divides every coordinate (1 keeps SVG
    /// pixels); the window size is the viewport for a drawing without its own size (percentages
    /// resolve against it); <paramref name="clipViewport"/> cuts everything to the document's
    /// viewport. When the document draws nothing (an empty svg, or only definitions, text or
    /// images, which are not drawn), the result's <see cref="SvgSceneInfo.Root"/> is null.
    /// </summary>
    public static SvgSceneInfo ImportSvg(TextReader reader, float dpi = 0, float pixelsPerUnit = 1,
        int windowWidth = 100, int windowHeight = 100, bool clipViewport = false)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "must be a positive number");
        if (windowWidth <= 0) throw new ArgumentOutOfRangeException(nameof(windowWidth), windowWidth, "must be positive");
        if (windowHeight <= 0) throw new ArgumentOutOfRangeException(nameof(windowHeight), windowHeight, "must be positive");

        var text = SvgDocumentLoader.ReadText(reader);
        SvgDocumentLoader.Check(text);
        var document = SvgDocumentLoader.Parse(text, dpi);
        var picture = SvgDocumentLoader.Picture(document, windowWidth, windowHeight);
        return SvgPictureReader.Read(picture, pixelsPerUnit, clipViewport);
    }

    /// <summary>
    /// The bounds of everything a node draws (strokes included), in the document's coordinates
    /// (SVG pixels, divided by the import's pixels per unit). Curves are measured on a coarse
    /// flattening, so the rectangle is close but not exact. A node that draws nothing has an empty
    /// rectangle at the origin.
    /// </summary>
    public static Rect ApproximateSceneNodeBounds(SvgSceneNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var box = new Box();
        var parentWorld = node.Parent?.WorldTransform ?? Matrix3x2.Identity;
        var flattener = new PathFlattener(double.MaxValue, 0.2, 1.0 / 16, double.MaxValue, SvgImportLimits.MaxVerticesPerShape);
        Measure(node, node.Transform * parentWorld, box, flattener);
        return box.Empty ? new Rect(0, 0, 0, 0) : Rect.MinMaxRect((float)box.MinX, (float)box.MinY, (float)box.MaxX, (float)box.MaxY);
    }

    private sealed class Box
    {
        public double MinX = double.PositiveInfinity, MinY = double.PositiveInfinity;
        public double MaxX = double.NegativeInfinity, MaxY = double.NegativeInfinity;
        public bool Empty => MinX > MaxX;

        public void Add(double x, double y, double pad)
        {
            MinX = Math.Min(MinX, x - pad); MaxX = Math.Max(MaxX, x + pad);
            MinY = Math.Min(MinY, y - pad); MaxY = Math.Max(MaxY, y + pad);
        }
    }

    private static void Measure(SvgSceneNode node, Matrix3x2 world, Box box, PathFlattener flattener)
    {
        var scale = SceneTessellator.Stretch(world);
        foreach (var shape in node.Shapes)
        {
            flattener.Configure(double.MaxValue, 0.2, 1.0 / 16, double.MaxValue, SvgImportLimits.MaxVerticesPerShape);
            var pad = shape.Stroke is { } s ? s.Width / 2.0 * scale : 0;
            foreach (var sub in flattener.Flatten(shape.Path, "a shape"))
                foreach (var p in sub.Points)
                    box.Add(p.x * world.M11 + p.y * world.M21 + world.M31, p.x * world.M12 + p.y * world.M22 + world.M32, pad);
        }
        foreach (var child in node.Children) Measure(child, child.Transform * world, box, flattener);
    }

    /// <summary>
    /// Turns the scene under <paramref name="root"/> into geometries: one for each filled shape and
    /// one for each stroke right after its shape's fill, in drawing order (a geometry needing more
    /// than 65,535 vertices is split into several). Shapes that cover nothing (zero size, clipped
    /// away, a degenerate transform) give none. Colours carry the node opacities in
    /// <paramref name="nodeOpacities"/> (null: all opaque).
    /// </summary>
    public static List<Geometry> TessellateScene(SvgSceneNode root, TessellationOptions options,
        IReadOnlyDictionary<SvgSceneNode, float>? nodeOpacities = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        return new SceneTessellator(options, nodeOpacities).Run(root);
    }

    /// <summary>The smallest rectangle holding every point (an empty rectangle at the origin for none).</summary>
    public static Rect Bounds(IEnumerable<Vector2> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var v in vertices)
        {
            if (v.X < minX) minX = v.X;
            if (v.Y < minY) minY = v.Y;
            if (v.X > maxX) maxX = v.X;
            if (v.Y > maxY) maxY = v.Y;
        }
        return minX > maxX ? new Rect(0, 0, 0, 0) : Rect.MinMaxRect(minX, minY, maxX, maxY);
    }
}

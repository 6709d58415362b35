/*
 * Walks a recorded picture's canvas commands once and turns them into a tree of scene nodes, then
 * tidies that tree into the import result. Read creates the root, ReadPicture dispatches the
 * commands, and the open, restore, matrix, clip and draw steps act on a shared cursor: the current
 * node, the skipping flag and the stack of saved states. Because these steps change the cursor in
 * place, commands must be handled strictly in order, and each picture must leave the stack at the
 * depth it found. Outlines pass through Convert, which applies the number and step limits before
 * anything reaches a shape. Pruning and collecting opacities come last, when the tree no longer
 * grows.
 */
using System.Globalization;
using System.Numerics;
using ShimSkiaSharp;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// Builds the importer's scene from the SVG library's picture: a list of canvas commands in drawing
/// order. Every save (and save-layer) opens a child node; set-matrix commands give the current node
/// its transform (or open a child when the node already holds something, so that earlier content
/// keeps its own transform); a save-layer's alpha is that node's opacity; clip commands become clip
/// regions; each draw-path becomes a shape, and the stroke the library draws right after a fill of
/// the same element joins that shape. Text, images and anything else the game cannot show as a flat
/// lamp is left out.
/// </summary>
internal sealed class SvgPictureReader
{
    /// <summary>
    /// A picture nested deeper than this is passed over without an error; the outermost picture has
    /// nesting 0, so levels 1 to 32 are still read.
    /// </summary>
    private const int MaxPictureNesting = 32;

    /// <summary>
    /// Holds only nodes whose layer had an alpha below 255, including nodes that are pruned later;
    /// Collect fills in 1 for the rest.
    /// </summary>
    private readonly Dictionary<SvgSceneNode, float> opacity = new();
    /// <summary>
    /// The states to go back to, one for each Open. Nodes that SetMatrix and AddClip add are not
    /// pushed, so a restore leaves them together with the save around them.
    /// </summary>
    private readonly Stack<(SvgSceneNode Node, bool Skipping)> saved = new();
    private SvgSceneNode current;
    /// <summary>
    /// True inside a mask layer. Saves nested in the layer inherit it, and popping the layer's
    /// entry brings the earlier value back.
    /// </summary>
    private bool skipping;
    /// <summary>
    /// Counts draw commands over the whole drawing, nested pictures included, so an element drawn
    /// as a fill and then a stroke counts twice.
    /// </summary>
    private int draws;
    /// <summary>
    /// Running total of outline steps over shapes and clip paths, checked in Convert. It lives in
    /// the reader so that many modest paths cannot add up past the scene limit.
    /// </summary>
    private int pathSteps;

    private SvgPictureReader(SvgSceneNode root) { current = root; }

    public static SvgSceneInfo Read(SKPicture picture, float pixelsPerUnit, bool clipViewport)
    {
        // The viewport is handed on in SVG pixels; unlike the scene, it is not divided by
        // pixelsPerUnit.
        var cull = picture.CullRect;
        var viewport = new Rect(cull.Left, cull.Top, cull.Width, cull.Height);
        // Shapes keep their SVG pixel coordinates and the root's transform does the division: with
        // pixelsPerUnit 2 the scale is 0.5, so x = 100 lands at 50.
        var root = new SvgSceneNode(Matrix3x2.CreateScale(1f / pixelsPerUnit));
        if (clipViewport)
        {
            var box = new List<SvgPathCommand>
            {
                SvgPathCommand.MoveTo(new Vector2(cull.Left, cull.Top)),
                SvgPathCommand.LineTo(new Vector2(cull.Right, cull.Top)),
                SvgPathCommand.LineTo(new Vector2(cull.Right, cull.Bottom)),
                SvgPathCommand.LineTo(new Vector2(cull.Left, cull.Bottom)),
                SvgPathCommand.Close(),
            };
            root.AddClip(new SvgClipRegion(new[] { new SvgClipRegion.Part(box, SvgFillRule.NonZero, Matrix3x2.Identity) }));
        }

        var reader = new SvgPictureReader(root);
        reader.ReadPicture(picture, 0);

        // Pruning has to wait until all commands are read, since a node that is empty when opened
        // may be filled later. A root left with nothing becomes null.
        var kept = Prune(root) ? root : null;
        var opacities = new Dictionary<SvgSceneNode, float>();
        if (kept != null) Collect(kept, reader.opacity, opacities);
        return new SvgSceneInfo(kept, viewport, opacities);
    }

    /// <summary>Drops nodes that draw nothing; true when <paramref name="node"/> still draws something.</summary>
    private static bool Prune(SvgSceneNode node)
    {
        // The list is copied because RemoveChild changes Children during the loop. Children are
        // pruned before the node itself is judged, so a chain of empty nodes disappears from the
        // bottom up.
        foreach (var child in node.Children.ToList())
            if (!Prune(child)) node.RemoveChild(child);
        return node.Shapes.Count > 0 || node.Children.Count > 0;
    }

    private static void Collect(SvgSceneNode node, Dictionary<SvgSceneNode, float> found, Dictionary<SvgSceneNode, float> into)
    {
        // Stores the node's own opacity, not multiplied by its ancestors'. Running on the pruned
        // tree gives an entry to each kept node and to no dropped one.
        into[node] = found.TryGetValue(node, out var o) ? o : 1f;
        foreach (var child in node.Children) Collect(child, found, into);
    }

    private void ReadPicture(SKPicture picture, int nesting)
    {
        // The stack depth on entry is this picture's floor: its restores cannot pop states that
        // belong to the picture around it.
        var baseDepth = saved.Count;
        if (picture.Commands == null) return;
        foreach (var command in picture.Commands)
        {
            // Commands that match no case have no effect, including clips that do not intersect.
            // While skipping, saves, matrices and clips are still followed so that later restores
            // pair up; only drawing is left out.
            switch (command)
            {
                case SaveCanvasCommand:
                    Open(command.SourceElementId, null);
                    break;
                case SaveLayerCanvasCommand layer:
                    Open(command.SourceElementId, layer.Paint);
                    break;
                case RestoreCanvasCommand restore:
                    Restore(baseDepth, restore.Count);
                    break;
                case SetMatrixCanvasCommand matrix:
                    SetMatrix(matrix.DeltaMatrix);
                    break;
                case ClipRectCanvasCommand clipRect when clipRect.Operation == SKClipOperation.Intersect:
                    AddClip(new SvgClipRegion(new[] { new SvgClipRegion.Part(Rectangle(clipRect.Rect), SvgFillRule.NonZero, Matrix3x2.Identity) }));
                    break;
                case ClipPathCanvasCommand clipPath when clipPath.Operation == SKClipOperation.Intersect && clipPath.ClipPath != null:
                    AddClip(ClipRegion(clipPath.ClipPath));
                    break;
                case DrawPathCanvasCommand { Path: { } path, Paint: { } paint } draw when !skipping:
                    Draw(draw, path, paint);
                    break;
                case DrawPictureCanvasCommand inner when !skipping && inner.Picture != null && nesting < MaxPictureNesting:
                {
                    // The depth is taken before Open, so RestoreTo also closes the wrapping node
                    // and the inner picture's matrices and clips do not leak into what follows.
                    var depth = saved.Count;
                    Open(command.SourceElementId, null);
                    ReadPicture(inner.Picture, nesting + 1);
                    RestoreTo(depth);
                    break;
                }
            }
        }
        // Closes saves the picture left open. For the outermost picture this brings the cursor
        // back to the root.
        RestoreTo(baseDepth);
    }

    private void Open(string? elementId, SKPaint? layerPaint)
    {
        // The state is pushed before either field changes, so the matching restore ends both the
        // node and any skipping that starts below.
        saved.Push((current, skipping));
        // The node starts at identity because its parent's transform already reaches it through
        // the tree.
        var node = new SvgSceneNode(Matrix3x2.Identity, string.IsNullOrEmpty(elementId) ? null : elementId);
        current.AddChild(node);
        current = node;
        if (layerPaint == null) return;

        // Mask layers composite their content into what is below; that content is not drawn.
        if (layerPaint.BlendMode is SKBlendMode.DstIn or SKBlendMode.DstOut) skipping = true;
        // An alpha of 128 gives 128 / 255, about 0.502. A full alpha needs no entry.
        if (layerPaint.Color is { } c && c.Alpha < 255) opacity[node] = c.Alpha / 255f;
    }

    /// <summary>A restore command: back to the state saved by the save that left <paramref name="count"/>
    /// saves open (counted within the current picture), or one save back if the count does not fit.</summary>
    private void Restore(int baseDepth, int count)
    {
        // With a floor of 2 and a count of 1 the target is 3, so five saved states drop to three.
        // A count of 3 gives target 5, which pops nothing, so one state is popped instead. At the
        // floor the command does nothing.
        var target = baseDepth + Math.Max(0, count);
        if (saved.Count > target) RestoreTo(target);
        else if (saved.Count > baseDepth) RestoreTo(saved.Count - 1);
    }

    private void RestoreTo(int depth)
    {
        while (saved.Count > depth) (current, skipping) = saved.Pop();
    }

    private void SetMatrix(SKMatrix delta)
    {
        // The matrix is a change relative to the current node, not an absolute position, so both
        // branches combine it with what is already there.
        var m = Matrix(delta);
        if (current.HasContent)
        {
            // The new child gets only the change, as the parent's transform applies on top. It
            // becomes current without a push, so it lasts until the enclosing save is restored.
            var node = new SvgSceneNode(m, current.ElementId);
            current.AddChild(node);
            current = node;
        }
        else
        {
            // With row vectors the left factor acts first. After a translation by 10, a scale of 2
            // takes x = 3 to 6 and then to 16, the order in which SVG nests transforms.
            current.Transform = m * current.Transform;
        }
    }

    private void AddClip(SvgClipRegion region)
    {
        // A clip holds only for what is drawn after it, so a node that already has content gets a
        // child to carry the clip.
        if (current.HasContent)
        {
            var node = new SvgSceneNode(Matrix3x2.Identity, current.ElementId);
            current.AddChild(node);
            current = node;
        }
        current.AddClip(region);
    }

    private SvgClipRegion ClipRegion(ClipPath clip)
    {
        var outer = clip.Transform is { } t ? Matrix(t) : Matrix3x2.Identity;
        var parts = new List<SvgClipRegion.Part>();
        foreach (var part in clip.Clips ?? (IList<PathClip>)Array.Empty<PathClip>())
        {
            if (part.Path == null) continue;
            // The part's own matrix acts first, then the one for the whole clip. The outline stays
            // in its own coordinates and the product is stored beside it.
            var m = part.Transform is { } pt ? Matrix(pt) * outer : outer;
            var rule = part.Path.FillType == SKPathFillType.EvenOdd ? SvgFillRule.EvenOdd : SvgFillRule.NonZero;
            parts.Add(new SvgClipRegion.Part(Convert(part.Path, "a clip path"), rule, m));
        }
        return new SvgClipRegion(parts);
    }

    private void Draw(DrawPathCanvasCommand draw, SKPath path, SKPaint paint)
    {
        // The count rises before the test, and even a draw that yields no shape counts, so the
        // limit bounds the work and not just the result.
        if (++draws > SvgImportLimits.MaxElements)
            throw new SvgImportException(Inv($"The drawing draws more than {SvgImportLimits.MaxElements:N0} shapes."));
        var id = string.IsNullOrEmpty(draw.SourceElementId) ? null : draw.SourceElementId;
        // Names the element in error messages, for example a <rect> when it has no id.
        var what = id != null ? $"the shape \"{id}\"" : $"a <{ElementTag(draw.SourceElementTypeName)}>";

        SvgFill? fill = null;
        SvgStroke? stroke = null;
        var color = PaintColor(paint);
        if (paint.Style is SKPaintStyle.Fill or SKPaintStyle.StrokeAndFill)
            fill = new SvgFill(color, path.FillType == SKPathFillType.EvenOdd ? SvgFillRule.EvenOdd : SvgFillRule.NonZero);
        if (paint.Style is SKPaintStyle.Stroke or SKPaintStyle.StrokeAndFill)
        {
            // The width is checked before the comparison so that a non-finite one is reported; a
            // finite width of zero or less just gives no stroke.
            Check(paint.StrokeWidth, what);
            if (paint.StrokeWidth > 0) stroke = Stroke(paint, color, what);
        }
        if (fill == null && stroke == null) return;

        // The library draws an element's fill and then its stroke as two commands: keep them one shape.
        if (fill == null && stroke != null && current.Content.Count > 0 && current.Content[^1] is SvgShape last &&
            last.Fill != null && last.Stroke == null && ReferenceEquals(last.Source, path))
        {
            // The match needs the very same path object and no other shape or node in between. The
            // outline is reused, so its steps are not converted or counted again.
            last.Stroke = stroke;
            return;
        }

        // Source keeps the library's path so that the next draw command can be recognised as this
        // shape's stroke.
        var shape = new SvgShape(Convert(path, what), fill, stroke, id) { Source = path };
        current.AddShape(shape);
    }

    /// <summary>
    /// Type names outside the list lose their Svg prefix and are lowercased, so SvgMarker becomes
    /// marker; names without the prefix stay as they are.
    /// </summary>
    private static string ElementTag(string? typeName) => typeName switch
    {
        "SvgRectangle" => "rect",
        "SvgCircle" => "circle",
        "SvgEllipse" => "ellipse",
        "SvgLine" => "line",
        "SvgPolyline" => "polyline",
        "SvgPolygon" => "polygon",
        "SvgPath" => "path",
        null or "" => "shape",
        _ => typeName.StartsWith("Svg", StringComparison.Ordinal) ? typeName[3..].ToLowerInvariant() : typeName,
    };

    private static SvgStroke Stroke(SKPaint paint, Color color, string what)
    {
        var cap = paint.StrokeCap switch
        {
            SKStrokeCap.Round => SvgLineCap.Round,
            SKStrokeCap.Square => SvgLineCap.Square,
            _ => SvgLineCap.Butt,
        };
        var join = paint.StrokeJoin switch
        {
            SKStrokeJoin.Round => SvgLineJoin.Round,
            SKStrokeJoin.Bevel => SvgLineJoin.Bevel,
            _ => SvgLineJoin.Miter,
        };
        float[]? dashes = null;
        float offset = 0;
        // Path effects other than dashes, and an empty dash list, leave the line solid.
        if (paint.PathEffect is DashPathEffect dash && dash.Intervals is { Length: > 0 } intervals)
        {
            foreach (var d in intervals) Check(d, what);
            Check(dash.Phase, what);
            // The copy keeps the stroke independent of the array held by the picture.
            dashes = intervals.ToArray();
            offset = dash.Phase;
        }
        // A miter limit that is not finite falls back to 4, the SVG default.
        var miter = float.IsFinite(paint.StrokeMiter) ? paint.StrokeMiter : 4f;
        return new SvgStroke(color, paint.StrokeWidth, cap, join, miter, dashes, offset);
    }

    /// <summary>A flat colour for the paint: its colour, or for a gradient the mean of its stops
    /// (the game's lamps are one colour each), with the paint's own alpha applied.</summary>
    private static Color PaintColor(SKPaint paint)
    {
        // A paint without a colour counts as opaque black.
        var c = paint.Color ?? new SKColor(0, 0, 0, 255);
        var alpha = c.Alpha / 255f;
        SKColorF[]? stops = paint.Shader switch
        {
            LinearGradientShader l => l.Colors,
            RadialGradientShader r => r.Colors,
            TwoPointConicalGradientShader t => t.Colors,
            ColorShader s => new[] { new SKColorF(s.Color.Red / 255f, s.Color.Green / 255f, s.Color.Blue / 255f, s.Color.Alpha / 255f) },
            _ => null,
        };
        // Stop positions carry no weight: a red and a blue stop give (0.5, 0, 0.5) wherever they
        // sit. The mean alpha is multiplied by the paint's. Without stops the paint's plain colour
        // is used.
        if (stops is { Length: > 0 })
        {
            float r = 0, g = 0, b = 0, a = 0;
            foreach (var s in stops) { r += s.Red; g += s.Green; b += s.Blue; a += s.Alpha; }
            var n = stops.Length;
            return new Color(Math.Clamp(r / n, 0, 1), Math.Clamp(g / n, 0, 1), Math.Clamp(b / n, 0, 1), Math.Clamp(a / n, 0, 1) * alpha);
        }
        return new Color(c.Red / 255f, c.Green / 255f, c.Blue / 255f, alpha);
    }

    private List<SvgPathCommand> Convert(SKPath path, string what)
    {
        var commands = path.Commands;
        var result = new List<SvgPathCommand>(commands?.Count ?? 0);
        if (commands == null) return result;
        // Steps are counted before any are converted, so an oversized path fails without building
        // its list. A four-point polygon counts as five: the command and its points.
        var steps = commands.Count;
        foreach (var c in commands)
            if (c is AddPolyPathCommand poly && poly.Points != null) steps += poly.Points.Count;
        if (steps > SvgImportLimits.MaxNumbersPerShape / 2)
            throw new SvgImportException(Inv(
                $"{Capitalised(what)} has more than {SvgImportLimits.MaxNumbersPerShape / 2:N0} outline steps; simplify the drawing."));
        // This shape has already passed its own limit, so the total grows by at most 100,000
        // before it is compared.
        pathSteps += steps;
        if (pathSteps > SvgImportLimits.MaxVerticesPerScene)
            throw new SvgImportException(Inv(
                $"The drawing has more than {SvgImportLimits.MaxVerticesPerScene:N0} outline steps; simplify it."));

        // Checks both numbers and pairs them. The rectangle, oval and circle cases call it for the
        // check alone and drop the result, because the helpers they use do not check.
        Vector2 V(float x, float y)
        {
            Check(x, what);
            Check(y, what);
            return new Vector2(x, y);
        }

        foreach (var c in commands)
        {
            switch (c)
            {
                case MoveToPathCommand m:
                    result.Add(SvgPathCommand.MoveTo(V(m.X, m.Y)));
                    break;
                case LineToPathCommand l:
                    result.Add(SvgPathCommand.LineTo(V(l.X, l.Y)));
                    break;
                case QuadToPathCommand q:
                    result.Add(SvgPathCommand.QuadTo(V(q.X0, q.Y0), V(q.X1, q.Y1)));
                    break;
                case CubicToPathCommand k:
                    result.Add(SvgPathCommand.CubicTo(V(k.X0, k.Y0), V(k.X1, k.Y1), V(k.X2, k.Y2)));
                    break;
                case ArcToPathCommand a:
                    // The rotation does not go through V, so it needs its own check.
                    Check(a.XAxisRotate, what);
                    result.Add(SvgPathCommand.ArcTo(V(a.Rx, a.Ry), a.XAxisRotate, a.LargeArc == SKPathArcSize.Large,
                        a.Sweep == SKPathDirection.Clockwise, V(a.X, a.Y)));
                    break;
                case ClosePathCommand:
                    result.Add(SvgPathCommand.Close());
                    break;
                case AddRectPathCommand r:
                    V(r.Rect.Left, r.Rect.Top); V(r.Rect.Right, r.Rect.Bottom);
                    result.AddRange(Rectangle(r.Rect));
                    break;
                case AddRoundRectPathCommand rr:
                    V(rr.Rect.Left, rr.Rect.Top); V(rr.Rect.Right, rr.Rect.Bottom); V(rr.Rx, rr.Ry);
                    RoundRectangle(rr.Rect, rr.Rx, rr.Ry, result);
                    break;
                case AddOvalPathCommand o:
                    V(o.Rect.Left, o.Rect.Top); V(o.Rect.Right, o.Rect.Bottom);
                    Ellipse((o.Rect.Left + o.Rect.Right) / 2, (o.Rect.Top + o.Rect.Bottom) / 2, o.Rect.Width / 2, o.Rect.Height / 2, result);
                    break;
                case AddCirclePathCommand ci:
                    V(ci.X, ci.Y); V(ci.Radius, ci.Radius);
                    Ellipse(ci.X, ci.Y, ci.Radius, ci.Radius, result);
                    break;
                case AddPolyPathCommand poly when poly.Points is { Count: > 0 } points:
                    for (var i = 0; i < points.Count; i++)
                    {
                        // The first point starts a new loop and the rest extend it; an empty list
                        // never gets here, so no loop is left without a start.
                        var p = V(points[i].X, points[i].Y);
                        result.Add(i == 0 ? SvgPathCommand.MoveTo(p) : SvgPathCommand.LineTo(p));
                    }
                    if (poly.Close) result.Add(SvgPathCommand.Close());
                    break;
            }
        }
        return result;
    }

    /// <summary>
    /// Runs clockwise on screen from the top left corner, the same direction as the rounded
    /// rectangle and the ellipse.
    /// </summary>
    private static List<SvgPathCommand> Rectangle(SKRect r) => new()
    {
        SvgPathCommand.MoveTo(new Vector2(r.Left, r.Top)),
        SvgPathCommand.LineTo(new Vector2(r.Right, r.Top)),
        SvgPathCommand.LineTo(new Vector2(r.Right, r.Bottom)),
        SvgPathCommand.LineTo(new Vector2(r.Left, r.Bottom)),
        SvgPathCommand.Close(),
    };

    private static void RoundRectangle(SKRect r, float rx, float ry, List<SvgPathCommand> into)
    {
        // Radii are cut to half the side so that opposite corners cannot overlap: a 100 by 40
        // rectangle with radii of 30 keeps 30 across and gets 20 down.
        rx = Math.Min(Math.Abs(rx), r.Width / 2);
        ry = Math.Min(Math.Abs(ry), r.Height / 2);
        if (rx <= 0 || ry <= 0)
        {
            into.AddRange(Rectangle(r));
            return;
        }
        var radii = new Vector2(rx, ry);
        into.Add(SvgPathCommand.MoveTo(new Vector2(r.Left + rx, r.Top)));
        into.Add(SvgPathCommand.LineTo(new Vector2(r.Right - rx, r.Top)));
        into.Add(SvgPathCommand.ArcTo(radii, 0, false, true, new Vector2(r.Right, r.Top + ry)));
        into.Add(SvgPathCommand.LineTo(new Vector2(r.Right, r.Bottom - ry)));
        into.Add(SvgPathCommand.ArcTo(radii, 0, false, true, new Vector2(r.Right - rx, r.Bottom)));
        into.Add(SvgPathCommand.LineTo(new Vector2(r.Left + rx, r.Bottom)));
        into.Add(SvgPathCommand.ArcTo(radii, 0, false, true, new Vector2(r.Left, r.Bottom - ry)));
        into.Add(SvgPathCommand.LineTo(new Vector2(r.Left, r.Top + ry)));
        into.Add(SvgPathCommand.ArcTo(radii, 0, false, true, new Vector2(r.Left + rx, r.Top)));
        into.Add(SvgPathCommand.Close());
    }

    /// <summary>An ellipse as two half arcs, starting at its rightmost point and turning clockwise
    /// on screen, as SVG draws circles and ellipses.</summary>
    private static void Ellipse(float cx, float cy, float rx, float ry, List<SvgPathCommand> into)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // radii; nothing is added then.
        if (!(rx > 0) || !(ry > 0)) return;
        var radii = new Vector2(rx, ry);
        into.Add(SvgPathCommand.MoveTo(new Vector2(cx + rx, cy)));
        // Two arcs are needed because an SVG arc that ends where it starts draws nothing.
        into.Add(SvgPathCommand.ArcTo(radii, 0, false, true, new Vector2(cx - rx, cy)));
        into.Add(SvgPathCommand.ArcTo(radii, 0, false, true, new Vector2(cx + rx, cy)));
        into.Add(SvgPathCommand.Close());
    }

    private static Matrix3x2 Matrix(SKMatrix m)
    {
        foreach (var v in new[] { m.ScaleX, m.SkewX, m.TransX, m.SkewY, m.ScaleY, m.TransY })
            Check(v, "a transform");
        // The skews swap places because Matrix3x2 multiplies row vectors: SkewX goes to M21, where
        // it scales y's share of the new x.
        return new Matrix3x2(m.ScaleX, m.SkewY, m.SkewX, m.ScaleY, m.TransX, m.TransY);
    }

    private static void Check(float v, string what)
    {
        // The limit itself is allowed, so 1,000,000 passes. NaN needs the finite test, since it
        // would pass the comparison.
        if (!float.IsFinite(v) || Math.Abs(v) > SvgImportLimits.MaxCoordinate)
            throw new SvgImportException(Inv(
                $"{Capitalised(what)} uses the number {v}: coordinates, sizes and transforms must be finite and within ±{SvgImportLimits.MaxCoordinate:N0}."));
    }

    private static string Capitalised(string s) => s.Length > 0 ? char.ToUpperInvariant(s[0]) + s[1..] : s;

    /// <summary>
    /// Keeps digits and separators in messages the same whatever the machine's language.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

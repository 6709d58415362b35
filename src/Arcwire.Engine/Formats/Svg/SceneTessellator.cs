using System.Numerics;
using Clipper2Lib;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// Walks a scene in drawing order and turns every shape into geometries: first its fill, then its
/// stroke. It works in two passes: the first flattens every outline (shapes and clip paths) and
/// counts the points against the limits, so an oversized drawing fails before any clipping work;
/// the second merges, clips, strokes and triangulates. That work happens in SVG pixels (outlines
/// are flattened in the shape's own units with the tolerances scaled to match, then moved into the
/// document), so precision and tolerances mean the same whatever the transforms; the finished
/// vertices stay in the document's coordinates, every transform applied.
/// </summary>
internal sealed class SceneTessellator
{
    private const int MaxIndexedVertices = ushort.MaxValue;

    /// <summary>The clip regions in force at a node: its own (flattened, in SVG pixels) and its
    /// ancestors'. The merged region is worked out once, when first needed.</summary>
    private sealed class ClipScope
    {
        public ClipScope? Parent;
        public readonly List<List<(PathsD Polygons, FillRule Rule)>> Regions = new();
        public bool Resolved;
        public PathsD? Region;
    }

    private sealed record Job(SvgShape Shape, Matrix3x2 World, double Scale, float Alpha,
        ClipScope? Clip, List<FlatSubpath> Subpaths);

    private readonly TessellationOptions options;
    private readonly IReadOnlyDictionary<SvgSceneNode, float>? opacities;
    private readonly List<Geometry> output = new();
    private readonly List<Job> jobs = new();
    private readonly PathFlattener flattener = new(0, 0, 0.01, 0, 0);
    private int scenePoints;

    public SceneTessellator(TessellationOptions options, IReadOnlyDictionary<SvgSceneNode, float>? opacities)
    {
        this.options = options;
        this.opacities = opacities;
    }

    public List<Geometry> Run(SvgSceneNode start)
    {
        // A subtree is drawn as it appears in the whole scene: its ancestors' transforms, opacity
        // and clips apply.
        var chain = new List<SvgSceneNode>();
        for (var p = start.Parent; p != null; p = p.Parent) chain.Add(p);
        chain.Reverse();
        var world = Matrix3x2.Identity;
        var alpha = 1f;
        ClipScope? clip = null;
        foreach (var a in chain)
        {
            world = a.Transform * world;
            alpha *= Opacity(a);
            clip = Scope(a, world, clip);
        }
        Collect(start, world, alpha, clip);

        foreach (var job in jobs)
        {
            var region = Resolve(job.Clip);
            if (region is { Count: 0 }) continue;
            Shape(job, region);
        }
        return output;
    }

    private float Opacity(SvgSceneNode node) =>
        opacities != null && opacities.TryGetValue(node, out var o) ? Math.Clamp(o, 0f, 1f) : 1f;

    private void Collect(SvgSceneNode node, Matrix3x2 parentWorld, float parentAlpha, ClipScope? parentClip)
    {
        var world = node.Transform * parentWorld;
        var alpha = parentAlpha * Opacity(node);
        var clip = Scope(node, world, parentClip);

        foreach (var item in node.Content)
        {
            if (item is SvgSceneNode child)
            {
                Collect(child, world, alpha, clip);
                continue;
            }
            var shape = (SvgShape)item;
            // A transform that squashes the shape flat covers nothing.
            if (!(Math.Abs(world.GetDeterminant()) > 1e-12)) continue;
            var what = shape.ElementId is { Length: > 0 } id ? $"the shape \"{id}\"" : "a shape";
            var subpaths = FlattenIn(world, shape.Path, what, out var scale);
            jobs.Add(new Job(shape, world, scale, alpha, clip, subpaths));
        }
    }

    private ClipScope? Scope(SvgSceneNode node, Matrix3x2 world, ClipScope? inherited)
    {
        if (node.Clips.Count == 0) return inherited;
        var scope = new ClipScope { Parent = inherited };
        foreach (var region in node.Clips)
        {
            var parts = new List<(PathsD, FillRule)>();
            foreach (var part in region.Parts)
            {
                var m = part.Transform * world;
                var polys = new PathsD();
                foreach (var s in FlattenIn(m, part.Path, "a clip path", out _))
                    if (s.Points.Count >= 3) polys.Add(Transform(s.Points, m));
                parts.Add((polys, Rule(part.Rule)));
            }
            scope.Regions.Add(parts);
        }
        return scope;
    }

    /// <summary>The clip region of a scope in SVG pixels: null for none, empty when nothing shows.</summary>
    private static PathsD? Resolve(ClipScope? scope)
    {
        if (scope == null) return null;
        if (scope.Resolved) return scope.Region;
        var clip = Resolve(scope.Parent);
        if (clip is not { Count: 0 })
        {
            foreach (var parts in scope.Regions)
            {
                // Each part keeps its own clip rule; the parts are merged; regions intersect.
                var outlines = new PathsD();
                foreach (var (polys, rule) in parts) outlines.AddRange(RegionTriangulator.Region(polys, rule, null));
                var merged = RegionTriangulator.Region(outlines, FillRule.NonZero, null);
                clip = clip == null ? merged : RegionTriangulator.Region(merged, FillRule.NonZero, clip);
                if (clip.Count == 0) break;
            }
        }
        scope.Region = clip;
        scope.Resolved = true;
        return clip;
    }

    private List<FlatSubpath> FlattenIn(Matrix3x2 world, IReadOnlyList<SvgPathCommand> path, string what, out double scale)
    {
        scale = Stretch(world);
        var s = scale > 1e-12 ? scale : 1;
        flattener.Configure(
            options.MaxCordDeviation / s,
            options.MaxTanAngleDeviation,
            options.SamplingStepSize,
            options.StepDistance / s,
            SvgImportLimits.MaxVerticesPerShape,
            SvgImportLimits.MaxVerticesPerScene - scenePoints);
        var result = flattener.Flatten(path, what);
        scenePoints += flattener.PointCount;
        return result;
    }

    private void Shape(Job job, PathsD? clip)
    {
        var world = job.World;
        if (job.Shape.Fill is { } fill)
        {
            var outlines = new PathsD();
            foreach (var s in job.Subpaths)
                if (s.Points.Count >= 3) outlines.Add(Transform(s.Points, world));
            var triangles = RegionTriangulator.Fill(outlines, Rule(fill.Rule), clip);
            Emit(triangles, fill.Color, job.Alpha);
        }

        if (job.Shape.Stroke is { } stroke)
        {
            var scale = job.Scale;
            var cordLocal = options.MaxCordDeviation < float.MaxValue ? options.MaxCordDeviation / scale : 0;
            var precision = Math.Clamp(RegionTriangulator.Precision + (int)Math.Ceiling(Math.Log10(Math.Max(scale, 1e-9))), 0, 8);
            var what = job.Shape.ElementId is { Length: > 0 } id ? $"the shape \"{id}\"" : "a shape";
            var outline = StrokeOutliner.Outline(job.Subpaths, stroke, cordLocal, precision,
                SvgImportLimits.MaxVerticesPerShape, what);
            var worldOutline = new PathsD(outline.Count);
            foreach (var p in outline) worldOutline.Add(Transform(p, world));
            var triangles = RegionTriangulator.Fill(worldOutline, FillRule.NonZero, clip);
            Emit(triangles, stroke.Color, job.Alpha);
        }
    }

    private static FillRule Rule(SvgFillRule rule) => rule == SvgFillRule.EvenOdd ? FillRule.EvenOdd : FillRule.NonZero;

    /// <summary>The largest factor by which the transform stretches a length.</summary>
    internal static double Stretch(Matrix3x2 m)
    {
        double a = m.M11, b = m.M12, c = m.M21, d = m.M22;
        // Singular values of [[a, c], [b, d]]: sqrt of the eigenvalues of its Gram matrix.
        var p = a * a + b * b + c * c + d * d;
        var q = a * d - b * c;
        var disc = Math.Sqrt(Math.Max(0, p * p / 4 - q * q));
        return Math.Sqrt(Math.Max(0, p / 2 + disc));
    }

    /// <summary>Moves points into SVG pixels; nested transforms must not carry them beyond the
    /// coordinate limit (the clipping library's integer range depends on it).</summary>
    private static PathD Transform(PathD path, Matrix3x2 m)
    {
        var result = new PathD(path.Count);
        foreach (var p in path)
        {
            double x = p.x * m.M11 + p.y * m.M21 + m.M31, y = p.x * m.M12 + p.y * m.M22 + m.M32;
            if (!(Math.Abs(x) <= SvgImportLimits.MaxCoordinate) || !(Math.Abs(y) <= SvgImportLimits.MaxCoordinate))
                throw new SvgImportException(FormattableString.Invariant(
                    $"A shape lies beyond ±{SvgImportLimits.MaxCoordinate:N0} pixels once its transforms are applied."));
            result.Add(new PointD(x, y));
        }
        return result;
    }

    /// <summary>Indexes the triangles (shared corners become one vertex) and adds them as one
    /// geometry, or several when they need more vertices than 16-bit indices can reach. The
    /// vertices stay where the triangulation put them, in the document's coordinates: every
    /// transform of the shape and its groups is in them, and the geometry's own transform is the
    /// identity, so whoever places the geometries needs nothing but the vertices.</summary>
    private void Emit(List<PointD> triangles, Color color, float alpha)
    {
        if (triangles.Count < 3) return;
        var tinted = new Color(color.r, color.g, color.b, color.a * alpha);

        var lookup = new Dictionary<(double, double), int>();
        var vertices = new List<Vector2>();
        var indices = new List<ushort>();

        void Flush()
        {
            if (indices.Count == 0) return;
            output.Add(new Geometry
            {
                Vertices = vertices.ToArray(),
                Indices = indices.ToArray(),
                Color = tinted,
                WorldTransform = Matrix3x2.Identity,
            });
            lookup.Clear();
            vertices.Clear();
            indices.Clear();
        }

        Span<int> corner = stackalloc int[3];
        for (var k = 0; k + 2 < triangles.Count; k += 3)
        {
            var fresh = 0;
            for (var j = 0; j < 3; j++)
                if (!lookup.ContainsKey((triangles[k + j].x, triangles[k + j].y))) fresh++;
            if (vertices.Count + fresh > MaxIndexedVertices) Flush();

            for (var j = 0; j < 3; j++)
            {
                var p = triangles[k + j];
                if (!lookup.TryGetValue((p.x, p.y), out var index))
                {
                    index = vertices.Count;
                    lookup.Add((p.x, p.y), index);
                    vertices.Add(new Vector2((float)p.x, (float)p.y));
                }
                corner[j] = index;
            }
            indices.Add((ushort)corner[0]);
            indices.Add((ushort)corner[1]);
            indices.Add((ushort)corner[2]);
        }
        Flush();
    }
}

using System.Numerics;
using Clipper2Lib;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// Turns an outline's steps into polylines. Curved steps are sampled at a fixed parameter step and
/// thinned: a sample is kept only where leaving it out would let the straight piece stray from the
/// curve by more than the chord tolerance, turn by more than the tangent tolerance or run longer than
/// the step distance. Tolerances are given in the shape's own units (the caller divides the screen
/// tolerances by the transform's scale). Every point counts against a budget, so a hostile outline
/// stops with a clear error long before it could stall the game.
/// </summary>
internal sealed class PathFlattener
{
    private const int MaxSamplesPerStep = 1000;
    private const int MaxLinePieces = 10_000;

    private double cord;
    private double cosTangent;
    private bool tangentOff;
    private double stepDistance;
    private int samplesPerStep;
    private int maxPoints;
    private int sceneRemaining;
    private int pointCount;

    // Work buffers for one curved step, grown to the sampling in use.
    private PointD[] samples = Array.Empty<PointD>();
    private PointD[] fine = Array.Empty<PointD>();
    private double[] run = Array.Empty<double>();
    private PointD[] heading = Array.Empty<PointD>();

    /// <param name="maxPoints">Points one shape may have.</param>
    /// <param name="sceneRemaining">Points the rest of the drawing may still have.</param>
    public PathFlattener(double cord, double tangent, double samplingStep, double stepDistance, int maxPoints,
        int sceneRemaining = int.MaxValue)
    {
        Configure(cord, tangent, samplingStep, stepDistance, maxPoints, sceneRemaining);
    }

    /// <summary>Sets new tolerances and budgets (one flattener serves a whole drawing) and restarts the
    /// point count.</summary>
    public void Configure(double cord, double tangent, double samplingStep, double stepDistance, int maxPoints,
        int sceneRemaining = int.MaxValue)
    {
        this.cord = double.IsNaN(cord) ? double.MaxValue : Math.Max(0, cord);
        tangent = double.IsNaN(tangent) ? double.MaxValue : Math.Max(0, tangent);
        tangentOff = tangent >= Math.PI;
        cosTangent = Math.Cos(Math.Min(tangent, Math.PI));
        this.stepDistance = double.IsNaN(stepDistance) || stepDistance <= 0 ? double.MaxValue : stepDistance;
        samplesPerStep = !(samplingStep > 0) ? MaxSamplesPerStep
            : (int)Math.Clamp(Math.Round(1.0 / samplingStep), 1, MaxSamplesPerStep);
        this.maxPoints = maxPoints;
        this.sceneRemaining = sceneRemaining;
        pointCount = 0;
        if (samples.Length < samplesPerStep + 1)
        {
            samples = new PointD[samplesPerStep + 1];
            fine = new PointD[2 * samplesPerStep + 1];
            run = new double[samplesPerStep + 1];
            heading = new PointD[samplesPerStep];
        }
    }

    /// <summary>Points produced so far, over every outline flattened with this instance.</summary>
    public int PointCount => pointCount;

    /// <summary>Flattens one outline; <paramref name="what"/> names the shape in error messages.</summary>
    public List<FlatSubpath> Flatten(IReadOnlyList<SvgPathCommand> path, string what)
    {
        var result = new List<FlatSubpath>();
        FlatSubpath? current = null;
        var start = new PointD(0, 0);
        var pen = new PointD(0, 0);

        void Finish()
        {
            if (current == null) return;
            var pts = current.Points;
            if (current.Closed && pts.Count > 1 && Same(pts[0], pts[^1])) pts.RemoveAt(pts.Count - 1);
            if (pts.Count > 1) result.Add(current);
            current = null;
        }

        PathD Open()
        {
            if (current == null)
            {
                current = new FlatSubpath(new PathD { pen }, false);
                start = pen;
                Count(1, what);
            }
            return current.Points;
        }

        foreach (var c in path)
        {
            switch (c.Verb)
            {
                case SvgPathVerb.MoveTo:
                    Finish();
                    pen = P(c.End);
                    current = new FlatSubpath(new PathD { pen }, false);
                    start = pen;
                    Count(1, what);
                    break;
                case SvgPathVerb.LineTo:
                    Line(Open(), pen, P(c.End), what);
                    pen = P(c.End);
                    break;
                case SvgPathVerb.QuadTo:
                {
                    var p0 = pen; var p1 = P(c.Control1); var p2 = P(c.End);
                    var pts = Open();
                    var m = 2 * samplesPerStep;
                    for (var k = 1; k < m; k++)
                    {
                        var t = (double)k / m;
                        var u = 1 - t;
                        fine[k] = new PointD(u * u * p0.x + 2 * u * t * p1.x + t * t * p2.x, u * u * p0.y + 2 * u * t * p1.y + t * t * p2.y);
                    }
                    Curve(pts, p2, what);
                    pen = p2;
                    break;
                }
                case SvgPathVerb.CubicTo:
                {
                    var p0 = pen; var p1 = P(c.Control1); var p2 = P(c.Control2); var p3 = P(c.End);
                    var pts = Open();
                    var m = 2 * samplesPerStep;
                    for (var k = 1; k < m; k++)
                    {
                        var t = (double)k / m;
                        var u = 1 - t;
                        double a = u * u * u, b = 3 * u * u * t, d = 3 * u * t * t, e = t * t * t;
                        fine[k] = new PointD(a * p0.x + b * p1.x + d * p2.x + e * p3.x, a * p0.y + b * p1.y + d * p2.y + e * p3.y);
                    }
                    Curve(pts, p3, what);
                    pen = p3;
                    break;
                }
                case SvgPathVerb.ArcTo:
                    Arc(Open(), pen, c, what);
                    pen = P(c.End);
                    break;
                case SvgPathVerb.Close:
                    if (current != null)
                    {
                        current.Closed = true;
                        Finish();
                    }
                    pen = start;
                    break;
            }
        }
        Finish();
        return result;
    }

    private static PointD P(Vector2 v) => new(v.X, v.Y);

    private static bool Same(PointD a, PointD b) => a.x == b.x && a.y == b.y;

    private void Count(int n, string what)
    {
        pointCount += n;
        if (pointCount > maxPoints)
            throw new SvgImportException(FormattableString.Invariant(
                $"{Capitalised(what)} has more than {maxPoints:N0} points once its curves are flattened; simplify the drawing."));
        if (pointCount > sceneRemaining)
            throw new SvgImportException(FormattableString.Invariant(
                $"The drawing has more than {SvgImportLimits.MaxVerticesPerScene:N0} points once its curves are flattened; simplify it."));
    }

    private static string Capitalised(string s) => s.Length > 0 ? char.ToUpperInvariant(s[0]) + s[1..] : s;

    private void Add(PathD pts, PointD p, string what)
    {
        if (Same(pts[^1], p)) return;
        pts.Add(p);
        Count(1, what);
    }

    private void Line(PathD pts, PointD a, PointD b, string what)
    {
        if (stepDistance < double.MaxValue)
        {
            var len = Math.Sqrt((b.x - a.x) * (b.x - a.x) + (b.y - a.y) * (b.y - a.y));
            var pieces = (int)Math.Min(MaxLinePieces, Math.Ceiling(len / stepDistance));
            for (var i = 1; i < pieces; i++)
            {
                var t = (double)i / pieces;
                Add(pts, new PointD(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t), what);
            }
        }
        Add(pts, b, what);
    }

    /// <summary>Thins a curve whose points at half sampling steps are in <see cref="fine"/> (1 to 2n-1;
    /// the start is the polyline's last point, the end is given) down to the points the tolerances
    /// need.</summary>
    private void Curve(PathD pts, PointD end, string what)
    {
        var n = samplesPerStep;
        fine[0] = pts[^1];
        fine[2 * n] = end;
        for (var i = 0; i <= n; i++) samples[i] = fine[2 * i];
        run[0] = 0;
        for (var i = 0; i < n; i++)
        {
            double dx = samples[i + 1].x - samples[i].x, dy = samples[i + 1].y - samples[i].y;
            var len = Math.Sqrt(dx * dx + dy * dy);
            run[i + 1] = run[i] + len;
            heading[i] = len > 1e-12 ? new PointD(dx / len, dy / len) : new PointD(0, 0);
        }

        var from = 0;
        for (var j = 2; j <= n; j++)
        {
            if (Fits(from, j)) continue;
            Add(pts, samples[j - 1], what);
            from = j - 1;
        }
        Add(pts, end, what);
    }

    /// <summary>Whether one straight piece from sample <paramref name="a"/> to sample <paramref name="b"/>
    /// is close enough to the curve. The turn between its ends bounds how the curve bends in between,
    /// so the distance is measured where it peaks: halfway along, and at the quarters for curves that
    /// bend both ways.</summary>
    private bool Fits(int a, int b)
    {
        if (stepDistance < double.MaxValue && run[b] - run[a] > stepDistance) return false;

        if (!tangentOff)
        {
            PointD h0 = heading[a], h1 = heading[b - 1];
            if ((h0.x != 0 || h0.y != 0) && (h1.x != 0 || h1.y != 0) && h0.x * h1.x + h0.y * h1.y < cosTangent)
                return false;
        }

        if (cord < double.MaxValue)
        {
            var pa = samples[a];
            var pb = samples[b];
            double dx = pb.x - pa.x, dy = pb.y - pa.y;
            var chord = Math.Sqrt(dx * dx + dy * dy);
            var half = fine[a + b];
            if (chord <= 1e-12) return Dist(half, pa) <= cord;
            var limit = cord * chord;
            if (Math.Abs((half.x - pa.x) * dy - (half.y - pa.y) * dx) > limit) return false;
            if (b - a >= 4)
            {
                var q1 = fine[(3 * a + b) / 2];
                var q3 = fine[(a + 3 * b) / 2];
                if (Math.Abs((q1.x - pa.x) * dy - (q1.y - pa.y) * dx) > limit) return false;
                if (Math.Abs((q3.x - pa.x) * dy - (q3.y - pa.y) * dx) > limit) return false;
            }
        }
        return true;
    }

    private static double Dist(PointD a, PointD b) => Math.Sqrt((b.x - a.x) * (b.x - a.x) + (b.y - a.y) * (b.y - a.y));

    /// <summary>An SVG endpoint arc, converted to its centre form and cut into quarter turns.</summary>
    private void Arc(PathD pts, PointD p1, SvgPathCommand c, string what)
    {
        var p2 = P(c.End);
        if (Same(p1, p2)) return;
        double rx = Math.Abs(c.Radii.X), ry = Math.Abs(c.Radii.Y);
        if (rx < 1e-12 || ry < 1e-12)
        {
            Line(pts, p1, p2, what);
            return;
        }
        var phi = c.RotationDegrees * Math.PI / 180.0;
        double cos = Math.Cos(phi), sin = Math.Sin(phi);
        double hx = (p1.x - p2.x) / 2, hy = (p1.y - p2.y) / 2;
        double x1 = cos * hx + sin * hy, y1 = -sin * hx + cos * hy;

        var lambda = x1 * x1 / (rx * rx) + y1 * y1 / (ry * ry);
        if (lambda > 1)
        {
            var s = Math.Sqrt(lambda);
            rx *= s; ry *= s;
        }
        double rx2 = rx * rx, ry2 = ry * ry;
        var num = rx2 * ry2 - rx2 * y1 * y1 - ry2 * x1 * x1;
        var den = rx2 * y1 * y1 + ry2 * x1 * x1;
        var coef = den > 0 ? Math.Sqrt(Math.Max(0, num / den)) : 0;
        if (c.LargeArc == c.Sweep) coef = -coef;
        double cxp = coef * rx * y1 / ry, cyp = -coef * ry * x1 / rx;
        double cx = cos * cxp - sin * cyp + (p1.x + p2.x) / 2;
        double cy = sin * cxp + cos * cyp + (p1.y + p2.y) / 2;

        var theta1 = Math.Atan2((y1 - cyp) / ry, (x1 - cxp) / rx);
        var theta2 = Math.Atan2((-y1 - cyp) / ry, (-x1 - cxp) / rx);
        var delta = theta2 - theta1;
        if (c.Sweep && delta < 0) delta += 2 * Math.PI;
        else if (!c.Sweep && delta > 0) delta -= 2 * Math.PI;

        var pieces = Math.Max(1, (int)Math.Ceiling(Math.Abs(delta) / (Math.PI / 2) - 1e-9));
        for (var k = 0; k < pieces; k++)
        {
            var a0 = theta1 + delta * k / pieces;
            var a1 = theta1 + delta * (k + 1) / pieces;
            var last = k == pieces - 1;
            var pieceEnd = last ? p2 : At(a1);
            // Angles advance by a fixed step: rotate the unit vector instead of calling cos and sin.
            var m = 2 * samplesPerStep;
            var step = (a1 - a0) / m;
            double sc = Math.Cos(step), ss = Math.Sin(step), uc = Math.Cos(a0), us = Math.Sin(a0);
            for (var j = 1; j < m; j++)
            {
                (uc, us) = (uc * sc - us * ss, uc * ss + us * sc);
                double ex = rx * uc, ey = ry * us;
                fine[j] = new PointD(cx + cos * ex - sin * ey, cy + sin * ex + cos * ey);
            }
            Curve(pts, pieceEnd, what);
        }

        PointD At(double angle)
        {
            double ex = rx * Math.Cos(angle), ey = ry * Math.Sin(angle);
            return new PointD(cx + cos * ex - sin * ey, cy + sin * ex + cos * ey);
        }
    }
}

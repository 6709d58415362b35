/*
 * Builds stroke outlines in one call to Outline, which keeps no state between calls. Dashed first
 * cuts the subpaths along their length, then the pieces are sorted into closed and open lists,
 * because each list is offset with its own end type. The two results are simply joined and may
 * overlap, so SceneTessellator fills them with the non-zero rule after moving them into the
 * document. The point limit is applied twice, while dashes are cut and again after offsetting.
 */
using Clipper2Lib;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// Turns a stroked outline into the filled outline of the stroke: dashes first (if any), then the
/// clipping library's offsetting, closed subpaths as rings and open ones with their caps, joins as
/// the stroke asks. Works in the shape's own units, since that is what the stroke width is in.
/// </summary>
internal static class StrokeOutliner
{
    public static PathsD Outline(List<FlatSubpath> subpaths, SvgStroke stroke, double arcTolerance, int precision,
        int maxPoints, string what)
    {
        var half = stroke.Width / 2.0;
        var result = new PathsD();
        // Written as a negation so that a NaN width also gives an empty result, like zero and
        // negative widths.
        if (!(half > 0)) return result;

        var pieces = Dashed(subpaths, stroke, maxPoints, what);
        var closed = new PathsD();
        var open = new PathsD();
        foreach (var s in pieces)
        {
            // A single point has no direction to offset along, so it is dropped.
            if (s.Points.Count < 2) continue;
            (s.Closed ? closed : open).Add(s.Points);
        }

        var join = stroke.Join switch
        {
            SvgLineJoin.Round => JoinType.Round,
            SvgLineJoin.Bevel => JoinType.Bevel,
            _ => JoinType.Miter,
        };
        var cap = stroke.Cap switch
        {
            SvgLineCap.Round => EndType.Round,
            SvgLineCap.Square => EndType.Square,
            _ => EndType.Butt,
        };
        var miter = Math.Max(1.0, stroke.MiterLimit);
        // Round joins and caps follow the chord tolerance; without one the library picks its own.
        var tolerance = arcTolerance > 0 ? Math.Clamp(arcTolerance, half * 1e-3, half / 4) : 0;

        if (closed.Count > 0)
            result.AddRange(Clipper.InflatePaths(closed, half, join, EndType.Joined, miter, precision, tolerance));
        if (open.Count > 0)
            result.AddRange(Clipper.InflatePaths(open, half, join, cap, miter, precision, tolerance));

        // Round joins and caps add points, so the limit is checked again on the finished outline.
        var points = 0;
        foreach (var p in result) points += p.Count;
        if (points > maxPoints)
            throw new SvgImportException(FormattableString.Invariant(
                $"The stroke of {what} has more than {maxPoints:N0} points; simplify the drawing."));
        return result;
    }

    /// <summary>Cuts the subpaths into dashes; without a usable dash pattern they come back as they are.</summary>
    private static List<FlatSubpath> Dashed(List<FlatSubpath> subpaths, SvgStroke stroke, int maxPoints, string what)
    {
        var pattern = stroke.Dashes;
        if (pattern.Count == 0) return subpaths;
        double total = 0;
        foreach (var d in pattern)
        {
            // A negative, NaN or infinite entry makes the whole stroke solid.
            if (!(d >= 0) || float.IsInfinity(d)) return subpaths;
            total += d;
        }
        // With a total of zero the remainder below would be NaN and no dash would ever advance.
        if (total <= 0) return subpaths;

        var dashes = new List<double>();
        foreach (var d in pattern) dashes.Add(d);
        // An odd pattern is doubled so that even indices are dashes and odd ones gaps: 5,3,2
        // becomes 5,3,2,5,3,2 and the total goes from 10 to 20.
        if (dashes.Count % 2 == 1) foreach (var d in pattern) dashes.Add(d);
        total *= dashes.Count == pattern.Count ? 1 : 2;

        var result = new List<FlatSubpath>();
        var points = 0;
        foreach (var s in subpaths)
        {
            var pts = s.Points;
            // A closed subpath gets one extra step, from its last point back to its first.
            var n = s.Closed ? pts.Count + 1 : pts.Count;
            if (n < 2) continue;

            // Where in the pattern the subpath starts.
            var phase = stroke.DashOffset % total;
            // The remainder keeps the offset's sign: with pattern 5,3 an offset of -2 becomes 6,
            // which lands 1 into the gap and leaves 2 of it.
            if (phase < 0) phase += total;
            var index = 0;
            while (phase >= dashes[index])
            {
                phase -= dashes[index];
                index = (index + 1) % dashes.Count;
            }
            var left = dashes[index] - phase;
            var on = index % 2 == 0;
            // From here on, dash is non-null exactly while on is true.
            PathD? dash = on ? new PathD { pts[0] } : null;

            for (var k = 1; k < n; k++)
            {
                var a = pts[k - 1];
                var b = pts[k % pts.Count];
                var len = Math.Sqrt((b.x - a.x) * (b.x - a.x) + (b.y - a.y) * (b.y - a.y));
                var at = 0.0;
                // The strict comparison keeps left at zero or more and never divides by a zero
                // length. With pattern 4,2 a segment of length 10 is cut at 4 and 6, and the dash
                // begun at 6 runs on to its end.
                while (len - at > left)
                {
                    at += left;
                    var t = at / len;
                    var p = new PointD(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
                    if (on)
                    {
                        dash!.Add(p);
                        if (dash.Count >= 2) result.Add(new FlatSubpath(dash, false));
                        points += dash.Count;
                        dash = null;
                    }
                    else
                    {
                        dash = new PathD { p };
                    }
                    // Checked at each cut, so a tiny pattern on a long path stops early.
                    if (points > maxPoints)
                        throw new SvgImportException(FormattableString.Invariant(
                            $"The dashes of {what} have more than {maxPoints:N0} points; simplify the drawing."));
                    on = !on;
                    index = (index + 1) % dashes.Count;
                    left = dashes[index];
                }
                // What is left of the dash or gap carries over the corner, and a dash keeps the
                // corner as a point.
                left -= len - at;
                if (on) dash!.Add(b);
            }
            // The path ended inside a dash, which is kept at its shorter length.
            if (on && dash != null && dash.Count >= 2)
            {
                result.Add(new FlatSubpath(dash, false));
                points += dash.Count;
            }
        }
        return result;
    }
}

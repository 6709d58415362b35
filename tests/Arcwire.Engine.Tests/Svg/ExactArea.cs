using System.Globalization;

namespace Arcwire.Engine.Tests.Svg;

/// <summary>Exact areas to hold the importer against, worked out independently of it.</summary>
internal static class ExactArea
{
    /// <summary>
    /// The area enclosed by path data made of absolute M, L, Q, C and Z commands (one simple loop or
    /// several disjoint ones), by Green's theorem: the integral of (x dy - y dx) / 2 along every
    /// segment, with three-point Gauss-Legendre quadrature, which is exact for cubics.
    /// </summary>
    public static double OfPath(string d)
    {
        var tokens = d.Replace(",", " ").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var i = 0;
        double Num() => double.Parse(tokens[i++], CultureInfo.InvariantCulture);
        double x = 0, y = 0, sx = 0, sy = 0, total = 0;
        while (i < tokens.Length)
        {
            var cmd = tokens[i++];
            switch (cmd)
            {
                case "M": x = sx = Num(); y = sy = Num(); break;
                case "L": { var (ex, ey) = (Num(), Num()); total += Segment(new[] { (x, y), (ex, ey) }); (x, y) = (ex, ey); break; }
                case "Q": { var (cx, cy, ex, ey) = (Num(), Num(), Num(), Num()); total += Segment(new[] { (x, y), (cx, cy), (ex, ey) }); (x, y) = (ex, ey); break; }
                case "C":
                {
                    var (c1x, c1y, c2x, c2y, ex, ey) = (Num(), Num(), Num(), Num(), Num(), Num());
                    total += Segment(new[] { (x, y), (c1x, c1y), (c2x, c2y), (ex, ey) });
                    (x, y) = (ex, ey);
                    break;
                }
                case "Z": total += Segment(new[] { (x, y), (sx, sy) }); (x, y) = (sx, sy); break;
                default: throw new ArgumentException($"unsupported path command {cmd}");
            }
        }
        return Math.Abs(total);
    }

    /// <summary>(x dy - y dx) / 2 along one Bezier segment of any degree.</summary>
    private static double Segment((double X, double Y)[] p)
    {
        double[] nodes = { -Math.Sqrt(0.6), 0, Math.Sqrt(0.6) };
        double[] weights = { 5.0 / 9, 8.0 / 9, 5.0 / 9 };
        double sum = 0;
        for (var k = 0; k < 3; k++)
        {
            var t = (nodes[k] + 1) / 2;
            var (px, py) = Point(p, t);
            var (dx, dy) = Derivative(p, t);
            sum += weights[k] * (px * dy - py * dx) / 2;
        }
        return sum / 2;
    }

    private static (double, double) Point((double X, double Y)[] p, double t)
    {
        var pts = ((double X, double Y)[])p.Clone();
        for (var n = pts.Length - 1; n > 0; n--)
            for (var j = 0; j < n; j++)
                pts[j] = (pts[j].X + (pts[j + 1].X - pts[j].X) * t, pts[j].Y + (pts[j + 1].Y - pts[j].Y) * t);
        return pts[0];
    }

    private static (double, double) Derivative((double X, double Y)[] p, double t)
    {
        var n = p.Length - 1;
        var d = new (double X, double Y)[n];
        for (var j = 0; j < n; j++) d[j] = (n * (p[j + 1].X - p[j].X), n * (p[j + 1].Y - p[j].Y));
        return n == 1 ? d[0] : Point(d, t);
    }

    /// <summary>The even-odd area of axis-aligned rectangles with whole-number corners, by counting
    /// unit cells covered an odd number of times.</summary>
    public static double EvenOddRectangles(params (int X, int Y, int W, int H)[] rects)
    {
        var maxX = rects.Max(r => r.X + r.W);
        var maxY = rects.Max(r => r.Y + r.H);
        var count = 0;
        for (var cy = 0; cy < maxY; cy++)
            for (var cx = 0; cx < maxX; cx++)
            {
                var inside = rects.Count(r => cx >= r.X && cx < r.X + r.W && cy >= r.Y && cy < r.Y + r.H);
                if (inside % 2 == 1) count++;
            }
        return count;
    }
}

/*
 * Checks how PathFlattener turns curves and lines into points, measuring the result against a true
 * circle or a known piece count. The circle theory builds its outline from arcs or cubics with the
 * two private helpers and takes its tolerances from SvgTestDrawings.GameLike. The next two tests
 * put the other limits out of play so that a single setting decides the count. The last goes
 * through the whole importer to compare a scaled-up circle with one drawn full size.
 */
using System.Numerics;
using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Engine.Tests.Svg;

/// <summary>How finely curves are cut, with the settings the game picks for its drawings.</summary>
public class FlatteningTests
{
    /// <summary>
    /// Two half-circle arcs are needed, because an SVG arc whose end equals its start draws
    /// nothing.
    /// </summary>
    private static List<SvgPathCommand> Circle(float cx, float cy, float r) => new()
    {
        SvgPathCommand.MoveTo(new Vector2(cx + r, cy)),
        SvgPathCommand.ArcTo(new Vector2(r, r), 0, false, true, new Vector2(cx - r, cy)),
        SvgPathCommand.ArcTo(new Vector2(r, r), 0, false, true, new Vector2(cx + r, cy)),
        SvgPathCommand.Close(),
    };

    private static List<SvgPathCommand> CubicCircle(float cx, float cy, float r)
    {
        // The usual four-cubic circle; it strays from a true circle by 0.03 % of r at most.
        var k = 0.5522847f * r;
        return new List<SvgPathCommand>
        {
            SvgPathCommand.MoveTo(new Vector2(cx + r, cy)),
            SvgPathCommand.CubicTo(new Vector2(cx + r, cy + k), new Vector2(cx + k, cy + r), new Vector2(cx, cy + r)),
            SvgPathCommand.CubicTo(new Vector2(cx - k, cy + r), new Vector2(cx - r, cy + k), new Vector2(cx - r, cy)),
            SvgPathCommand.CubicTo(new Vector2(cx - r, cy - k), new Vector2(cx - k, cy - r), new Vector2(cx, cy - r)),
            SvgPathCommand.CubicTo(new Vector2(cx + k, cy - r), new Vector2(cx + r, cy - k), new Vector2(cx + r, cy)),
            SvgPathCommand.Close(),
        };
    }

    public static TheoryData<float, float, bool> Drawings => new()
    {
        // drawing size, circle radius, as cubics
        { 300, 140, false }, { 500, 240, false }, { 500, 12, false }, { 300, 140, true }, { 500, 240, true },
    };

    [Theory]
    [MemberData(nameof(Drawings))]
    public void Curves_stay_within_the_game_tolerances(float drawingSize, float radius, bool cubics)
    {
        var options = SvgTestDrawings.GameLike(drawingSize);
        var flattener = new PathFlattener(options.MaxCordDeviation, options.MaxTanAngleDeviation,
            options.SamplingStepSize, options.StepDistance, SvgImportLimits.MaxVerticesPerShape);
        var path = cubics ? CubicCircle(0, 0, radius) : Circle(0, 0, radius);
        var points = Assert.Single(flattener.Flatten(path, "a circle")).Points;

        // Allowed radial error: cubics get a little more than their own deviation, 0.096 for
        // radius 240, while true arcs get only a rounding margin.
        var slack = cubics ? radius * 4e-4 : 1e-3;
        for (var i = 0; i < points.Count; i++)
        {
            // The indices wrap, so the closing piece and the turns at both of its ends are checked
            // as well.
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            var c = points[(i + 2) % points.Count];
            // Every point on the circle; the middle of every piece no further inside than the chord tolerance.
            Assert.InRange(Math.Sqrt(a.x * a.x + a.y * a.y), radius - slack, radius + slack);
            // A chord is furthest from its arc at the middle, so this one point measures the
            // deviation of the whole piece.
            var mx = (a.x + b.x) / 2;
            var my = (a.y + b.y) / 2;
            Assert.True(radius - Math.Sqrt(mx * mx + my * my) <= options.MaxCordDeviation * 1.02 + slack,
                $"piece {i} strays {radius - Math.Sqrt(mx * mx + my * my):F4} from the curve");
            // Neighbouring pieces turn by no more than the tangent tolerance.
            var turn = Math.Abs(Math.Atan2((b.x - a.x) * (c.y - b.y) - (b.y - a.y) * (c.x - b.x),
                (b.x - a.x) * (c.x - b.x) + (b.y - a.y) * (c.y - b.y)));
            // The angle comes from atan2 of the cross and dot products of two successive
            // directions, so neither needs normalising; 0.02 radians of leeway is added.
            Assert.True(turn <= options.MaxTanAngleDeviation + 0.02, $"turn {turn:F3} at piece {i}");
        }
    }

    [Fact]
    public void The_sampling_step_bounds_the_pieces_of_each_curve()
    {
        // Zero tolerances accept no curved piece and the huge step distance never cuts, so the
        // sampling step alone decides: 1 / 0.1 gives ten samples a cubic.
        var options = new TessellationOptions(0, 0, 0.1f, float.MaxValue);
        var flattener = new PathFlattener(options.MaxCordDeviation, options.MaxTanAngleDeviation,
            options.SamplingStepSize, options.StepDistance, SvgImportLimits.MaxVerticesPerShape);
        var points = Assert.Single(flattener.Flatten(CubicCircle(0, 0, 100), "a circle")).Points;
        // Four cubics, ten pieces each, the start point shared by the closing one.
        Assert.Equal(40, points.Count);
    }

    [Fact]
    public void The_step_distance_cuts_long_lines()
    {
        // A straight line never breaks the chord or tangent limits, so only the step distance of
        // 10 can cut it: 95 units need ten pieces, hence 11 points.
        var flattener = new PathFlattener(float.MaxValue, MathF.PI / 2, 0.01, 10, SvgImportLimits.MaxVerticesPerShape);
        var path = new List<SvgPathCommand> { SvgPathCommand.MoveTo(Vector2.Zero), SvgPathCommand.LineTo(new Vector2(95, 0)) };
        var points = Assert.Single(flattener.Flatten(path, "a line")).Points;
        Assert.Equal(11, points.Count);
        Assert.All(points.Zip(points.Skip(1)), p => Assert.True(p.Second.x - p.First.x <= 10 + 1e-9));
    }

    [Fact]
    public void Tolerances_are_in_screen_pixels_whatever_the_transform()
    {
        // The same circle drawn small and scaled up gets as many pieces as drawn big.
        var options = SvgTestDrawings.GameLike(500);
        // Under scale(100) a radius of 2 around 2.5 becomes 200 around 250, so both drawings show
        // the same circle on screen.
        var big = SvgTestDrawings.Tessellate(SvgTestDrawings.Doc("<circle cx='250' cy='250' r='200' fill='#fff'/>", 500, 500), options);
        var scaled = SvgTestDrawings.Tessellate(SvgTestDrawings.Doc(
            "<g transform='scale(100)'><circle cx='2.5' cy='2.5' r='2' fill='#fff'/></g>", 500, 500), options);
        Assert.InRange(scaled[0].Vertices.Length, big[0].Vertices.Length - 2, big[0].Vertices.Length + 2);
        Assert.Equal(SvgInfo.Area(big[0]), SvgInfo.Area(scaled[0]), SvgInfo.Area(big[0]) * 1e-3);
    }
}

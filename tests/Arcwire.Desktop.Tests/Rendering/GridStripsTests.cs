/*
 * Probes the strips that draw a grid's lines with 4,000 random points, comparing how many strips
 * cover each point with its distance to the nearest line. The seed is fixed, so a failure can be
 * repeated.
 */
using Arcwire.Desktop.Rendering;

namespace Arcwire.Desktop.Tests.Rendering;

public sealed class GridStripsTests
{
    [Theory]
    [InlineData(720f, 1280f, 48f, 2.5f)]
    [InlineData(300f, 200f, 40f, 3f)]
    [InlineData(100f, 100f, 30f, 20f)]   // strips wider than the gaps merge
    public void The_strips_cover_every_line_and_leave_the_cells_alone(float w, float h, float cell, float reach)
    {
        // With cell 30 and reach 20, strips around 30 and 60 would span 10 to 50 and 40 to 80;
        // unmerged, they would count a point at 45 twice.
        var (rows, columns) = UiPainter.GridStrips(w, h, cell, reach);
        static int Covering(List<(float x0, float y0, float x1, float y1)> strips, float x, float y) =>
            strips.Count(s => x >= s.x0 && x <= s.x1 && y >= s.y0 && y <= s.y1);
        // The borders count as lines too: with size 300 and cell 40, v = 295 is 15 from the line
        // at 280 but 5 from the border, giving 5.
        float Near(float v, float size)
        {
            float best = MathF.Min(v, size - v);
            for (float l = 0; l <= size; l += cell) best = MathF.Min(best, MathF.Abs(v - l));
            return best;
        }
        var rnd = new Random(7);
        for (int i = 0; i < 4000; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h;
            // Each half draws a point at most once, and a point near a line of its kind always.
            Assert.InRange(Covering(rows, x, y), Near(y, h) < reach - 0.01f ? 1 : 0, 1);
            Assert.InRange(Covering(columns, x, y), Near(x, w) < reach - 0.01f ? 1 : 0, 1);
            // Points within 0.01 of the reach may go either way, which leaves room for rounding.
            if (Near(x, w) > reach + 0.01f && Near(y, h) > reach + 0.01f)
                Assert.Equal(0, Covering(rows, x, y) + Covering(columns, x, y));
        }
        Assert.All(rows.Concat(columns), s => Assert.True(s.x0 >= 0 && s.y0 >= 0 && s.x1 <= w && s.y1 <= h && s.x1 > s.x0 && s.y1 > s.y0));
    }
}

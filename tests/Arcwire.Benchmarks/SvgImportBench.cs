/*
 * Times SVG import from a cold start to a steady state, over one drawing held in memory. Run
 * builds the text once, imports it a first time, then five times more, and last hands the same
 * import to Measure.Run. That order matters, because each import warms the code for those after
 * it. Import returns the number of geometries, which the report prints beside the times.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Benchmarks;

/// <summary>
/// Importing a level drawing the way the game does: parse, measure, tessellate with the automatic
/// settings. The drawing has 40 shapes in the style of the level drawings (round-capped neon
/// strokes along curves, rings, filled dots, a filled shape with a hole), 800 x 480 SVG px.
/// Run alone (dotnet run -c Release -- svg) for a true first-import time.
/// </summary>
public static class SvgImportBench
{
    public static string Run()
    {
        var svg = Drawing();
        // Started after the drawing is built, so only the import is timed; an import before this
        // point would make the cold figure meaningless.
        var first = Stopwatch.StartNew();
        var geometries = Import(svg);
        var cold = first.Elapsed.TotalMilliseconds;

        var afterFew = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var t = Stopwatch.StartNew();
            Import(svg);
            afterFew.Add(t.Elapsed.TotalMilliseconds);
        }
        var warm = Measure.Run("warm import of the 40-shape drawing", () => Import(svg), warmup: 300, runs: 1000);
        return string.Join(Environment.NewLine,
            $"svg import: 40 shapes -> {geometries} geometries, {svg.Length} characters",
            $"first import in this process: {cold:F1} ms; imports 2-6: {string.Join(", ", afterFew.Select(v => v.ToString("F1", CultureInfo.InvariantCulture)))} ms",
            warm.ToString());
    }

    private static int Import(string svg)
    {
        var scene = SvgImporter.ImportSvg(new StringReader(svg));
        var bounds = SvgImporter.ApproximateSceneNodeBounds(scene.Root!);
        // The tolerances grow with the drawing's longer side: at 800 units the ratio is about
        // 0.0074, giving 0.56 and 0.74. The 0.1 floor takes over below 108 units, the 0.01 floor
        // below 14.4.
        var ratio = MathF.Max(bounds.width, bounds.height) / 100f / 1080f;
        var options = new TessellationOptions(MathF.Max(0.01f, ratio * 75f), MathF.Max(0.1f, ratio * 100f), 0.01f, float.MaxValue);
        return SvgImporter.TessellateScene(scene.Root!, options, scene.NodeOpacity).Count;
    }

    internal static string Drawing()
    {
        var colours = new[] { "#ff2bd6", "#00e5ff", "#ffe600", "#7df9ff", "#3da9ff", "#ff8a00", "#5dff4a", "#9d5cff" };
        // The fixed seed gives the same drawing on every run. Each helper call below draws from
        // this one sequence, so adding or reordering a call changes all later shapes.
        var random = new Random(42);
        string C() => colours[random.Next(colours.Length)];
        int X() => random.Next(60, 740);
        int Y() => random.Next(60, 420);
        var s = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"800\" height=\"480\" viewBox=\"0 0 800 480\">");
        s.Append("<g fill=\"none\" stroke-width=\"11\" stroke-linecap=\"round\" stroke-linejoin=\"round\">");
        // The loops and the two closing shapes make 16 + 6 + 8 + 8 + 2 = 40, the count written out
        // in Run's report.
        for (var i = 0; i < 16; i++)
            s.Append(CultureInfo.InvariantCulture, $"<path stroke=\"{C()}\" d=\"M {X()} {Y()} C {X()} {Y()}, {X()} {Y()}, {X()} {Y()}\"/>");
        for (var i = 0; i < 6; i++)
            s.Append(CultureInfo.InvariantCulture, $"<path stroke=\"{C()}\" d=\"M {X()} {Y()} Q {X()} {Y()} {X()} {Y()} L {X()} {Y()}\"/>");
        for (var i = 0; i < 8; i++)
            s.Append(CultureInfo.InvariantCulture, $"<circle stroke=\"{C()}\" stroke-width=\"8\" cx=\"{X()}\" cy=\"{Y()}\" r=\"{random.Next(10, 40)}\"/>");
        for (var i = 0; i < 8; i++)
            s.Append(CultureInfo.InvariantCulture, $"<circle fill=\"{C()}\" cx=\"{X()}\" cy=\"{Y()}\" r=\"{random.Next(6, 16)}\"/>");
        s.Append("</g>");
        // The even-odd rule makes the inner ellipse, drawn as two arcs, a hole whichever way it
        // winds.
        s.Append("<path fill=\"#ff2bd6\" fill-rule=\"evenodd\" d=\"M 300 200 C 300 120 500 120 500 200 C 500 280 300 280 300 200 Z M 360 200 A 40 25 0 1 0 440 200 A 40 25 0 1 0 360 200 Z\"/>");
        s.Append("<polygon fill=\"#00e5ff\" points=\"600,300 680,300 640,380\"/>");
        s.Append("</svg>");
        return s.ToString();
    }
}

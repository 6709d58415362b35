using System.Globalization;
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Game;

/// <summary>One thing wrong with a drawing: the lamp it is about (-1: the whole drawing), the rule
/// it breaks, what is wrong and how to mend it.</summary>
public sealed record DrawingFinding(int Lamp, string Rule, string Problem, string Mend);

/// <summary>What <see cref="DrawingChecker"/> found in one drawing.</summary>
public sealed class DrawingReport
{
    /// <summary>Lamps the drawing has (0 when it does not import).</summary>
    public int Lamps { get; init; }
    /// <summary>The little level (catalogue row) it was checked as.</summary>
    public int Level { get; init; }
    /// <summary>True when the level was chosen by the lamp count, as the drawings folder chooses it.</summary>
    public bool LevelByLamps { get; init; }
    /// <summary>Seconds the import took (best of the timed tries); null when it was not timed.</summary>
    public double? ImportSeconds { get; init; }
    public List<DrawingFinding> Findings { get; } = new();
    public bool PlaysWell => Findings.Count == 0;
}

/// <summary>
/// Holds a drawing to the rules of <see cref="DrawingRules"/>, placed exactly as a level places
/// its drawing (no fitting, no brightening: as the game's own drawings are placed), and says for
/// each problem which lamp it is, what is wrong and how to mend it. The import itself must succeed
/// within the importer's limits and, timed, within <see cref="MaxImportSeconds"/>.
/// Lamps are counted from 1 in what it prints, as a person counts them; <see cref="DrawingFinding.Lamp"/> is from 0.
/// </summary>
public static class DrawingChecker
{
    /// <summary>
    /// Longest a drawing may take to import (warm): the list of drawings fills in the background and
    /// a level's drawing is imported ahead of its start, but a file this slow holds them up. The
    /// game's own drawings take 5 to 30 ms; the wide margin keeps a busy machine from failing a
    /// good file.
    /// </summary>
    public const double MaxImportSeconds = 0.5;

    /// <summary>Timed imports at most, the fastest counted (stopping at the first within the limit).</summary>
    public const int ImportTries = 5;

    /// <summary>SVG pixels in a world unit once a drawing hangs in its level.</summary>
    private const float PixelsPerWorldUnit = 100f / LevelManager.DrawingScale;

    private const string Tiny =
        "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='40'><path d='M4 4 C 20 0 36 20 36 36' stroke='#0ff' stroke-width='4' fill='none'/></svg>";

    /// <summary>
    /// Checks one drawing's text. <paramref name="level"/> is the little level it is for (0 to
    /// 87); null picks the catalogue row the drawings folder would give it for its lamp count.
    /// <paramref name="seconds"/>, when given, is a clock (seconds) for timing the import.
    /// </summary>
    public static DrawingReport Check(string svgText, int? level = null, Func<double>? seconds = null)
    {
        ArgumentNullException.ThrowIfNull(svgText);
        List<Geometry> shapes;
        double? took = null;
        try
        {
            if (seconds is not null)
            {
                SVGWrapper.ImportGeometry(Tiny); // the importer's own start-up is not the drawing's cost
                took = double.MaxValue;
                shapes = null!;
                // Timed a few times, the best kept: the machine may be busy with other work.
                for (int i = 0; i < ImportTries && took > MaxImportSeconds; i++)
                {
                    double start = seconds();
                    shapes = SVGWrapper.ImportGeometry(svgText);
                    took = Math.Min(took.Value, seconds() - start);
                }
            }
            else shapes = SVGWrapper.ImportGeometry(svgText);
        }
        catch (Exception e) when (DrawingProblem.IsImportFailure(e))
        {
            var failed = new DrawingReport { Level = level ?? -1, LevelByLamps = level is null };
            failed.Findings.Add(new DrawingFinding(-1, "import", DrawingProblem.Describe(e),
                "Save it from the drawing program as plain SVG, with every lamp a stroked or filled shape " +
                "(no text, images or effects), and within the importer's limits (at most " +
                Inv($"{SvgImportLimits.MaxElements:N0} elements, {SvgImportLimits.MaxTextLength / (1024 * 1024)} MiB).")));
            return failed;
        }

        int row = level ?? DrawingRules.RowForLampCount(shapes.Count);
        var report = new DrawingReport { Lamps = shapes.Count, Level = row, LevelByLamps = level is null, ImportSeconds = took };
        if (took > MaxImportSeconds)
            report.Findings.Add(new DrawingFinding(-1, "import-time",
                Inv($"The import takes {took * 1000:0} ms, more than {MaxImportSeconds * 1000:0} ms: the level would stall as it starts."),
                "Simplify it: fewer shapes, fewer points on each path (most drawing programs can simplify a path), no huge hidden parts."));
        CheckLamps(shapes, row, level is null, report);
        return report;
    }

    private static void CheckLamps(List<Geometry> shapes, int row, bool byLamps, DrawingReport report)
    {
        var (min, max) = byLamps ? (DrawingRules.FewestLamps, DrawingRules.MostLamps) : DrawingRules.LampRange(row);
        int n = shapes.Count;
        string forWhat = byLamps ? "a drawing" : Inv($"little level {row}");
        if (n < min)
            report.Findings.Add(new DrawingFinding(-1, "lamps", Inv($"It has {n} lamps; {forWhat} needs {min} to {max}."),
                "Each stroked or filled shape is one lamp: split long shapes into parts, or add shapes."));
        else if (n > max)
            report.Findings.Add(new DrawingFinding(-1, "lamps", Inv($"It has {n} lamps; {forWhat} takes {min} to {max}."),
                "Join shapes that belong together into one path, or leave out details."));
        int stages = DrawingRules.Stages(row);
        if (n < stages)
            report.Findings.Add(new DrawingFinding(-1, "stages", Inv($"It has {n} lamps for the {stages} stages of little level {row}."),
                "Every stage needs a lamp of its own: add shapes."));
        if (n == 0) return;

        var previous = World.CurrentOrNull;
        var world = new World(new MemoryLog(), new MemoryKeyValueStore()).MakeCurrent();
        try
        {
            var level = new GameObject("Level");
            level.transform.position = new Vector3(0f, -1f, 0f);
            SVGWrapper.scaleFactor = LevelManager.DrawingScale;
            var root = SVGWrapper.CreateObjectsFromGeometry(shapes, new Material(ShaderNames.LampOn)).transform;
            root.SetParent(level.transform, true);
            root.localPosition = LevelManager.DrawingOffset;
            new HeadlessHost(world).RunFrames(1); // every lamp takes its depth, as in play
            for (int i = 0; i < root.childCount; i++) CheckLamp(i, root.GetChild(i), report);
            CheckPlace(root, report);
        }
        finally
        {
            world.Clear();
            if (previous is not null) previous.MakeCurrent();
            else World.ClearCurrent();
        }
    }

    private static void CheckLamp(int i, Transform lamp, DrawingReport report)
    {
        var mesh = lamp.GetComponent<MeshFilter>()!.sharedMesh!;
        var c = mesh.colors.Length > 0 ? mesh.colors[0] : default;
        if (!DrawingRules.Readable(c))
            report.Findings.Add(new DrawingFinding(i, "colour",
                $"Its colour {c.ToHex()} is too dark, grey or see-through to read as neon on the dark background.",
                "Use a bright, clear colour at full opacity, such as #00e5ff, #ff2bd6, #ffe14d or #7dff5a (or a near white)."));

        float reach = DrawingRules.Reach(lamp);
        if (reach < DrawingRules.MinReach)
            report.Findings.Add(new DrawingFinding(i, "reach",
                Inv($"It is only {reach * PixelsPerWorldUnit:0} px across: it lights in a single frame."),
                Inv($"Make it at least {DrawingRules.MinReach * PixelsPerWorldUnit:0} px long, or join it to a neighbour.")));
        float time = DrawingRules.LightSeconds(reach);
        if (time > DrawingRules.MaxLightSeconds)
        {
            float longest = (DrawingRules.MaxLightSeconds * DrawingRules.LightSpeed - GameManager.ReachMargin) * PixelsPerWorldUnit;
            report.Findings.Add(new DrawingFinding(i, "light-time",
                Inv($"It takes {time:0.00} s to light, more than {DrawingRules.MaxLightSeconds:0.0} s."),
                Inv($"Split it into shorter shapes (each at most about {longest:0} px from end to end).")));
        }

    }

    /// <summary>
    /// The drawing hangs centred above the rings: its width must fit a narrow screen, its height
    /// the room between the rings and the top band. Each finding names the lamp that sticks out
    /// furthest that way.
    /// </summary>
    private static void CheckPlace(Transform root, DrawingReport report)
    {
        int left = 0, right = 0, low = 0, high = 0;
        var bounds = new Bounds[root.childCount];
        for (int i = 0; i < bounds.Length; i++)
        {
            bounds[i] = root.GetChild(i).GetComponent<MeshRenderer>()!.bounds;
            if (bounds[i].min.X < bounds[left].min.X) left = i;
            if (bounds[i].max.X > bounds[right].max.X) right = i;
            if (bounds[i].min.Y < bounds[low].min.Y) low = i;
            if (bounds[i].max.Y > bounds[high].max.Y) high = i;
        }
        float minX = bounds[left].min.X, maxX = bounds[right].max.X, minY = bounds[low].min.Y, maxY = bounds[high].max.Y;
        float side = DrawingRules.HalfScreenWidth - DrawingRules.Margin;
        float centreY = LevelManager.DrawingOffset.Y - 1f;
        float roomBelow = centreY - (DrawingRules.WaypointY + DrawingRules.Margin);
        float wide = (maxX - minX) * PixelsPerWorldUnit, tall = (maxY - minY) * PixelsPerWorldUnit;
        if (minX <= -side || maxX >= side)
        {
            int worst = -minX > maxX ? left : right;
            report.Findings.Add(new DrawingFinding(worst, "screen",
                Inv($"The drawing is {wide:0} px wide: a narrow screen shows {2 * side * PixelsPerWorldUnit:0} px; this lamp sticks out furthest."),
                "Draw it narrower (every lamp inside the width), or shorten this lamp."));
        }
        if (minY <= DrawingRules.WaypointY + DrawingRules.Margin)
            report.Findings.Add(new DrawingFinding(low, "rings",
                Inv($"The drawing is {tall:0} px high: centred above the rings it reaches down onto them; this lamp is the lowest."),
                Inv($"Keep the whole drawing within {2 * roomBelow * PixelsPerWorldUnit:0} px high, or move this lamp up.")));
        if (maxY >= DrawingRules.UiBandBottom)
            report.Findings.Add(new DrawingFinding(high, "top",
                Inv($"The drawing is {tall:0} px high: it reaches up into the band of the level text, score and coins; this lamp is the highest."),
                "Draw it less tall, or move this lamp down."));
    }

    /// <summary>The report as lines of text: a head line for the file, then one per finding.</summary>
    public static IEnumerable<string> Describe(string name, DrawingReport report)
    {
        string level = report.Level < 0 ? "" :
            report.LevelByLamps ? Inv($", plays as little level {report.Level} (chosen by its lamp count)") : Inv($", checked as little level {report.Level}");
        string time = report.ImportSeconds is double t ? Inv($", imports in {t * 1000:0} ms") : "";
        yield return report.PlaysWell
            ? Inv($"{name}: plays well: {report.Lamps} lamps{level}{time}")
            : Inv($"{name}: {report.Findings.Count} {(report.Findings.Count == 1 ? "problem" : "problems")}: {report.Lamps} lamps{level}{time}");
        foreach (var f in report.Findings)
        {
            string where = f.Lamp < 0 ? "drawing" : Inv($"lamp {f.Lamp + 1}");
            yield return $"  {where}: {f.Problem} Mend: {f.Mend}";
        }
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Arcwire.Engine.Formats.Svg;
using Arcwire.Game;
using Arcwire.Game.Scene;
using Xunit.Abstractions;

namespace Arcwire.Desktop.Tests.Faults;

/// <summary>
/// The game's drawing import (<see cref="SVGWrapper.ImportGeometry"/>: parse and tessellate) fed
/// with mutated copies of the shipped drawings and with hostile files. Every case answers (its
/// geometry sound: finite points, indices in range) or fails with a clear error (the importer's
/// <see cref="SvgImportException"/>, or the wrapper's <see cref="InvalidDataException"/> for a
/// drawing with nothing to draw) within its budget; nothing else may be thrown, and nothing may
/// hang. The budget is the importing thread's own processor time, so a machine busy with other
/// tests does not count against a case; the watchdog for hangs goes by the clock. The mutations
/// come from a fixed seed, so a failing case can be replayed by its number.
/// ARCWIRE_FUZZ_CASES sets the number of mutations (10,000), ARCWIRE_FUZZ_BUDGET_MS the budget
/// of one case (1,000 ms).
/// </summary>
public sealed class SvgFuzzTests(ITestOutputHelper log)
{
    private const int Seed = 20261222;
    private static int Cases => Env("ARCWIRE_FUZZ_CASES", 10_000);
    private static int BudgetMs => Env("ARCWIRE_FUZZ_BUDGET_MS", 1_000);

    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

    private enum Answer { Geometry, ClearError }

    /// <summary>One import: what it answered, or throws what it threw when that is not a clear error.</summary>
    private static Answer Import(string svg)
    {
        List<Geometry> geometry;
        try { geometry = SVGWrapper.ImportGeometry(svg); }
        catch (SvgImportException e) when (e.Message.Length > 0) { return Answer.ClearError; }
        catch (InvalidDataException) { return Answer.ClearError; }
        foreach (var g in geometry)
        {
            foreach (var v in g.Vertices)
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new InvalidOperationException($"a vertex is not finite: {v}");
            foreach (var i in g.Indices)
                if (i >= g.Vertices.Length) throw new InvalidOperationException($"index {i} beyond {g.Vertices.Length} vertices");
            if (g.Indices.Length % 3 != 0) throw new InvalidOperationException($"{g.Indices.Length} indices are no whole triangles");
        }
        return Answer.Geometry;
    }

    [Fact]
    public void Mutated_drawings_import_or_fail_clearly_within_the_budget()
    {
        var drawings = LevelDrawings.Load();
        Assert.NotEmpty(drawings);
        var cases = Enumerable.Range(0, Cases).Select(n => (n, svg: Mutate(drawings, n))).ToList();
        var answers = Run(cases.Select(c => ($"mutation {c.n}", c.svg)).ToList());
        log.WriteLine($"{cases.Count} mutations of {drawings.Length} drawings: {answers[Answer.Geometry]} imported, {answers[Answer.ClearError]} failed clearly");
        // The mutations must reach both sides: drawings that still import and ones that cannot.
        Assert.True(answers[Answer.Geometry] > cases.Count / 10 && answers[Answer.ClearError] > cases.Count / 10,
            $"{answers[Answer.Geometry]} imported, {answers[Answer.ClearError]} failed");
    }

    [Fact]
    public void Hostile_files_import_or_fail_clearly_within_the_budget()
    {
        var answers = Run(Hostile().ToList());
        log.WriteLine($"hostile files: {answers[Answer.Geometry]} imported, {answers[Answer.ClearError]} failed clearly");
    }

    /// <summary>
    /// Imports every case on all cores, each watched: a case that throws anything but a clear error,
    /// or runs past its budget, fails the test with its name. A case still running long after its
    /// budget is reported without waiting for it (a hang).
    /// </summary>
    private Dictionary<Answer, int> Run(IReadOnlyList<(string name, string svg)> cases)
    {
        // The first import carries the importer's start-up; it is no case.
        Import(LevelDrawings.Load()[0]);

        var counts = new ConcurrentDictionary<Answer, int>();
        var failures = new ConcurrentQueue<string>();
        var slow = new ConcurrentQueue<(string name, string svg, double ms)>();
        var running = new ConcurrentDictionary<int, (string name, long since)>();
        var work = Task.Run(() => Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var (name, svg) = cases[i];
            running[i] = (name, Stopwatch.GetTimestamp());
            double t0 = ThreadCpu.Milliseconds();
            try { counts.AddOrUpdate(Import(svg), 1, (_, n) => n + 1); }
            catch (Exception e) { failures.Enqueue($"{name}: {e.GetType().Name}: {e.Message} [{Excerpt(svg)}]"); }
            double ms = ThreadCpu.Milliseconds() - t0;
            if (ms > BudgetMs) slow.Enqueue((name, svg, ms));
            running.TryRemove(i, out _);
        }));

        // The watchdog: a case running ten budgets long is hung.
        while (!work.Wait(200))
        {
            foreach (var (_, (name, since)) in running)
                if (Stopwatch.GetElapsedTime(since).TotalMilliseconds > 10 * BudgetMs)
                    Assert.Fail($"{name} is still importing after {10 * BudgetMs} ms: hung");
        }

        // Over budget among the others (caches shared with them): timed again alone before it counts.
        foreach (var (name, svg, ms) in slow)
        {
            // The cases themselves fill the heap (some are megabytes), and a collection that starts
            // during an import is charged to the importing thread: collect first, and leave out the
            // time the runtime spent paused for collections.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var paused0 = GC.GetTotalPauseDuration();
            double t0 = ThreadCpu.Milliseconds();
            try { Import(svg); } catch (Exception) { /* reported above */ }
            double alone = ThreadCpu.Milliseconds() - t0 - (GC.GetTotalPauseDuration() - paused0).TotalMilliseconds;
            if (alone > BudgetMs) failures.Enqueue($"{name}: {alone:0} ms of processor time alone ({ms:0} ms among the others), over the {BudgetMs} ms budget [{Excerpt(svg)}]");
        }
        Assert.True(failures.IsEmpty, $"{failures.Count} cases failed:{Environment.NewLine}{string.Join(Environment.NewLine, failures.Take(20))}");
        return new Dictionary<Answer, int> { [Answer.Geometry] = counts.GetValueOrDefault(Answer.Geometry), [Answer.ClearError] = counts.GetValueOrDefault(Answer.ClearError) };
    }

    /// <summary>The calling thread's processor time (the clock where the system cannot tell).</summary>
    private static class ThreadCpu
    {
        private struct TimeSpec { public long Seconds, Nanoseconds; }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        private const int ThreadCpuClock = 3;   // CLOCK_THREAD_CPUTIME_ID

        public static double Milliseconds()
        {
            if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0)
                return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
            return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        }
    }

    private static string Excerpt(string svg) => svg.Length <= 160 ? svg : svg[..160] + $"... ({svg.Length} chars)";

    // ---- mutations ----

    private static readonly string[] OddNumbers =
    {
        "1e39", "-1e39", "3.4028235e38", "1e308", "-0", "0", "1e-45", "NaN", "Infinity", "-Infinity",
        "99999999999999999999", "1e6", "-1000001", "0.0000001", "", ".", "-", "1e", "0x10", "١٢٣",
    };

    private static readonly string[] Inserts =
    {
        "<g>", "</g>", "<g transform='scale(1e30)'>", "<g transform='matrix(0 0 0 0 0 0)'>", "<g transform='rotate(NaN)'>",
        " transform='skewX(90)'", " stroke='#fff' stroke-width='1e30'", " stroke-width='-5' stroke='red'", " fill-rule='evenodd'",
        " opacity='-1'", " fill='url(#nowhere)'", " clip-path='url(#nowhere)'", " d='M 0 0 A 1e30 1e30 0 1 1 1 1 Z'",
        "<use href='#x'/>", "<symbol id='x'><use href='#x'/></symbol>", "<text>☃</text>", "<image href='http://example.invalid/a.png'/>",
        "<!--", "-->", "<![CDATA[", "]]>", "&amp;", "&lt;", "&#0;", "&#x110000;", "&undefined;", "\u0000", "\uFFFE", "<", ">", "\"", "'",
        "<circle r='1e7'/>", "<rect width='-1' height='-1'/>", "<polygon points='0,0 1e6,1e6 -1e6,1e6'/>", "<ellipse rx='0' ry='5'/>",
        "<path d='M0 0 L 1 1 L 0 0 Z M 0 0 Z Z Z'/>", "<path d='m0 0 c' />", "<line x1='0' y1='0' x2='0' y2='0' stroke='red'/>",
    };

    private static readonly char[] PathLetters = "MmLlHhVvCcSsQqTtAaZz".ToCharArray();

    /// <summary>Mutation <paramref name="n"/>: one to four changes to one of the drawings, all from the seed and the number.</summary>
    private static string Mutate(string[] drawings, int n)
    {
        // A stable mix of the seed and the case number (HashCode is seeded per process), so a case replays.
        var r = new Random(unchecked(Seed * 31 + n * 7919));
        var s = new StringBuilder(drawings[r.Next(drawings.Length)]);
        int changes = 1 + r.Next(4);
        for (int c = 0; c < changes && s.Length > 0; c++)
        {
            int at = r.Next(s.Length);
            switch (r.Next(9))
            {
                case 0 or 1:
                    ReplaceNumber(s, r);
                    break;
                case 2:
                    s.Remove(at, Math.Min(s.Length - at, 1 + r.Next(200)));
                    break;
                case 3:
                {
                    int len = Math.Min(s.Length - at, 1 + r.Next(400));
                    var chunk = s.ToString(at, len);
                    int times = 1 + r.Next(r.Next(2) == 0 ? 3 : 60);
                    for (int k = 0; k < times && s.Length < 2_000_000; k++) s.Insert(at, chunk);
                    break;
                }
                case 4:
                    s.Insert(at, Inserts[r.Next(Inserts.Length)]);
                    break;
                case 5:
                    s.Length = at;   // cut short
                    break;
                case 6:
                {
                    // Another path command where there was one.
                    int p = IndexOfAny(s, PathLetters, at);
                    if (p >= 0) s[p] = PathLetters[r.Next(PathLetters.Length)];
                    break;
                }
                case 7:
                    s.Insert(at, (char)r.Next(0, 0xD7FF));
                    break;
                default:
                {
                    // Swap two stretches.
                    int b = r.Next(s.Length);
                    int len = Math.Min(1 + r.Next(60), Math.Min(s.Length - at, s.Length - b));
                    if (len <= 0 || Math.Abs(at - b) < len) break;
                    var x = s.ToString(at, len);
                    var y = s.ToString(b, len);
                    s.Remove(at, len).Insert(at, y);
                    s.Remove(b, len).Insert(b, x);
                    break;
                }
            }
        }
        return s.ToString();
    }

    private static void ReplaceNumber(StringBuilder s, Random r)
    {
        for (int tries = 0; tries < 20; tries++)
        {
            int at = r.Next(s.Length);
            if (!char.IsDigit(s[at])) continue;
            int start = at, end = at;
            while (start > 0 && (char.IsDigit(s[start - 1]) || s[start - 1] == '.')) start--;
            while (end < s.Length && (char.IsDigit(s[end]) || s[end] == '.')) end++;
            s.Remove(start, end - start).Insert(start, OddNumbers[r.Next(OddNumbers.Length)]);
            return;
        }
    }

    private static int IndexOfAny(StringBuilder s, char[] chars, int from)
    {
        for (int i = from; i < s.Length; i++)
            if (Array.IndexOf(chars, s[i]) >= 0) return i;
        return -1;
    }

    // ---- hostile files ----

    private static string Doc(string body) =>
        $"<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' width='800' height='480'>{body}</svg>";

    private static string Repeat(string s, int n) => new StringBuilder(s.Length * n).Insert(0, s, n).ToString();

    private static IEnumerable<(string, string)> Hostile()
    {
        var bomb = new StringBuilder("<!ENTITY a \"aaaaaaaaaa\">");
        for (int i = 1; i < 10; i++) bomb.Append(CultureInfo.InvariantCulture, $"<!ENTITY {(char)('a' + i)} \"{Repeat($"&{(char)('a' + i - 1)};", 10)}\">");
        yield return ("entity bomb", $"<?xml version='1.0'?><!DOCTYPE svg [{bomb}]><svg xmlns='http://www.w3.org/2000/svg'><text>&j;</text></svg>");
        yield return ("entity bomb in an attribute", $"<?xml version='1.0'?><!DOCTYPE svg [{bomb}]><svg xmlns='http://www.w3.org/2000/svg'><rect width='&j;' height='1'/></svg>");
        yield return ("external entity", "<?xml version='1.0'?><!DOCTYPE svg [<!ENTITY x SYSTEM 'file:///etc/passwd'>]><svg xmlns='http://www.w3.org/2000/svg'><text>&x;</text></svg>");
        yield return ("external DTD", "<?xml version='1.0'?><!DOCTYPE svg SYSTEM 'http://example.invalid/svg.dtd'><svg xmlns='http://www.w3.org/2000/svg'><rect width='1' height='1'/></svg>");
        yield return ("deep nesting (100,000 groups)", Doc(Repeat("<g>", 100_000) + "<rect width='1' height='1'/>" + Repeat("</g>", 100_000)));
        yield return ("deep nesting, unclosed", Doc(Repeat("<g>", 200_000)));
        yield return ("huge coordinates", Doc("<path d='M 0 0 L 3.4e38 3.4e38 L -3.4e38 3.4e38 Z' fill='red'/>"));
        yield return ("huge coordinates by transform", Doc("<g transform='scale(1e38)'><rect width='1' height='1'/></g>"));
        yield return ("huge arc radius", Doc("<path d='M 0 0 A 1e300 1e300 0 1 1 10 10 Z' fill='red'/>"));
        yield return ("huge stroke", Doc("<path d='M 0 0 L 100 100' stroke='red' stroke-width='1e30'/>"));
        var squares = new StringBuilder("M0 0");
        while (squares.Length < 4 * 1024 * 1024 - 200) squares.Append(" m1 0 h0.5 v0.5 h-0.5 z");
        yield return ("4 MiB path of tiny squares", Doc($"<path fill='red' d='{squares}'/>"));
        var big = new StringBuilder();
        while (big.Length < 4 * 1024 * 1024 + 10) big.Append(" L1 1");
        yield return ("a path over 4 MiB", Doc($"<path d='M0 0{big}'/>"));
        yield return ("50,000 rectangles", Doc(Repeat("<rect width='1' height='1' fill='red'/>", 50_000)));
        yield return ("rectangles up to the element limit", Doc(Repeat("<rect width='1' height='1' fill='red'/>", SvgImportLimits.MaxElements - 1)));
        var curves = new StringBuilder("M0 0");
        for (int i = 0; i < 60_000; i++) curves.Append(CultureInfo.InvariantCulture, $" C {i % 800} 0 {(i * 7) % 800} 480 {(i * 13) % 800} {(i * 3) % 480}");
        yield return ("a path of 60,000 crossing curves", Doc($"<path fill='red' d='{curves}'/>"));
        yield return ("self-referencing use", Doc("<g id='a'><use href='#a'/><rect width='1' height='1'/></g>"));
        yield return ("use cycle", Doc("<g id='a'><use href='#b'/></g><g id='b'><use href='#a'/></g>"));
        var uses = new StringBuilder("<defs><rect id='l0' width='1' height='1'/>");
        for (int k = 1; k <= 8; k++) uses.Append(CultureInfo.InvariantCulture, $"<g id='l{k}'>{Repeat($"<use href='#l{k - 1}'/>", 10)}</g>");
        yield return ("use bomb", Doc(uses + "</defs><use href='#l8'/>"));
        yield return ("image from the network", Doc("<image href='http://example.invalid/a.png' width='10' height='10'/><rect width='1' height='1'/>"));
        yield return ("empty file", "");
        yield return ("whitespace", "   \n\t ");
        yield return ("an empty drawing", Doc(""));
        yield return ("not SVG", "<html xmlns='http://www.w3.org/1999/xhtml'><body/></html>");
        yield return ("binary", Encoding.Latin1.GetString(Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 256)).ToArray()));
        yield return ("a byte-order mark and nothing", "\uFEFF");
        yield return ("NaN everywhere", Doc("<rect x='NaN' y='NaN' width='NaN' height='NaN'/><circle r='Infinity'/><path d='M NaN NaN L 1 1'/>"));
        yield return ("a million attributes' worth of spaces", Doc("<rect" + new string(' ', 3_000_000) + "width='1' height='1'/>"));
        yield return ("a very long element name", Doc("<" + new string('g', 2_000_000) + "/>"));
    }
}

/*
 * Checks the two files a run writes about itself, the log and the analytics file. FileLog is used
 * directly for rotation, time stamps and the cutting of long text, then both writers are pointed
 * at a device that is always full. The last test starts the built program under another language,
 * because a process takes its language from the environment as it starts. Tests that swap the
 * culture or Console.Error put the old one back in a finally block, so that later tests do not
 * inherit it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Arcwire.Desktop.App;
using Arcwire.Desktop.Plugins;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;

namespace Arcwire.Desktop.Tests.Cli;

/// <summary>The log file and the analytics file: rotated, cut, stamped alike everywhere, and never a reason to stop.</summary>
[Collection(Plugins.GameSceneCollection.Name)]
public sealed class FileLogTests
{
    [Fact]
    public void The_log_rotates_at_its_size_and_keeps_three_files()
    {
        using var dir = new TempDir();
        var path = dir.File("arcwire.log");
        // A line takes about 85 bytes with its stamp, so 200 lines make some 17,000 bytes, far
        // more than three files of 2,000 can hold: the oldest lines must go.
        using (var log = new FileLog(path, rotateBytes: 2_000, TimeSpan.FromSeconds(5)))
            for (var i = 0; i < 200; i++) log.Info($"line {i} " + new string('x', 40));

        Assert.Equal(["arcwire.log", "arcwire.log.1", "arcwire.log.2"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The extra 200 bytes let a file end a line or two past the limit.
        foreach (var f in Directory.GetFiles(dir.Path)) Assert.InRange(new FileInfo(f).Length, 1, 2_000 + 200);
        Assert.EndsWith("line 199 " + new string('x', 40), File.ReadAllLines(path)[^1]);
        // The newest lines are in order across the files: .2, then .1, then the current one.
        var kept = File.ReadAllLines(path + ".2").Concat(File.ReadAllLines(path + ".1")).Concat(File.ReadAllLines(path))
            .Select(l => int.Parse(Regex.Match(l, @"line (\d+)").Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        // The first kept number depends on where the rotations fell, so the test starts from it
        // and asks for an unbroken run: a line lost or doubled at a rotation would show.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
    }

    /// <summary>
    /// These cultures use calendars other than the Gregorian one by default: under th-TH a
    /// culture-aware format would write 2026 as 2569.
    /// </summary>
    [Theory]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    [InlineData("th-TH")]
    public void Log_times_are_iso_8601_in_the_gregorian_calendar_whatever_the_language(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var stamp = FileLog.Stamp(new DateTimeOffset(2026, 12, 25, 17, 20, 1, 123, TimeSpan.FromHours(3)));
            Assert.Equal("2026-12-25T17:20:01.123+03:00", stamp);

            using var dir = new TempDir();
            // The inner using closes the log before the file is read.
            using (var log = new FileLog(dir.File("arcwire.log"))) log.Info("hello");
            var line = File.ReadAllText(dir.File("arcwire.log"));
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d info: hello\n$", line);
            // The pattern above takes any four digits, so a year from another calendar would pass
            // it; this line catches that.
            Assert.StartsWith(DateTime.Now.Year.ToString(CultureInfo.InvariantCulture), line);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// 300 characters is the longest value kept whole, and 301 the shortest that is cut.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(300, false)]
    [InlineData(301, true)]
    [InlineData(100_000_000, true)]
    public void A_long_quoted_value_is_cut_to_a_few_hundred_characters(int length, bool cut)
    {
        var value = new string('9', length);
        var line = FileLog.Cut($"remote settings: holds \"{value}\" for \"intervalsTime_Of_Interstitial\", which is not a whole number");
        Assert.Equal(cut, !line.Contains(value));
        Assert.InRange(line.Length, 0, 500);
        // The cut falls inside the quotes and not at the end of the line, so the name of the
        // setting and the reason stay readable.
        Assert.EndsWith("for \"intervalsTime_Of_Interstitial\", which is not a whole number", line);
        if (cut) Assert.Contains($"...({length - FileLog.QuoteLimit} more characters)\"", line);
    }

    [Fact]
    public void A_line_past_the_limit_is_cut_and_an_unclosed_quote_too()
    {
        // The 40 characters leave room for the note on how much was cut. In the next line a quote
        // that never closes runs to the end of the text, and is held to the shorter quote limit.
        Assert.InRange(FileLog.Cut(new string('a', 1_000_000)).Length, FileLog.LineLimit, FileLog.LineLimit + 40);
        Assert.InRange(FileLog.Cut("x \"" + new string('a', 1_000_000)).Length, FileLog.QuoteLimit, FileLog.QuoteLimit + 40);
    }

    [Fact]
    public void A_log_and_an_analytics_file_on_a_full_device_never_throw_and_say_so_once()
    {
        if (!File.Exists("/dev/full")) return; // a device that is always full: Linux only
        var error = Console.Error;
        var said = new StringWriter();
        // The log tells of its own failure on standard error, so that is captured while it writes.
        Console.SetError(said);
        try
        {
            using (var log = new FileLog("/dev/full"))
                for (var i = 0; i < 50; i++) log.Error("line " + i);
        }
        finally { Console.SetError(error); }
        // Only lines with this opening are counted, so other text on standard error does not
        // matter; 50 failed writes must give one.
        Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("warning: cannot write the log file /dev/full", StringComparison.Ordinal));

        var world = new World(new MemoryLog(), new MemoryKeyValueStore(), 1).MakeCurrent();
        using var plugin = new AnalyticsPlugin(world, "/dev/full");
        for (var i = 0; i < 5; i++) plugin.CallStatic("setThinkUser", ["{}"]);
        // The inner Single is the real check: five failed writes leave one warning in all.
        Assert.Contains("analytics: cannot write /dev/full", Assert.Single(((MemoryLog)world.log).Warnings));
    }

    [Theory]
    [InlineData("ar_SA.UTF-8")]
    [InlineData("fa_IR.UTF-8")]
    public void The_program_stamps_its_log_in_iso_8601_under_any_language(string locale)
    {
        using var dir = new TempDir();
        var psi = ArcwireProcess.StartInfo(["--headless", "--frames", "2", "--data-dir", dir.Path], withDisplay: false);
        psi.Environment["LANG"] = locale;
        // LC_ALL overrides LANG and the other LC_ settings, so the machine's own language cannot
        // win.
        psi.Environment["LC_ALL"] = locale;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are emptied while the program runs; a full one would block it and end in the
        // timeout.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        var lines = File.ReadAllLines(dir.File("arcwire.log"));
        Assert.NotEmpty(lines);
        var year = DateTime.Now.Year.ToString(CultureInfo.InvariantCulture);
        Assert.All(lines, l => Assert.Matches(@"^" + year + @"-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d (info|warning|error): ", l));
    }
}

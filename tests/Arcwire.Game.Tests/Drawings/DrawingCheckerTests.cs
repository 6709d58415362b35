/*
 * Tests DrawingChecker, which checks one SVG text against the playing rules and returns a report
 * of findings. Small fixture files each break chosen rules and the expected findings are compared
 * exactly; a fake clock covers the import time, and the printed form is checked line by line. The
 * last test runs the game's own drawings and the examples through the same checker, so a rule made
 * too strict shows up there.
 */
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Drawings;

/// <summary>The checker behind check-drawing: one small fixture per rule it applies.</summary>
public class DrawingCheckerTests
{
    // Fixture, the little level to check it as (-1: chosen by its lamp count), and the findings
    // expected as "rule@lamp" (lamp from 0, -1 for the whole drawing).
    [Theory]
    [InlineData("good.svg", -1, new string[0])]
    [InlineData("broken.svg", -1, new[] { "import@-1" })]
    [InlineData("too-few-lamps.svg", -1, new[] { "lamps@-1" })]
    [InlineData("too-many-lamps.svg", -1, new[] { "lamps@-1" })]
    [InlineData("two-lamps.svg", 8, new[] { "lamps@-1", "stages@-1" })]
    [InlineData("dark-colour.svg", -1, new[] { "colour@2" })]
    [InlineData("short-lamp.svg", -1, new[] { "reach@4" })]
    [InlineData("long-lamp.svg", -1, new[] { "light-time@6", "screen@6" })]
    [InlineData("wide.svg", -1, new[] { "screen@1" })]
    [InlineData("low.svg", -1, new[] { "rings@9" })]
    [InlineData("tall.svg", -1, new[] { "rings@9", "top@0" })]
    public void Each_rule_reports_what_is_wrong_with_the_lamp_it_is_about(string file, int level, string[] expected)
    {
        // -1 stands in for null because the level parameter is a plain int.
        var report = DrawingChecker.Check(File.ReadAllText(DrawingFiles.Fixture(file)), level < 0 ? null : level);

        // The arrays are compared in order, so a checker that reports the same findings in another
        // order fails too.
        Assert.Equal(expected, report.Findings.Select(f => $"{f.Rule}@{f.Lamp}").ToArray());
        Assert.Equal(expected.Length == 0, report.PlaysWell);
        Assert.All(report.Findings, f =>
        {
            Assert.False(string.IsNullOrWhiteSpace(f.Problem));
            Assert.False(string.IsNullOrWhiteSpace(f.Mend));
        });
    }

    [Fact]
    public void A_slow_import_is_reported_even_when_everything_else_plays_well()
    {
        double now = 0;
        // Every reading of the clock is a second later: each timed import takes a second.
        var report = DrawingChecker.Check(File.ReadAllText(DrawingFiles.Fixture("good.svg")), null, () => now += 1);

        // Single also proves that the slow import brings no other finding with it.
        var finding = Assert.Single(report.Findings);
        Assert.Equal("import-time", finding.Rule);
        // Two readings around an import differ by one step of the fake clock, so the result is
        // exactly 1. Another reading between them would make it 2.
        Assert.Equal(1.0, report.ImportSeconds);
    }

    [Fact]
    public void The_printed_report_names_the_file_and_counts_lamps_from_1()
    {
        var report = DrawingChecker.Check(File.ReadAllText(DrawingFiles.Fixture("dark-colour.svg")));
        var lines = DrawingChecker.Describe("dark-colour.svg", report).ToArray();

        Assert.StartsWith("dark-colour.svg: 1 problem: 10 lamps, plays as little level ", lines[0]);
        // Lamp index 2 in the findings, as in the colour@2 case above, is printed as lamp 3.
        Assert.StartsWith("  lamp 3: Its colour #334455ff is too dark", lines[1]);
        Assert.Contains("Mend: ", lines[1]);
        // One heading and one line for the single finding; the mend shares the line with its
        // problem.
        Assert.Equal(2, lines.Length);
    }

    [Fact]
    public void The_games_own_drawings_and_the_examples_play_well_by_the_same_rules()
    {
        var drawings = LevelDrawings.Load();
        for (int level = 0; level < drawings.Length; level++)
        {
            // The index is the level the drawing belongs to, so it is judged by that level's
            // demands. The examples below pass no level and get one from their lamp count.
            var report = DrawingChecker.Check(drawings[level], level);
            Assert.True(report.PlaysWell, string.Join("\n", DrawingChecker.Describe($"level{level:00}", report)));
        }
        foreach (var example in DrawingFiles.Examples)
        {
            var report = DrawingChecker.Check(File.ReadAllText(DrawingFiles.Example(example)));
            // The full description is the failure message, so a failing run shows which rule and
            // lamp are at fault.
            Assert.True(report.PlaysWell, string.Join("\n", DrawingChecker.Describe(example, report)));
        }
    }
}

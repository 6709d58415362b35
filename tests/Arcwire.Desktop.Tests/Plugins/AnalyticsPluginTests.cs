/*
 * Checks the file the analytics plugin writes: one JSON object a line, with the time, the bridge
 * method and its arguments. Some tests call the game's Analytics class, whose calls cross the
 * bridge to the plugin of a PluginWorld; others drive AnalyticsPlugin directly to control the path
 * or the time. The clock of PluginWorld starts at noon on a fixed day and is moved by the test, so
 * times can be compared exactly.
 */
using System.Text.Json;
using Arcwire.Desktop.Plugins;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Desktop.Tests.Plugins;

[Collection(GameSceneCollection.Name)]
public sealed class AnalyticsPluginTests
{
    /// <summary>
    /// The arguments are cloned because a JsonElement cannot be used once its document is disposed.
    /// A line that lacks one of the three properties throws here and fails the test.
    /// </summary>
    private static (string time, string method, JsonElement[] args) Read(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        return (r.GetProperty("time").GetString()!, r.GetProperty("method").GetString()!,
            r.GetProperty("args").EnumerateArray().Select(a => a.Clone()).ToArray());
    }

    [Fact]
    public void Every_call_is_one_json_line_with_the_local_time_the_method_and_the_arguments_as_given()
    {
        using var p = new PluginWorld();
        Analytics.LogFacebookFirebaseThinkEvent("first_open", null);
        p.clock.Advance(TimeSpan.FromMilliseconds(1500));
        // The argument is itself JSON text with an escaped letter. It has to come back as the same
        // string, neither parsed into an object nor unescaped.
        Analytics.SetThinkUser("{\"best_score\":7,\"name\":\"caf\\u00e9\"}");
        Analytics.LogAdjustRevenueEvent("tok", 0.99, "EUR");

        var lines = p.AnalyticsLines();
        Assert.Equal(3, lines.Length);
        var (time, method, args) = Read(lines[0]);
        Assert.Equal("logFacebookFirebaseThinkEvent", method);
        Assert.Equal("first_open", args[0].GetString());
        Assert.Equal(JsonValueKind.Null, args[1].ValueKind);
        var at = DateTimeOffset.Parse(time, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new DateTime(2026, 12, 22, 12, 0, 0), at.DateTime);
        // The expected offset is worked out from the machine's own time zone for that day, so the
        // test holds wherever it runs.
        Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(at.DateTime), at.Offset);

        (time, method, args) = Read(lines[1]);
        Assert.Equal("setThinkUser", method);
        Assert.Equal("{\"best_score\":7,\"name\":\"caf\\u00e9\"}", args[0].GetString());
        // Noon plus the 1500 ms the clock was advanced gives 12:00:01.500.
        Assert.Equal(new DateTime(2026, 12, 22, 12, 0, 1, 500), DateTimeOffset.Parse(time, System.Globalization.CultureInfo.InvariantCulture).DateTime);

        (_, method, args) = Read(lines[2]);
        // The recorded name is the one used on the bridge, which differs from the C# method
        // LogAdjustRevenueEvent. The amount stays a JSON number.
        Assert.Equal(("logAdjustRevenue", "tok", 0.99, "EUR"), (method, args[0].GetString(), args[1].GetDouble(), args[2].GetString()));
    }

    [Fact]
    public void The_time_is_written_on_the_24_hour_clock_with_milliseconds_and_offset()
    {
        // The hour is past noon, so a 12-hour format would show 09 instead of 21. The single-digit
        // minute and second show the zero padding, and 120 ms becomes .120.
        var evening = new DateTimeOffset(2026, 12, 22, 21, 5, 9, 120, TimeSpan.FromHours(1));
        Assert.Equal("{\"time\":\"2026-12-22T21:05:09.120+01:00\",\"method\":\"setThinkUser\",\"args\":[\"{}\"]}",
            AnalyticsPlugin.Line(evening, "setThinkUser", ["{}"]));
    }

    [Fact]
    public void The_file_is_plain_utf8_lines_without_a_byte_order_mark_also_when_a_second_run_appends()
    {
        using var dir = new TempDir();
        var world = new World(new MemoryLog(), new MemoryKeyValueStore(), 1).MakeCurrent();
        var file = dir.File("analytics.jsonl");
        // The plugin is disposed at the end of each round, so the second one opens a file that
        // already has content, as a new start of the game would.
        for (int run = 0; run < 2; run++)
        {
            using var plugin = new AnalyticsPlugin(world, file);
            plugin.CallStatic("setThinkUser", ["{\"name\":\"café\"}"]);
        }
        var bytes = File.ReadAllBytes(file);
        // An opening brace as the first byte rules out a mark at the start. The search for U+FEFF
        // finds one that the second run might have put in the middle, and the strict decoder
        // throws on bytes that are not UTF-8.
        Assert.Equal((byte)'{', bytes[0]);
        var text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        Assert.DoesNotContain('\uFEFF', text);
        Assert.Equal(2, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// JSON has no form for NaN or the infinities. Null takes the argument's place, so the ones
    /// after it keep their positions, and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void A_number_that_json_cannot_hold_is_written_as_null_and_the_call_goes_on(double value)
    {
        using var p = new PluginWorld();
        Analytics.LogAdjustRevenueEvent("tok", value, "EUR");
        var (_, method, args) = Read(Assert.Single(p.AnalyticsLines()));
        Assert.Equal("logAdjustRevenue", method);
        Assert.Equal(JsonValueKind.Null, args[1].ValueKind);
        Assert.Equal("EUR", args[2].GetString());
        Assert.Empty(p.log.Warnings);
    }

    [Fact]
    public void Turned_off_the_bridge_finds_no_plugin_and_no_file_is_written()
    {
        // The plugin class is not registered at all, so the game's call has to get by without it
        // and must not throw.
        using var p = new PluginWorld(analytics: false);
        Analytics.LogAdjustEvent("h8rwze");
        Assert.Null(p.world.bridge.FindClass(Analytics.PluginClass));
        Assert.False(File.Exists(p.paths.AnalyticsFile));
    }

    [Fact]
    public void A_file_that_cannot_be_written_costs_one_warning_and_nothing_else()
    {
        using var dir = new TempDir();
        var world = new World(new MemoryLog(), new MemoryKeyValueStore(), 1).MakeCurrent();
        // The data folder is taken by a file, so the analytics file cannot be made.
        var blocked = dir.File("data");
        File.WriteAllText(blocked, "not a folder");
        using var plugin = new AnalyticsPlugin(world, Path.Combine(blocked, "analytics.jsonl"));
        plugin.CallStatic("setThinkUser", new object?[] { "{}" });
        // The second call fails for the same reason as the first, but the single warning shows
        // that the trouble is reported once and not per call.
        plugin.CallStatic("setThinkUser", new object?[] { "{}" });
        Assert.Single(((MemoryLog)world.log).Warnings);
    }

    [Fact]
    public void A_headless_game_run_begins_its_analytics_with_the_first_launch_events()
    {
        using var p = new PluginWorld();
        p.BuildGame();
        p.host.RunFrames(5);
        var records = p.AnalyticsLines().Select(Read).ToList();
        Assert.All(records, r => Assert.False(string.IsNullOrEmpty(r.time)));
        // Take comes before the formatting because GetString throws on a number: these six have
        // string or null arguments, which later records need not have.
        var firstSix = records.Take(6).Select(r => r.method + " " + string.Join(" ", r.args.Select(a => a.ValueKind == JsonValueKind.Null ? "null" : a.GetString()))).ToArray();
        // Both the order and the text are fixed. The two dates are written differently, with
        // dashes for first_open and slashes for last_open_time.
        Assert.Equal(new[]
        {
            "logFacebookFirebaseThinkEvent first_open null",
            "setThinkUser {\"first_open\":\"2026-12-22 12:00:00\"}",
            "setThinkUser {\"loading_days\":1}",
            "setThinkUser {\"last_open_time\":\"2026/12/22 12:00:00\"}",
            "setThinkUser {\"app_version\":\"1.0.0\"}",
            "setThinkUser {\"holding_coins\":0}",
        }, firstSix);
        // The position of this event is left open; it need only occur within the first frames. The
        // method is tested first, so the argument is read just for records of that kind.
        Assert.Contains(records, r => r.method == "logFacebookFirebaseThinkEvent" && r.args[0].GetString() == "level_start");
    }
}

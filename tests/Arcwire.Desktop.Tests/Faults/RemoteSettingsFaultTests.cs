using Arcwire.Desktop.Plugins;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Faults;

/// <summary>
/// A bad remote-settings file: the reader turns every kind of bad file down with its reason (a
/// table of cases on the reader), and the whole program, given one, says so in one warning, ignores
/// it and keeps the ad pacing as it was (the defaults, or the values a good file gave earlier). The
/// pacing shows in the analytics: with the defaults no interstitial comes before big level 5; with
/// interstitials from big level 1 and no interval, one comes after each win from big level 3 on,
/// and the bot closes each one.
/// </summary>
public sealed class RemoteSettingsFaultTests
{
    private const string Frequent = "{\"startPlay_Interstitial_Level\": 1, \"intervalsTime_Of_Interstitial\": 0}";

    private static (ArcwireProcess.Result run, int interstitials) Play(string dir, string levels)
    {
        var analytics = Path.Combine(dir, "analytics.jsonl");
        int before = Interstitials(analytics);
        var r = ArcwireProcess.Run(["--headless", "--autoplay", "--levels", levels, "--data-dir", dir], withDisplay: false, timeoutMs: 120_000);
        return (r, Interstitials(analytics) - before);
    }

    private static int Interstitials(string analytics) =>
        File.Exists(analytics) ? File.ReadLines(analytics).Count(l => l.Contains("interstitial_showed")) : 0;

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Bad files and the words of the reason each is turned down for.</summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ this is not json", "is not readable JSON" },
        { "\u0000\u0001\u0002 binary", "is not readable JSON" },
        { "", "is not readable JSON" },
        { "[1, 2, 3]", "does not hold a JSON object" },
        { "42", "does not hold a JSON object" },
        { "{\"startPlay_Interstitial_Level\": -3, \"intervalsTime_Of_Interstitial\": 0}", "holds -3 for \"startPlay_Interstitial_Level\", outside" },
        { "{\"startPlay_Interstitial_Level\": 1, \"intervalsTime_Of_Interstitial\": -120}", "holds -120 for \"intervalsTime_Of_Interstitial\", outside" },
        { "{\"startPlay_Interstitial_Level\": 1, \"intervalsTime_Of_Interstitial\": 99999999999999}", "which is not a whole number" },
        { "{\"startPlay_Interstitial_Level\": 1e308, \"intervalsTime_Of_Interstitial\": 0}", "which is not a whole number" },
        { "{\"startPlay_Interstitial_Level\": \"1\", \"intervalsTime_Of_Interstitial\": 0}", "holds \"1\" for \"startPlay_Interstitial_Level\", which is not a whole number" },
        { "{\"startPlay_Interstitial_Level\": true, \"intervalsTime_Of_Interstitial\": 0}", "which is not a whole number" },
        { "{\"startPlay_Interstitial_Level\": {\"value\": 1}, \"intervalsTime_Of_Interstitial\": 0}", "which is not a whole number" },
        { "{\"startPlay_Interstitial_Level\": 1.5, \"intervalsTime_Of_Interstitial\": 0}", "which is not a whole number" },
        { "{\"startPlay_Interstitial_Level\": null}", "which is not a whole number" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void The_reader_turns_a_bad_file_down_with_its_reason_and_no_values(string text, string reason)
    {
        Assert.False(RemoteSettingsFile.Parse(text, out var values, out var problem));
        Assert.Contains(reason, problem);
        Assert.Empty(values);
    }

    [Theory]
    [InlineData(Frequent, 1, 0)]
    [InlineData("{\"intervalsTime_Of_Interstitial\": 45, // a comment\n \"someone_else\": [true], }", -1, 45)]
    [InlineData("{}", -1, -1)]
    public void The_reader_takes_a_good_file_and_leaves_keys_of_others_alone(string text, int start, int interval)
    {
        Assert.True(RemoteSettingsFile.Parse(text, out var values, out var problem), problem);
        Assert.Equal(start, values.GetValueOrDefault("startPlay_Interstitial_Level", -1));
        Assert.Equal(interval, values.GetValueOrDefault("intervalsTime_Of_Interstitial", -1));
    }

    [Fact]
    public void A_bad_file_is_ignored_with_one_warning_and_the_defaults_hold()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("remote-settings.json"), "{\"startPlay_Interstitial_Level\": 1, \"intervalsTime_Of_Interstitial\": -120}");
        var (r, ads) = Play(dir.Path, "6-8");
        var warning = Assert.Single(Lines(r.Error), l => l.StartsWith("warning: remote settings: ", StringComparison.Ordinal));
        Assert.EndsWith("it is ignored and the stored settings stay.", warning);
        Assert.StartsWith("won 3/3 little levels", Lines(r.Output)[^1]);
        // The warning came during play: the run reports it and exits 1.
        Assert.Equal(1, r.ExitCode);
        Assert.Equal(0, ads);   // the defaults hold: no interstitial before big level 5
    }

    [Fact]
    public void A_bad_file_after_a_good_one_leaves_the_stored_pacing_as_the_good_one_set_it()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("remote-settings.json"), Frequent);
        var good = Play(dir.Path, "6-8");
        Assert.True(good.run.ExitCode == 0, good.run.Output + good.run.Error);
        Assert.Equal(2, good.interstitials);   // after each win but the big level's last

        // Each next big level with another bad file: the frequent pacing stays.
        string[] bad = { "{ this is not json", "{\"startPlay_Interstitial_Level\": -3, \"intervalsTime_Of_Interstitial\": 0}", "{\"startPlay_Interstitial_Level\": \"1\"}" };
        string[] levels = { "9-11", "12-15", "16-20" };
        for (int i = 0; i < bad.Length; i++)
        {
            File.WriteAllText(dir.File("remote-settings.json"), bad[i]);
            var (r, ads) = Play(dir.Path, levels[i]);
            Assert.Single(Lines(r.Error), l => l.StartsWith("warning: remote settings: ", StringComparison.Ordinal));
            var range = levels[i].Split('-').Select(int.Parse).ToArray();
            int count = range[1] - range[0] + 1;
            Assert.StartsWith($"won {count}/{count} little levels", Lines(r.Output)[^1]);
            Assert.Equal(count - 1, ads);
        }
    }

    [Fact]
    public void A_good_file_paces_the_interstitials_and_the_bot_closes_them()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("remote-settings.json"), Frequent);
        var (r, ads) = Play(dir.Path, "0-8");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.StartsWith("won 9/9 little levels", Lines(r.Output)[^1]);
        Assert.Equal(2, ads);   // after the first two wins of big level 3 (its third ends on the win screen)
        Assert.Equal("", r.Error);
    }
}

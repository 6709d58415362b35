/*
 * Follows the remote settings file from disk to the game's static RemoteConfig values, in a
 * headless PluginWorld. Each test builds the game; CheckNow then looks at the file at once, in
 * place of the hourly timer, and a frame is run before the results are read. Because the values
 * are class-wide, the tests belong to the collection that does not run in parallel.
 */
using Arcwire.Desktop.Plugins;
using Arcwire.Game;

namespace Arcwire.Desktop.Tests.Plugins;

[Collection(GameSceneCollection.Name)]
public sealed class RemoteSettingsFileTests
{
    /// <summary>
    /// Callers subscribe to Updated before calling this, or the update it causes would go
    /// uncounted.
    /// </summary>
    private static void Rewrite(PluginWorld p, string text)
    {
        var path = p.paths.RemoteSettingsFile;
        // Has to be read before the write replaces it. MinValue stands for no earlier file, and
        // the new stamp then counts from the present time.
        var before = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        File.WriteAllText(path, text);
        // Make sure the change shows even on a file system with coarse time stamps.
        File.SetLastWriteTimeUtc(path, (before > DateTime.MinValue ? before : DateTime.UtcNow).AddSeconds(2));
        p.plugins.Remote.CheckNow();
        p.host.RunFrames(1);
    }

    [Fact]
    public void The_file_read_at_start_reaches_the_game_on_its_first_frame()
    {
        using var p = new PluginWorld(remoteSettings: "{ \"intervalsTime_Of_Interstitial\": 30, \"startPlay_Interstitial_Level\": 2 }");
        p.BuildGame();
        Assert.Equal(30, RemoteConfig.IntervalsTimeOfInterstitial);
        Assert.Equal(2, RemoteConfig.StartPlayInterstitialLevel);
        Assert.Empty(p.log.Warnings);
    }

    [Fact]
    public void A_change_raises_the_update_and_a_missing_key_takes_its_default()
    {
        using var p = new PluginWorld(remoteSettings: "{\"intervalsTime_Of_Interstitial\": 30, \"startPlay_Interstitial_Level\": 2}");
        p.BuildGame();
        int updates = 0;
        p.world.remoteSettings.Updated += () => updates++;
        // The comment, the trailing comma and the unknown key are all accepted. The start level is
        // gone from the new text, so it falls back to 5 instead of keeping the 2 read earlier.
        Rewrite(p, "{\"intervalsTime_Of_Interstitial\": 45, // a comment\n \"someone_else\": 7, }");
        Assert.Equal(1, updates);
        Assert.Equal(45, RemoteConfig.IntervalsTimeOfInterstitial);
        Assert.Equal(5, RemoteConfig.StartPlayInterstitialLevel);

        // Looking again without a change does nothing.
        p.plugins.Remote.CheckNow();
        p.host.RunFrames(1);
        Assert.Equal(1, updates);
    }

    /// <summary>
    /// The last row pairs a bad 0 with a usable 10: a file is taken whole or not at all, so the
    /// interval stays 30.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"intervalsTime_Of_Interstitial\": \"sixty\"}")]
    [InlineData("{\"intervalsTime_Of_Interstitial\": 2.5}")]
    [InlineData("{\"intervalsTime_Of_Interstitial\": -1}")]
    [InlineData("{\"intervalsTime_Of_Interstitial\": 1e12}")]
    [InlineData("{\"startPlay_Interstitial_Level\": 0, \"intervalsTime_Of_Interstitial\": 10}")]
    public void A_file_that_does_not_read_or_holds_a_bad_value_is_ignored_with_one_warning(string text)
    {
        using var p = new PluginWorld(remoteSettings: "{\"intervalsTime_Of_Interstitial\": 30, \"startPlay_Interstitial_Level\": 2}");
        p.BuildGame();
        int updates = 0;
        p.world.remoteSettings.Updated += () => updates++;
        Rewrite(p, text);
        // A second look at the same bad file must not warn again, hence the single warning
        // expected below.
        p.plugins.Remote.CheckNow();
        p.host.RunFrames(1);
        Assert.Equal(0, updates);
        Assert.Single(p.log.Warnings);
        Assert.Equal(30, RemoteConfig.IntervalsTimeOfInterstitial);
        Assert.Equal(2, RemoteConfig.StartPlayInterstitialLevel);
        Assert.Equal(0, p.world.exceptionCount);
    }

    [Fact]
    public void Without_a_file_nothing_changes_and_nothing_is_said()
    {
        using var p = new PluginWorld();
        p.BuildGame();
        p.plugins.Remote.CheckNow();
        p.host.RunFrames(1);
        Assert.Equal(120, RemoteConfig.IntervalsTimeOfInterstitial);
        Assert.Empty(p.log.Warnings);
    }
}

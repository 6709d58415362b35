/*
 * Follows the developer start from the command line down to the disk. The option becomes
 * StartLevel; DevLevelStart then puts a store over the saves and wraps the scene builder, so that
 * the chosen level is played while each write stays in memory. The tests take this in steps: the
 * parser, the overlay store alone, a scene built in this process, and the built program over a
 * real database. The scene test uses process-wide state (the current world, UI_Manager.Instance,
 * Prefs), so the class joins the game scene collection, whose tests do not run in parallel.
 */
using Arcwire.Desktop.App;
using Arcwire.Desktop.Tests.Plugins;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Game.Scene;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Cli;

/// <summary>The developer start at a little level (<c>--dev --level N</c>) and the saves it must leave alone.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class DevLevelStartTests
{
    /// <summary>
    /// Both output texts are thrown away: these cases look at the exit code only.
    /// </summary>
    private static int Run(params string[] args) => Program.Run(args, new StringWriter(), new StringWriter());

    [Theory]
    [InlineData("--level", "3")]                                   // not without --dev
    [InlineData("--dev", "--level", "88")]                         // past the last little level
    [InlineData("--dev", "--level", "-1")]
    [InlineData("--dev", "--level", "three")]
    [InlineData("--dev", "--level")]
    [InlineData("--dev", "--level", "3", "--headless", "--autoplay")] // the bot chooses its own levels
    [InlineData("--dev", "--level", "3", "--bench")]
    [InlineData("--dev", "--level", "3", "--test-scene")]
    public void Level_is_a_developer_option_for_a_little_level_of_the_catalogue(params string[] args) =>
        Assert.Equal(2, Run(args));

    /// <summary>
    /// 87 is the last level accepted, as 88 is refused above. Without --level the setting stays
    /// null, which keeps "no choice" apart from level 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dev", "--level", "20" }, 20)]
    [InlineData(new[] { "--dev", "--level", "0", "--headless" }, 0)]
    [InlineData(new[] { "--dev", "--level", "87" }, 87)]
    [InlineData(new[] { "--dev" }, null)]
    public void Level_becomes_the_start_level_of_the_run(string[] args, int? expected)
    {
        RunSettings? seen = null;
        var parse = Program.BuildCommandLine(s => { seen = s; return 0; }).Parse(args);
        Assert.Empty(parse.Errors);
        parse.Invoke();
        Assert.Equal(expected, seen!.StartLevel);
    }

    [Fact]
    public void The_overlay_reads_the_saves_and_keeps_every_change_in_memory()
    {
        var saves = new MemoryKeyValueStore();
        saves.SetInt("CoinNumber", 7);
        saves.SetString("LastOpenApp", "2026/12/1");
        saves.SetInt("LocakBestScore", 300);
        saves.Save();
        // The saves were saved once before the overlay went on top, so a SaveCount of 1 at the end
        // shows that the overlay's own Save did not pass through.
        var o = new OverlayStore(saves);

        Assert.Equal(7, o.GetInt("CoinNumber"));
        Assert.Equal("2026/12/1", o.GetString("LastOpenApp"));
        o.SetInt("CoinNumber", 8);
        // The key still exists in the saves, so the overlay has to remember the deletion; falling
        // through to the layer below would bring the old date back.
        o.DeleteKey("LastOpenApp");
        o.SetFloat("Volume", 0.5f);
        o.Save();
        Assert.Equal(8, o.GetInt("CoinNumber"));
        Assert.False(o.HasKey("LastOpenApp"));
        Assert.Equal("none", o.GetString("LastOpenApp", "none"));
        Assert.Equal(0.5f, o.GetFloat("Volume"));

        // The developer wipe (key K) empties the overlay only; later writes show again.
        o.DeleteAll();
        // This key was never written through the overlay, so the wipe must also hide values that
        // exist only in the saves: the read gives 0, not 300.
        Assert.False(o.HasKey("LocakBestScore"));
        Assert.Equal(0, o.GetInt("LocakBestScore"));
        o.SetString("LastOpenApp", "2026/12/2");
        Assert.Equal("2026/12/2", o.GetString("LastOpenApp"));

        Assert.Equal(1, saves.SaveCount);
        Assert.False(saves.HasUnsavedChanges);
        // Sorted, so the store's own key order does not matter. Volume is missing from the list
        // because it was written to the overlay only.
        Assert.Equal(new[] { "CoinNumber", "LastOpenApp", "LocakBestScore" }, saves.Keys.Order());
        Assert.Equal(7, saves.GetInt("CoinNumber"));
        Assert.Equal("2026/12/1", saves.GetString("LastOpenApp"));
    }

    /// <summary>
    /// Levels and big levels count from 0 over the whole game; bigStart is the first little level
    /// of the big one, and a null saved means no progress key at all. Level 20 lies in big level 5,
    /// which starts at 16, so the log, counting from 1, says 大关:6 and 小关:5 (20 - 16 + 1).
    /// </summary>
    [Theory]
    [InlineData(20, 5, 5, 16)]    // inside a big level, over saves further back
    [InlineData(16, null, 5, 16)] // the first little level of its big level, on a new folder
    [InlineData(0, 40, 0, 0)]     // back to the very first, over saves further on
    public void The_first_frame_plays_the_chosen_little_level_inside_its_big_level(int level, int? saved, int big, int bigStart)
    {
        var saves = new MemoryKeyValueStore();
        if (saved is int s) saves.SetInt(DevLevelStart.ProgressKey, s);
        saves.SetInt("CoinNumber", 7);
        saves.Save();
        // Static game state outlives a test, so it is reset before the new world is built.
        PluginWorld.ResetGameStatics();
        var log = new MemoryLog();
        // The world is given the store made over the saves, never the saves themselves. A fixed
        // seed and clock keep the first frame the same on any day.
        var world = new World(log, DevLevelStart.StoreFor(saves, level), seed: 1,
            new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0))).MakeCurrent();
        try
        {
            // Registered before the scene is built, so its sounds go to a recorder and need no
            // card.
            world.SetService<IAudioDevice>(new RecordingAudioDevice());
            var host = new HeadlessHost(world);
            // Wrap returns a new builder, which is called at once on the world; the frame after it
            // is the first one played.
            DevLevelStart.Wrap(w => GameScene.Build(w), level)(world);
            host.RunFrames(1);

            var ui = UI_Manager.Instance;
            Assert.Equal((level, big, bigStart), (ui.curLevelNum, ui.bigLevelNum, ui.startBigLevelNum));
            Assert.True(ui.home.activeSelf);
            Assert.Equal(ui.levelSvgs[level], ui.curLevel!.GetComponent<LevelManager>()!.neonSvg);
            Assert.Contains($"大关:{big + 1}, 小关:{level - bigStart + 1}, 这一大关关数:{ui.curBigLevelCount}", log.Infos);
            Assert.Equal(ui.curBigLevelCount, ui.lightings.Count);
            for (int i = 0; i < ui.lightings.Count; i++)
            {
                var light = ui.lightings[i].transform;
                // One lamp for each little level of the big one. At level 20 lamps 0 to 3 show
                // child 1 (passed), lamp 4 shows child 0 (being played), and later lamps show
                // neither.
                Assert.Equal(i == level - bigStart, light.GetChild(0).gameObject.activeSelf);
                Assert.Equal(i < level - bigStart, light.GetChild(1).gameObject.activeSelf);
            }

            // A won little level, coins and the developer wipe reach the run, never the saves.
            ui.SaveCurLevelNumber();
            ui.CoinNumber = 99;
            // Winning moves the progress on by one, and Prefs reads it from the store of the
            // current world.
            Assert.Equal(level + 1, Prefs.GetInt(DevLevelStart.ProgressKey));
            Prefs.DeleteAll();
            // -1 stands for a missing key: on a new folder the progress must still be absent, not
            // written as 0.
            Assert.Equal(saved ?? -1, saves.GetInt(DevLevelStart.ProgressKey, -1));
            Assert.Equal(7, saves.GetInt("CoinNumber"));
            Assert.False(saves.HasUnsavedChanges);
        }
        finally
        {
            world.Clear();
            World.ClearCurrent();
        }
    }

    [Fact]
    public void A_developer_run_at_a_level_leaves_the_saves_of_its_data_folder_as_they_were()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "arcwire.db");
        // The store is closed before the program starts, as the program opens the same file.
        using (var store = SqliteKeyValueStore.Open(file, new MemoryLog()))
        {
            store.SetInt("CurrentLevelNumber", 5);
            store.SetInt("CoinNumber", 12);
            store.Save();
        }

        var run = ArcwireProcess.Run(new[] { "--headless", "--frames", "5", "--dev", "--level", "20", "--verbose", "--data-dir", dir.Path }, withDisplay: false);
        Assert.Equal(0, run.ExitCode);
        // Level 20 decides, not the saved 5, which would have started big level 2.
        Assert.Contains("大关:6, 小关:5, 这一大关关数:5", run.Output);

        using var after = SqliteKeyValueStore.Open(file, new MemoryLog());
        Assert.Equal(5, after.GetInt("CurrentLevelNumber"));
        Assert.Equal(12, after.GetInt("CoinNumber"));
        // The start-up's own writes (first open, days played, ...) stayed in the run too.
        Assert.False(after.HasKey("IsFirstOpenApp"));
    }
}

/*
 * Drives the analytics path against a local HTTP server that records its requests, and compares
 * the lines in analytics.jsonl, the records in the outbox and the records the server received.
 * Some tests build a PluginWorld around a MemoryServiceStore and step its frames by hand; others
 * start the program with a data folder and read the files it leaves there. Sending goes on beside
 * the frames, so a test waits for the server or the store to reach a state before it compares
 * counts. Record ids tie the places together and reveal repeats.
 */
using System.Diagnostics;
using System.Text.Json;
using Arcwire.Desktop.App;
using Arcwire.Desktop.Collect;
using Arcwire.Desktop.Online;
using Arcwire.Desktop.Plugins;
using Arcwire.Desktop.Tests.Plugins;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Game;
using Arcwire.Storage;
using Microsoft.Data.Sqlite;

namespace Arcwire.Desktop.Tests.Online;

/// <summary>The analytics path end to end: the game's bridge calls, the outbox, the sender, a real server; in process and as the program.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class OnlineRunTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly List<IDisposable> owned = new();

    /// <summary>
    /// Puts the server on the owned list at once, so Dispose stops it even when an assertion throws
    /// halfway through a test.
    /// </summary>
    private TestHttpServer Server(Func<ReceivedRequest, TestAnswer> respond)
    {
        var server = new TestHttpServer(respond);
        owned.Add(server);
        return server;
    }

    /// <summary>
    /// Flattens the log requests into record ids, one per record received, so a batch sent twice
    /// gives its ids twice. A record without an id becomes an empty string instead of being
    /// dropped, which keeps the counts honest.
    /// </summary>
    private static IEnumerable<string> Ids(IEnumerable<ReceivedRequest> requests) =>
        requests.Where(r => r.Path == "/v1/logs").SelectMany(r => OtlpLogsReader.ReadJson(r.Body)).Select(r => Collector.EventId(r) ?? "");

    /// <summary>
    /// Rewrites the whole file, so a second call also removes a switch the first one wrote. With
    /// analytics null the key is left out and the program falls back on its own default.
    /// </summary>
    private void WriteSettings(Uri collector, bool? analytics = null)
    {
        var settings = new Dictionary<string, object> { ["analyticsUrl"] = collector.ToString() };
        if (analytics is bool on) settings["analytics"] = on;
        File.WriteAllText(dir.File("settings.json"), JsonSerializer.Serialize(settings));
    }

    /// <summary>
    /// Changes a copy of the options PluginWorld prepared, so its other choices stand. The
    /// gathering, idle and back-off times are cut to at most 50 ms, because the tests really wait
    /// for the sender.
    /// </summary>
    private static PluginOptions With(PluginOptions o, Uri collector, IServiceStore store) => o with
    {
        Online = new OnlineSettings { AnalyticsUrl = collector },
        ServiceStore = store,
        Send = new SendOptions { Gather = TimeSpan.Zero, Idle = TimeSpan.FromMilliseconds(50), BackOff = new BackOff { First = TimeSpan.FromMilliseconds(10), Longest = TimeSpan.FromMilliseconds(50) } },
    };

    [Fact]
    public void Every_call_the_game_makes_is_both_a_line_in_the_file_and_a_record_delivered()
    {
        var server = Server(_ => TestAnswer.Ok("{}"));
        var store = new MemoryServiceStore();
        using var p = new PluginWorld(configure: o => With(o, server.BaseUrl, store));
        p.BuildGame();
        p.host.RunFrames(10);
        int lines = p.AnalyticsLines().Length;
        Assert.True(lines > 0);
        // Both conditions are needed: the server may hold a record before the sender has handled
        // the answer and taken it out of the outbox. The comparison is "at least", so a surplus
        // ends the wait and is caught by the exact checks below.
        Assert.True(TestHttpServer.WaitFor(() => store.OutboxCount == 0 && Ids(server.Received).Count() >= lines));
        var ids = Ids(server.Received).ToList();
        Assert.Equal(lines, ids.Count);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // The install id was made once and kept.
        Assert.True(Guid.TryParse(store.GetServiceText(InstallId.Name), out _));
    }

    [Fact]
    public void Analytics_turned_off_empty_the_outbox_and_send_nothing()
    {
        var server = Server(_ => TestAnswer.Ok("{}"));
        var store = new MemoryServiceStore();
        // A record left by an earlier run, put in before the world is built. Without it the empty
        // outbox below would prove nothing.
        store.AddToOutbox(AnalyticsRecord.Create(DateTimeOffset.UtcNow, "1.0.0", "m", []).ToJson());
        using var p = new PluginWorld(analytics: false, configure: o => With(o, server.BaseUrl, store));
        p.BuildGame();
        p.host.RunFrames(10);
        Assert.Equal(0, store.OutboxCount);
        Assert.Null(p.plugins.Online.Sender);
        // The last batch at exit is a path of its own; with no sender it has to return without
        // making a request.
        p.plugins.SendLastBatch(TimeSpan.FromSeconds(1));
        Assert.Empty(server.Received);
    }

    [Fact]
    public void Turning_analytics_off_while_playing_stops_sending_and_empties_the_outbox()
    {
        // A 503 delivers nothing, so records pile up in the outbox. With a server that accepts
        // them, the check for a filled outbox would race with the sender.
        var server = Server(_ => new TestAnswer(503));
        var store = new MemoryServiceStore();
        using var p = new PluginWorld(configure: o => With(o, server.BaseUrl, store));
        p.BuildGame();
        Assert.True(store.OutboxCount > 0);
        int lines = p.AnalyticsLines().Length;

        p.plugins.TurnAnalyticsOff();
        Assert.Equal(0, store.OutboxCount);
        // Requests made before the switch are allowed, so the count is taken here and must not
        // have grown after 600 more frames.
        int seen = server.Received.Count;
        p.host.RunFrames(600);
        Assert.Equal(lines, p.AnalyticsLines().Length);
        Assert.Equal(0, store.OutboxCount);
        Assert.Null(p.plugins.Online.Sender);
        Assert.Equal(seen, server.Received.Count);
    }

    [Fact]
    public void The_options_screen_switch_saves_analytics_off_and_empties_the_outbox_at_once()
    {
        var server = Server(_ => new TestAnswer(503));
        var store = new MemoryServiceStore();
        using var p = new PluginWorld(configure: o => With(o, server.BaseUrl, store));
        // One options object is shared by the world's services, the settings file that Keep ties
        // it to, and the plugins that follow it. A single press on the screen then has to change
        // the object, the file and the outbox.
        var file = PlayerSettings.Load(p.paths.SettingsFile, p.log);
        var options = OptionsFile.Read(file, new RunSettings(), p.log);
        p.world.SetService(options);
        OptionsFile.Keep(options, file);
        p.plugins.Follow(options);
        p.BuildGame();
        Assert.True(store.OutboxCount > 0);
        int lines = p.AnalyticsLines().Length;

        var screen = p.world.GetService<OptionsScreen>()!;
        screen.Open();
        screen.Press("Analytics");
        Assert.False(options.Analytics);
        Assert.Equal(0, store.OutboxCount);
        Assert.Null(p.plugins.Online.Sender);
        // The fallback given to GetSwitch is the opposite of the value expected, here and after
        // the second press, so a key missing from the file fails the test instead of passing as
        // saved.
        Assert.False(PlayerSettings.Load(p.paths.SettingsFile, p.log).GetSwitch(PluginOptions.AnalyticsSwitch, true));

        // Back on: saved at once, but nothing more is kept or sent until the next start.
        int seen = server.Received.Count;
        screen.Press("Analytics");
        Assert.True(PlayerSettings.Load(p.paths.SettingsFile, p.log).GetSwitch(PluginOptions.AnalyticsSwitch, false));
        screen.Close();
        p.host.RunFrames(600);
        Assert.Equal(lines, p.AnalyticsLines().Length);
        Assert.Equal(0, store.OutboxCount);
        Assert.Null(p.plugins.Online.Sender);
        Assert.Equal(seen, server.Received.Count);
    }

    [Theory]
    [InlineData("--no-analytics")]
    [InlineData("settings")]
    public void Analytics_off_by_the_command_line_or_the_settings_file_means_the_server_sees_no_request(string how)
    {
        var server = Server(_ => TestAnswer.Ok("{}"));
        // For the command line case the value is null and the file holds no switch, so the
        // argument alone has to turn analytics off.
        WriteSettings(server.BaseUrl, analytics: how == "settings" ? false : null);
        var args = new List<string> { "--headless", "--frames", "120", "--data-dir", dir.Path };
        if (how == "--no-analytics") args.Add(how);
        var r = ArcwireProcess.Run(args, withDisplay: false);
        Assert.Equal(0, r.ExitCode);
        Assert.Empty(server.Received);
        Assert.False(File.Exists(dir.File("analytics.jsonl")));

        // The same run with analytics on does reach the server (the last batch at exit, at the latest).
        WriteSettings(server.BaseUrl);
        // Same folder, same server: this shows that the silence above came from the switch and not
        // from an unreachable address. The first run left no analytics file, so the lines counted
        // here all belong to this run.
        r = ArcwireProcess.Run(["--headless", "--frames", "120", "--data-dir", dir.Path], withDisplay: false);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(File.ReadAllLines(dir.File("analytics.jsonl")).Length, Ids(server.Received).Count());
    }

    [Fact]
    public void Killed_while_sending_no_record_in_the_outbox_is_lost_and_repeats_carry_the_same_id()
    {
        // The server holds its answers: the game is killed while a batch is on its way.
        var hold = true;
        // The flag is read again for each request while the test thread may change it, hence
        // Volatile. While it is set an answer takes 30 s, far longer than the test needs to kill
        // the game.
        var server = Server(_ => TestAnswer.Ok("{}") with { Delay = Volatile.Read(ref hold) ? TimeSpan.FromSeconds(30) : TimeSpan.Zero });
        WriteSettings(server.BaseUrl);
        // So many frames cannot be played before the kill, so the game does not reach its normal
        // exit, where it would send a last batch.
        using (var game = Process.Start(ArcwireProcess.StartInfo(["--headless", "--frames", "100000000", "--data-dir", dir.Path], withDisplay: false))!)
        {
            try
            {
                game.StandardOutput.ReadLineAsync();
                Assert.True(TestHttpServer.WaitFor(() => server.Received.Count >= 1, 30_000), "the game sent nothing");
            }
            finally
            {
                // In a finally block so that a failed wait leaves no game running. Waiting for the
                // exit comes before the database is read, because the process has it open until
                // then.
                game.Kill();
                game.WaitForExit(10_000);
            }
        }
        var inFlight = Ids(server.Received).ToHashSet();
        var waiting = OutboxIds(dir.File("arcwire.db"));
        Assert.NotEmpty(waiting);
        // Not answered, so still waiting: the batch on its way is sent again.
        Assert.True(inFlight.IsSubsetOf(waiting), "a batch on its way left the outbox before it was answered");

        // Released before the second run, which would otherwise meet the same 30 s delay.
        Volatile.Write(ref hold, false);
        var r = ArcwireProcess.Run(["--headless", "--frames", "120", "--data-dir", dir.Path], withDisplay: false);
        Assert.Equal(0, r.ExitCode);
        var received = Ids(server.Received).ToList();
        Assert.True(received.ToHashSet().IsSupersetOf(waiting), "a record that was waiting never arrived");
        Assert.Empty(OutboxIds(dir.File("arcwire.db")));
        // Repeats are whole records sent twice, so a receiver drops them by id (arcwire collect does).
        Assert.True(received.Count > received.Distinct().Count());
        // Both runs append to the same file, so its lines match the distinct ids of the two
        // together. If 10 records were waiting and 4 of them on their way at the kill, those 4
        // arrive twice but count once here.
        Assert.Equal(File.ReadAllLines(dir.File("analytics.jsonl")).Length, received.Distinct().Count());
    }

    /// <summary>
    /// Reads the program's store directly, oldest row first. Read-only mode keeps the check from
    /// changing or creating the database, and without pooling the file is closed on return, so the
    /// next run and the removal of the folder find it free.
    /// </summary>
    private static List<string> OutboxIds(string storeFile)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = storeFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT record FROM outbox ORDER BY id";
        using var reader = cmd.ExecuteReader();
        var ids = new List<string>();
        while (reader.Read()) ids.Add(AnalyticsRecord.FromJson(reader.GetString(0))!.Id);
        return ids;
    }

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(owned)) d.Dispose();
        dir.Dispose();
    }
}

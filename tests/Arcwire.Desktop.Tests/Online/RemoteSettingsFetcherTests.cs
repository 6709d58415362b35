/*
 * Runs the remote settings fetch in a built game, against a local server whose answer each test
 * picks. The fetch goes on beside the frames and its result reaches the game when frames run, so a
 * test settles first and reads RemoteConfig afterwards. The worlds of one test share a
 * MemoryServiceStore, which plays the part of the copy kept between two runs. RemoteConfig is
 * static, and the test collection keeps these classes from running at the same time as others that
 * build the game.
 */
using System.Text;
using Arcwire.Desktop.Online;
using Arcwire.Desktop.Plugins;
using Arcwire.Desktop.Tests.Plugins;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Game;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Online;

[Collection(GameSceneCollection.Name)]
public sealed class RemoteSettingsFetcherTests : IDisposable
{
    /// <summary>
    /// Also compared with the cached body character for character, so the cache has to keep the
    /// text as it was received.
    /// </summary>
    private const string Good = "{\"intervalsTime_Of_Interstitial\": 45, \"startPlay_Interstitial_Level\": 3}";

    private readonly MemoryServiceStore services = new();
    private readonly List<IDisposable> owned = new();

    /// <summary>
    /// Keeps failures short: a failing server gets 1 + 2 tries, with pauses of 10 to 50 ms, and a
    /// try is given up after 500 ms.
    /// </summary>
    private static readonly FetchOptions Quick = new()
    {
        // One fetch at start; the tests ask for more themselves.
        Period = TimeSpan.FromHours(1),
        Retries = 2,
        BackOff = new BackOff { First = TimeSpan.FromMilliseconds(10), Longest = TimeSpan.FromMilliseconds(50), Timeout = TimeSpan.FromMilliseconds(500) },
    };

    private TestHttpServer Server(Func<ReceivedRequest, TestAnswer> respond)
    {
        var server = new TestHttpServer(respond);
        owned.Add(server);
        return server;
    }

    /// <summary>
    /// A null address turns the fetch off; otherwise settings.json is resolved against the server's
    /// base address. The file argument is the local settings text, which is separate from the copy
    /// kept in the shared store.
    /// </summary>
    private PluginWorld World(Uri? url, string? file = null, FetchOptions? fetch = null) =>
        new(remoteSettings: file, configure: o => o with
        {
            Online = new OnlineSettings { RemoteSettingsUrl = url is null ? null : new Uri(url, "settings.json") },
            ServiceStore = services,
            Fetch = fetch ?? Quick,
        });

    /// <summary>
    /// The cache entry is a JSON object that holds the body as a string, so it is unwrapped here.
    /// Null means that nothing has been kept.
    /// </summary>
    private string? CachedBody() =>
        services.GetServiceText(RemoteSettingsFetcher.CacheName) is string text
            ? (string?)System.Text.Json.Nodes.JsonNode.Parse(text)!["body"]
            : null;

    /// <summary>
    /// For worlds with an address; without one the fetcher is null, as the last test shows.
    /// </summary>
    private static RemoteSettingsFetcher Fetcher(PluginWorld p) => p.plugins.Online.Fetcher!;

    /// <summary>Runs frames until the fetch count reaches <paramref name="fetches"/>, so what it posted reaches the game.</summary>
    private static void Settle(PluginWorld p, int fetches = 1)
    {
        // The count goes up when a fetch has ended, whatever its outcome, so this also works for a
        // server that is offline or answers badly.
        Assert.True(TestHttpServer.WaitFor(() => Fetcher(p).Fetches >= fetches));
        p.host.RunFrames(2);
    }

    [Fact]
    public void Settings_are_fetched_applied_and_kept_so_an_offline_start_has_them_at_once()
    {
        var server = Server(_ => TestAnswer.Ok(Good, ("ETag", "\"v1\"")));
        using (var p = World(server.BaseUrl))
        {
            p.BuildGame();
            Settle(p);
            Assert.Equal(45, RemoteConfig.IntervalsTimeOfInterstitial);
            Assert.Equal(3, RemoteConfig.StartPlayInterstitialLevel);
            Assert.Empty(p.log.Warnings);
        }
        Assert.Equal(Good, CachedBody());

        // Offline: nothing listens there any more, and the game store starts empty.
        var offline = new Uri($"http://127.0.0.1:{TestHttpServer.FreePort()}/");
        // Shares the service store with the first world, so the 45 and 3 below can come from the
        // copy it kept. They are checked before the fetch is known to have failed, and the first
        // again after.
        using var q = World(offline);
        q.BuildGame();
        Assert.Equal(45, RemoteConfig.IntervalsTimeOfInterstitial);
        Assert.Equal(3, RemoteConfig.StartPlayInterstitialLevel);
        Settle(q);
        Assert.Equal(45, RemoteConfig.IntervalsTimeOfInterstitial);
        Assert.Empty(q.log.Warnings);
        // Being offline is expected, so it is logged as information and not as a warning.
        Assert.Single(q.log.Infos, l => l.Contains("cannot fetch", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_etag_is_sent_back_and_a_304_keeps_the_settings()
    {
        // The first request has no tag to send and gets the full body; a later one that returns
        // the tag gets a 304 without a body.
        var server = Server(r => r.Header("If-None-Match") == "\"v1\"" ? new TestAnswer(304) : TestAnswer.Ok(Good, ("ETag", "\"v1\"")));
        using var p = World(server.BaseUrl);
        p.BuildGame();
        Settle(p);
        int updates = 0;
        // Subscribed after the first fetch has settled, so the update from that one is not
        // counted.
        p.world.remoteSettings.Updated += () => updates++;

        await Fetcher(p).FetchOnceAsync(CancellationToken.None);
        p.host.RunFrames(2);
        // Skips the request made at start. The one-element list also shows that exactly one more
        // was made.
        Assert.Equal(["\"v1\""], server.Received.Skip(1).Select(r => r.Header("If-None-Match")));
        Assert.Equal(0, updates);
        Assert.Equal(45, RemoteConfig.IntervalsTimeOfInterstitial);
        Assert.Empty(p.log.Warnings);
    }

    public static TheoryData<string> BadAnswers => new() { "slow", "500", "garbage", "out of range", "10 MB", "10 MB chunked" };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_slow_failing_bad_or_huge_answer_leaves_the_stored_settings_and_the_frames_alone(string kind)
    {
        // The last good answer, from an earlier run.
        services.SetServiceText(RemoteSettingsFetcher.CacheName, "{\"etag\":null,\"body\":" + System.Text.Json.JsonSerializer.Serialize(Good) + "}");
        var huge = Encoding.UTF8.GetBytes("{\"intervalsTime_Of_Interstitial\": 45, \"pad\": \"" + new string('x', 10 * 1024 * 1024) + "\"}");
        // "garbage" and "out of range" both arrive with status 200, one failing as JSON and the
        // other by its value of -5. The chunked answer does not announce its length, so the size
        // limit has to hold while the body is being read.
        var server = Server(_ => kind switch
        {
            "slow" => TestAnswer.Ok(Good) with { Delay = TimeSpan.FromSeconds(20) },
            "500" => new TestAnswer(500),
            "garbage" => TestAnswer.Ok("<html>it works</html>"),
            "out of range" => TestAnswer.Ok("{\"intervalsTime_Of_Interstitial\": -5}"),
            "10 MB" => new TestAnswer(200, huge),
            _ => new TestAnswer(200, huge, Chunked: true),
        });
        // A slow server gets one try of 3 s: far longer than the frames below take.
        using var p = World(server.BaseUrl, fetch: kind == "slow" ? Quick with { Retries = 0, BackOff = Quick.BackOff with { Timeout = TimeSpan.FromSeconds(3) } } : null);
        p.BuildGame();
        Assert.Equal(45, RemoteConfig.IntervalsTimeOfInterstitial);

        // The game plays on while the fetch is under way.
        Assert.True(TestHttpServer.WaitFor(() => server.Received.Count >= 1));
        p.host.RunFrames(120);
        // The frames are done and the fetch is still open, which shows that they did not wait for
        // it.
        if (kind == "slow") Assert.Equal(0, Fetcher(p).Fetches);
        Settle(p);

        Assert.Equal(45, RemoteConfig.IntervalsTimeOfInterstitial);
        Assert.Equal(3, RemoteConfig.StartPlayInterstitialLevel);
        Assert.Equal(0, p.world.exceptionCount);
        // An answer that arrived but cannot be used is worth a warning. A timeout or a 500 is the
        // server being unavailable, which gives the information line instead.
        bool bad = kind is "garbage" or "out of range" or "10 MB" or "10 MB chunked";
        Assert.Equal(bad ? 1 : 0, p.log.Warnings.Count());
        if (!bad) Assert.Single(p.log.Infos, l => l.Contains("cannot fetch", StringComparison.Ordinal));
        // A failing server is tried again; a bad answer is not (the same answer would come back).
        Assert.Equal(kind is "500" ? 1 + Quick.Retries : 1, server.Received.Count);
        Assert.Equal(Good, CachedBody());
    }

    [Fact]
    public void The_local_file_wins_over_the_address()
    {
        var server = Server(_ => TestAnswer.Ok(Good));
        // Values other than the server's 45 and 3, so the result tells which source won.
        using var p = World(server.BaseUrl, file: "{\"intervalsTime_Of_Interstitial\": 30, \"startPlay_Interstitial_Level\": 2}");
        p.BuildGame();
        Settle(p);
        Assert.Equal(30, RemoteConfig.IntervalsTimeOfInterstitial);
        Assert.Equal(2, RemoteConfig.StartPlayInterstitialLevel);
        // Still kept, for when the file goes.
        Assert.NotNull(services.GetServiceText(RemoteSettingsFetcher.CacheName));
    }

    [Fact]
    public void Without_an_address_nothing_is_fetched()
    {
        using var p = World(null);
        p.BuildGame();
        Assert.Null(p.plugins.Online.Fetcher);
        Assert.Null(p.plugins.Online.Sender);
    }

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(owned)) d.Dispose();
    }
}

using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Arcwire.Desktop.Collect;
using Arcwire.Desktop.Online;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Online;

public sealed class AnalyticsSenderTests : IDisposable
{
    private const string Install = "5d1c0000-0000-4000-8000-000000000001";

    private readonly TempDir dir = new();
    private readonly MemoryServiceStore store = new();
    private readonly MemoryLog log = new();
    private readonly HttpClient client = Resilience.CreateClient("1.0.0");
    private readonly List<IDisposable> owned = new();

    // Quick tries, so a test waits for events, not for minutes of back-off.
    private static readonly SendOptions Quick = new()
    {
        Gather = TimeSpan.Zero,
        Idle = TimeSpan.FromMilliseconds(50),
        BackOff = new BackOff { First = TimeSpan.FromMilliseconds(10), Longest = TimeSpan.FromMilliseconds(50), Timeout = TimeSpan.FromSeconds(5) },
    };

    private AnalyticsSender Sender(Uri collector, SendOptions? options = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        var sender = new AnalyticsSender(store, collector, Install, headers ?? new Dictionary<string, string>(), options ?? Quick, client, line => line(log));
        owned.Add(sender);
        return sender;
    }

    private TestHttpServer Server(Func<ReceivedRequest, TestAnswer> respond, int? port = null)
    {
        var server = new TestHttpServer(respond, port);
        owned.Add(server);
        return server;
    }

    private AnalyticsRecord[] Fill(int count, int argBytes = 10)
    {
        var records = new AnalyticsRecord[count];
        var time = new DateTimeOffset(2026, 12, 22, 11, 0, 0, TimeSpan.Zero);
        for (int i = 0; i < count; i++)
        {
            records[i] = AnalyticsRecord.Create(time.AddSeconds(i), "1.0.0", "logFacebookFirebaseThinkEvent", ["level_start", new string('x', argBytes), i]);
            store.AddToOutbox(records[i].ToJson());
        }
        return records;
    }

    private static List<CollectedRecord> Records(ReceivedRequest r) => OtlpLogsReader.ReadJson(r.Body);

    [Theory]
    [InlineData(250, 10)]
    [InlineData(120, 2000)]
    public void The_outbox_goes_in_batches_of_at_most_100_records_and_64_KB_and_leaves_once_taken(int count, int argBytes)
    {
        var records = Fill(count, argBytes);
        var server = Server(_ => TestAnswer.Ok("{}"));
        var sender = Sender(server.BaseUrl);
        sender.Start();

        Assert.True(TestHttpServer.WaitFor(() => store.OutboxCount == 0 && server.Answered == server.Received.Count));
        var requests = server.Received;
        Assert.All(requests, r =>
        {
            Assert.Equal("/v1/logs", r.Path);
            Assert.StartsWith("application/json", r.Header("Content-Type"));
            Assert.True(r.Body.Length <= 64 * 1024, $"a body of {r.Body.Length} bytes");
            Assert.InRange(Records(r).Count, 1, 100);
        });
        var ids = requests.SelectMany(Records).Select(Collector.EventId).ToList();
        Assert.Equal(records.Select(r => r.Id), ids);
        if (argBytes > 1000) Assert.True(requests.Count > 2, "large records fill a batch by size before count");
        Assert.Equal(count, sender.Delivered);
    }

    [Fact]
    public async Task With_the_collector_down_for_a_while_everything_arrives_once_it_is_up_without_duplicates()
    {
        var records = Fill(30);
        int port = TestHttpServer.FreePort();
        var sender = Sender(new Uri($"http://127.0.0.1:{port}"));
        sender.Start();
        Assert.True(TestHttpServer.WaitFor(() => sender.FailedTries >= 3));
        Assert.Equal(30, store.OutboxCount);
        Assert.Contains(log.Infos, l => l.Contains("cannot deliver", StringComparison.Ordinal));

        // New records join while it waits.
        var later = Fill(5);
        var outFile = dir.File("events.jsonl");
        using var collector = Collector.Start(new IPEndPoint(IPAddress.Loopback, port), outFile, TextWriter.Null);
        using var stop = new CancellationTokenSource();
        var running = collector.RunAsync(stop.Token);
        Assert.True(TestHttpServer.WaitFor(() => store.OutboxCount == 0));
        sender.Stop(TimeSpan.Zero);
        stop.Cancel();
        await running.WaitAsync(TimeSpan.FromSeconds(5));

        var ids = File.ReadAllLines(outFile).Select(l => (string?)JsonNode.Parse(l)!["id"]).ToList();
        Assert.Equal(records.Concat(later).Select(r => r.Id).Order(StringComparer.Ordinal), ids.Order(StringComparer.Ordinal));
        Assert.Contains(log.Infos, l => l.Contains("takes the records again", StringComparison.Ordinal));
        Assert.Empty(log.Warnings);
    }

    [Theory]
    [InlineData(429)]
    [InlineData(503)]
    public void A_busy_collectors_retry_after_is_followed_instead_of_the_back_off(int status)
    {
        Fill(3);
        int calls = 0;
        var server = Server(_ => Interlocked.Increment(ref calls) == 1
            ? new TestAnswer(status, Headers: new Dictionary<string, string> { ["Retry-After"] = "0" })
            : TestAnswer.Ok("{}"));
        // Without the collector's word the next try would be an hour away.
        var sender = Sender(server.BaseUrl, Quick with { BackOff = Quick.BackOff with { First = TimeSpan.FromHours(1), Longest = TimeSpan.FromHours(1) } });
        sender.Start();
        Assert.True(TestHttpServer.WaitFor(() => store.OutboxCount == 0));
        Assert.Equal(2, server.Received.Count);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    [InlineData(401)]
    public void Records_stay_in_the_outbox_until_a_2xx(int status)
    {
        Fill(4);
        var server = Server(_ => new TestAnswer(status));
        var sender = Sender(server.BaseUrl);
        sender.Start();
        Assert.True(TestHttpServer.WaitFor(() => server.Received.Count >= 4));
        Assert.Equal(4, store.OutboxCount);
        Assert.Equal(0, sender.Delivered);
    }

    [Fact]
    public void A_batch_the_collector_calls_malformed_is_dropped_with_one_warning_and_the_rest_goes_on()
    {
        Fill(150);
        int calls = 0;
        var server = Server(_ => Interlocked.Increment(ref calls) == 1 ? new TestAnswer(400) : TestAnswer.Ok("{}"));
        var sender = Sender(server.BaseUrl);
        sender.Start();
        Assert.True(TestHttpServer.WaitFor(() => store.OutboxCount == 0));
        Assert.Equal(50, sender.Delivered);
        Assert.Contains("malformed", Assert.Single(log.Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void The_install_id_and_version_ride_on_the_resource_and_credentials_and_headers_go_along_but_never_into_the_log()
    {
        Fill(1);
        var server = Server(_ => TestAnswer.Ok("{}"));
        var url = new Uri($"http://player:s3cret@127.0.0.1:{server.Port}/base/?token=hidden");
        var sender = Sender(url, headers: new Dictionary<string, string> { ["X-Api-Key"] = "k-123" });
        Assert.DoesNotContain("s3cret", sender.Shown, StringComparison.Ordinal);
        Assert.DoesNotContain("hidden", sender.Shown, StringComparison.Ordinal);
        sender.Start();
        Assert.True(TestHttpServer.WaitFor(() => store.OutboxCount == 0));

        var request = Assert.Single(server.Received);
        Assert.Equal("/base/v1/logs", request.Path);
        Assert.Equal("k-123", request.Header("X-Api-Key"));
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("player:s3cret")), request.Header("Authorization"));
        var record = Assert.Single(Records(request));
        Assert.Contains(record.Resource, kv => kv.Key == "service.instance.id" && (string?)kv.Value == Install);
        Assert.Contains(record.Resource, kv => kv.Key == "service.version" && (string?)kv.Value == "1.0.0");
        // Nothing else identifies the machine or the player.
        Assert.Equal(["service.name", "service.version", "service.instance.id"], record.Resource.Select(kv => kv.Key));
        Assert.All(log.Entries, e => Assert.DoesNotContain("s3cret", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void The_last_batch_at_exit_waits_at_most_its_budget_and_what_did_not_go_stays_for_next_time()
    {
        Fill(2);
        var server = Server(_ => TestAnswer.Ok("{}") with { Delay = TimeSpan.FromSeconds(30) });
        // Never on its own: only the last batch goes.
        var sender = Sender(server.BaseUrl, Quick with { Idle = TimeSpan.FromHours(1) });
        var started = DateTime.UtcNow;
        sender.Stop(TimeSpan.FromMilliseconds(300));
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
        // It did go out (the server may take a moment to note it on a busy machine).
        Assert.True(TestHttpServer.WaitFor(() => server.Received.Count == 1));
        Assert.Equal(2, store.OutboxCount);
    }

    [Fact]
    public void A_row_that_does_not_read_is_dropped_instead_of_blocking_the_outbox()
    {
        store.AddToOutbox("{ not a record");
        var records = Fill(2);
        var server = Server(_ => TestAnswer.Ok("{}"));
        Sender(server.BaseUrl).Start();
        Assert.True(TestHttpServer.WaitFor(() => store.OutboxCount == 0));
        Assert.Equal(records.Select(r => r.Id), server.Received.SelectMany(Records).Select(Collector.EventId));
        Assert.Single(log.Warnings);
    }

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(owned)) d.Dispose();
        client.Dispose();
        dir.Dispose();
    }
}

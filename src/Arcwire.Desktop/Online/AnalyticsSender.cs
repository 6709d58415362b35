using System.Net;
using System.Net.Http.Headers;
using Arcwire.Engine;
using Arcwire.Storage;
using Polly;
using Polly.Retry;

namespace Arcwire.Desktop.Online;

/// <summary>How the analytics outbox is delivered.</summary>
internal sealed record SendOptions
{
    public const int DefaultMaxRecords = 100;
    public const int DefaultMaxBytes = 64 * 1024;

    public int MaxRecords { get; init; } = DefaultMaxRecords;
    public int MaxBytes { get; init; } = DefaultMaxBytes;
    /// <summary>The outbox's cap: beyond it the oldest records are dropped (one warning).</summary>
    public int OutboxCap { get; init; } = 10_000;
    /// <summary>How long new records wait for company before a batch goes (fewer requests).</summary>
    public TimeSpan Gather { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>How often the outbox is looked at when nothing new arrived (records kept from an earlier run).</summary>
    public TimeSpan Idle { get; init; } = TimeSpan.FromSeconds(30);
    public BackOff BackOff { get; init; } = new() { First = TimeSpan.FromSeconds(2), Longest = TimeSpan.FromMinutes(5) };
}

/// <summary>
/// Delivers the analytics outbox to the publisher's collector (<c>analyticsUrl</c>/v1/logs) as
/// OpenTelemetry log export requests in the JSON encoding (<see cref="OtlpLogsJson"/>), on a
/// thread of its own: no frame ever waits for it. Batches hold at most 100 records and 64 KB. A
/// record leaves the outbox only once the collector answered 2xx, so it is sent at least once,
/// also across a crash; the collector drops repeats by event id. A failure (no connection, a
/// timeout, 429, 5xx) is tried again after a growing wait with jitter, or after the collector's
/// Retry-After; 400 means the collector can never take that batch, which is then dropped with one
/// warning. Other answers are tried again like failures (a wrong address or a refused token is
/// put right by the publisher, and the records wait for it).
/// </summary>
internal sealed class AnalyticsSender : IDisposable
{
    private readonly IServiceStore store;
    private readonly Uri endpoint;
    private readonly string installId;
    private readonly IReadOnlyDictionary<string, string> headers;
    private readonly string? basicAuth;
    private readonly SendOptions options;
    private readonly HttpClient client;
    private readonly Action<Action<ILog>> report;
    private readonly ResiliencePipeline<Delivery> pipeline;
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private Task? loop;
    private bool saidFailing;
    private int delivered, failedTries, batches;

    /// <param name="report">Runs a log call where the game logs (the main loop), or at once when the game has stopped.</param>
    public AnalyticsSender(IServiceStore store, Uri collector, string installId, IReadOnlyDictionary<string, string> headers,
        SendOptions options, HttpClient client, Action<Action<ILog>> report)
    {
        this.store = store;
        (var address, basicAuth) = ServiceUrl.SplitCredentials(collector);
        endpoint = ServiceUrl.LogsEndpoint(address);
        Shown = ServiceUrl.Shown(ServiceUrl.LogsEndpoint(collector));
        this.installId = installId;
        this.headers = headers;
        this.options = options;
        this.client = client;
        this.report = report;
        pipeline = Resilience.Pipeline<Delivery>(options.BackOff, int.MaxValue, OnRetry);
    }

    /// <summary>The endpoint as logs show it (no credentials, no query).</summary>
    public string Shown { get; }

    /// <summary>Records the collector took so far.</summary>
    public int Delivered => Volatile.Read(ref delivered);
    /// <summary>Tries that failed so far (each followed by a wait).</summary>
    public int FailedTries => Volatile.Read(ref failedTries);
    /// <summary>Batches the collector took so far.</summary>
    public int Batches => Volatile.Read(ref batches);

    public void Start() => loop = Task.Run(() => RunAsync(stop.Token));

    /// <summary>New records are in the outbox.</summary>
    public void Notify()
    {
        if (wake.CurrentCount == 0) wake.Release();
    }

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                // Records kept from an earlier run go at once; new ones wait a moment for company.
                while (await SendBatchAsync(pipeline, token).ConfigureAwait(false)) { }
                bool woken = await wake.WaitAsync(options.Idle, token).ConfigureAwait(false);
                if (woken && store.OutboxCount < options.MaxRecords && options.Gather > TimeSpan.Zero)
                    await Task.Delay(options.Gather, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            // Never on the game's thread, so nothing may escape: say so and stop sending for this run.
            report(log => log.Error($"analytics: the sender stopped on an error: {e}"));
        }
    }

    /// <summary>Sends the oldest batch; false when the outbox was empty.</summary>
    private async Task<bool> SendBatchAsync(ResiliencePipeline<Delivery> tries, CancellationToken token)
    {
        var batch = NextBatch();
        if (batch.Count == 0) return false;
        var body = OtlpLogsJson.EncodeRequest(installId, batch.Select(b => (b.record, b.encoded)).ToList());
        var delivery = await tries.ExecuteAsync(ct => PostAsync(body, ct), token).ConfigureAwait(false);
        var ids = batch.Select(b => b.row).ToList();
        if (delivery.Accepted)
        {
            store.RemoveFromOutbox(ids);
            store.Save();
            Interlocked.Add(ref delivered, ids.Count);
            Interlocked.Increment(ref batches);
            if (saidFailing)
            {
                saidFailing = false;
                report(log => log.Info($"analytics: {Shown} takes the records again."));
            }
        }
        else if (delivery.Status == HttpStatusCode.BadRequest)
        {
            // The collector can never take this batch.
            store.RemoveFromOutbox(ids);
            store.Save();
            report(log => log.Warning($"analytics: {Shown} refused {ids.Count} record(s) as malformed (400); they are dropped."));
        }
        else
        {
            // Out of tries (only the last batch at exit has a limit): the records wait for the next run.
            return false;
        }
        return true;
    }

    /// <summary>The oldest records, as many as fit in one request. A row that does not read, or is too large to send alone, is dropped.</summary>
    private List<(long row, AnalyticsRecord record, byte[] encoded)> NextBatch()
    {
        var batch = new List<(long, AnalyticsRecord, byte[])>();
        var drop = new List<long>();
        long bytes = 64;
        var versions = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in store.PeekOutbox(options.MaxRecords))
        {
            if (AnalyticsRecord.FromJson(row.Record) is not AnalyticsRecord record)
            {
                drop.Add(row.Id);
                continue;
            }
            var encoded = OtlpLogsJson.EncodeRecord(record);
            long cost = encoded.Length + 1 + (versions.Contains(record.Version) ? 0 : OtlpLogsJson.EnvelopeBytesPerVersion + record.Version.Length + installId.Length);
            if (64 + cost > options.MaxBytes && batch.Count == 0)
            {
                drop.Add(row.Id);
                continue;
            }
            if (bytes + cost > options.MaxBytes) break;
            bytes += cost;
            versions.Add(record.Version);
            batch.Add((row.Id, record, encoded));
        }
        if (drop.Count > 0)
        {
            store.RemoveFromOutbox(drop);
            store.Save();
            report(log => log.Warning($"analytics: {drop.Count} record(s) in the outbox could not be read or were too large to send; they are dropped."));
        }
        return batch;
    }

    private async ValueTask<Delivery> PostAsync(byte[] body, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        if (basicAuth is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Basic", basicAuth);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        return new Delivery(response.StatusCode, Resilience.RetryAfter(response.Headers.RetryAfter, DateTimeOffset.UtcNow));
    }

    private void OnRetry(OnRetryArguments<Delivery> args)
    {
        Interlocked.Increment(ref failedTries);
        if (saidFailing) return;
        saidFailing = true;
        var why = args.Outcome.Exception is Exception e
            ? (e is Polly.Timeout.TimeoutRejectedException ? $"no answer within {options.BackOff.Timeout.TotalSeconds:0.#} s" : e.Message)
            : $"it answered {(int)args.Outcome.Result!.Status}";
        report(log => log.Info($"analytics: cannot deliver to {Shown} ({why}); the records wait in the outbox and are sent later."));
    }

    /// <summary>
    /// Stops the sender, then sends one last batch within <paramref name="budget"/> (an orderly
    /// exit); what does not go stays in the outbox for the next run.
    /// </summary>
    public void Stop(TimeSpan budget)
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        try { loop?.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        if (budget <= TimeSpan.Zero || store.OutboxCount == 0) return;
        using var deadline = new CancellationTokenSource(budget);
        var once = Resilience.Pipeline<Delivery>(options.BackOff with { Timeout = budget }, 0);
        try { SendBatchAsync(once, deadline.Token).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException or Polly.Timeout.TimeoutRejectedException)
        {
            // The collector did not take it in time: it stays in the outbox.
        }
    }

    public void Dispose()
    {
        Stop(TimeSpan.Zero);
        stop.Dispose();
        wake.Dispose();
    }

    private sealed record Delivery(HttpStatusCode Status, TimeSpan? RetryAfter) : ITryOutcome
    {
        public bool Accepted => (int)Status is >= 200 and < 300;
        public bool Retryable => !Accepted && Status != HttpStatusCode.BadRequest;
    }
}

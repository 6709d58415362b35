using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Arcwire.Desktop.Plugins;
using Arcwire.Engine;
using Arcwire.Storage;
using Polly;

namespace Arcwire.Desktop.Online;

/// <summary>How the remote settings are fetched: how often, and how failures are waited out.</summary>
internal sealed record FetchOptions
{
    /// <summary>Between two fetches while the game runs.</summary>
    public TimeSpan Period { get; init; } = TimeSpan.FromMinutes(15);
    public BackOff BackOff { get; init; } = new() { First = TimeSpan.FromSeconds(2), Longest = TimeSpan.FromMinutes(1) };
    /// <summary>Tries after a failed one, before the fetch waits for its next period.</summary>
    public int Retries { get; init; } = 4;
}

/// <summary>
/// Remote settings from the publisher's address (<c>remoteSettingsUrl</c>): fetched in the
/// background at start and then every 15 minutes, with the last answer's ETag (a 304 keeps the
/// settings), each try at most 5 s, failures tried again after a growing wait with jitter. An
/// answer is read as a stream up to 64 KB and checked by the same rules as remote-settings.json
/// (<see cref="RemoteSettingsFile.Parse"/>); a good one replaces the world's remote settings on the
/// main loop and is kept in the save store, so that an offline start has it at once. A bad or
/// oversized answer is ignored with one warning, a server that cannot be reached costs one info
/// line; either way the settings stay as they are. While remote-settings.json exists, it wins: the
/// answers are still fetched and kept, but not applied.
/// </summary>
internal sealed class RemoteSettingsFetcher : IDisposable
{
    public const int MaxAnswerBytes = 64 * 1024;
    /// <summary>The store's named text holding the last good answer and its ETag.</summary>
    public const string CacheName = "remote-settings";

    private readonly World world;
    private readonly IServiceStore store;
    private readonly Uri url;
    private readonly string? basicAuth;
    private readonly Func<bool> fileWins;
    private readonly FetchOptions options;
    private readonly HttpClient client;
    private readonly ResiliencePipeline<Answer> pipeline;
    private readonly CancellationTokenSource stop = new();
    private Task? loop;
    private string? etag;
    // One line per streak of trouble: reset by the next good answer.
    private bool saidUnreachable, saidBad;
    private int fetches;

    public RemoteSettingsFetcher(World world, IServiceStore store, Uri url, Func<bool> fileWins, FetchOptions options, HttpClient client)
    {
        this.world = world;
        this.store = store;
        (this.url, basicAuth) = ServiceUrl.SplitCredentials(url);
        this.fileWins = fileWins;
        this.options = options;
        this.client = client;
        pipeline = Resilience.Pipeline<Answer>(options.BackOff, Math.Max(0, options.Retries));
    }

    /// <summary>Fetches finished so far (each with its retries), whatever they brought.</summary>
    public int Fetches => Volatile.Read(ref fetches);

    /// <summary>Applies the kept answer (an offline start), then fetches now and every period in the background.</summary>
    public void Start()
    {
        ApplyCached();
        loop = Task.Run(() => RunAsync(stop.Token));
    }

    private void ApplyCached()
    {
        if (store.GetServiceText(CacheName) is not string cached) return;
        try
        {
            if (JsonNode.Parse(cached) is JsonObject o && o["body"]?.GetValue<string>() is string body
                && RemoteSettingsFile.Parse(body, out var values, out _))
            {
                etag = o["etag"]?.GetValue<string>();
                Apply(values);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A kept answer that no longer reads: the next fetch brings a fresh one.
        }
    }

    private async Task RunAsync(CancellationToken token)
    {
        using var timer = new PeriodicTimer(options.Period);
        try
        {
            do
            {
                await FetchOnceAsync(token).ConfigureAwait(false);
            }
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
    }

    /// <summary>One fetch with its retries; what it brings is applied, kept or reported.</summary>
    internal async Task FetchOnceAsync(CancellationToken token)
    {
        try
        {
            var answer = await pipeline.ExecuteAsync(GetAsync, token).ConfigureAwait(false);
            Handle(answer);
        }
        catch (Exception e) when (e is HttpRequestException or Polly.Timeout.TimeoutRejectedException or IOException)
        {
            Unreachable(e is Polly.Timeout.TimeoutRejectedException ? $"no answer within {options.BackOff.Timeout.TotalSeconds:0.#} s" : e.Message);
        }
        finally
        {
            Interlocked.Increment(ref fetches);
        }
    }

    private async ValueTask<Answer> GetAsync(CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (basicAuth is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Basic", basicAuth);
        if (etag is not null && EntityTagHeaderValue.TryParse(etag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
        // Headers first: the body is read as a stream, and only as far as the limit.
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var status = response.StatusCode;
        var retryAfter = Resilience.RetryAfter(response.Headers.RetryAfter, DateTimeOffset.UtcNow);
        if (status != HttpStatusCode.OK) return new Answer(status, null, null, false, retryAfter);
        var newTag = response.Headers.ETag?.ToString();
        if (response.Content.Headers.ContentLength > MaxAnswerBytes) return new Answer(status, newTag, null, true, null);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[MaxAnswerBytes + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false)) > 0) total += n;
        if (total > MaxAnswerBytes) return new Answer(status, newTag, null, true, null);
        return new Answer(status, newTag, buffer[..total], false, null);
    }

    private void Handle(Answer answer)
    {
        switch (answer.Status)
        {
            case HttpStatusCode.NotModified:
                Fine();
                return;
            case HttpStatusCode.OK when answer.TooLarge:
                Bad($"is larger than {MaxAnswerBytes / 1024} KB");
                return;
            case HttpStatusCode.OK:
                string text;
                try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(answer.Body!); }
                catch (DecoderFallbackException)
                {
                    Bad("is not UTF-8 text");
                    return;
                }
                if (!RemoteSettingsFile.Parse(text, out var values, out var problem))
                {
                    Bad(problem);
                    return;
                }
                etag = answer.ETag;
                store.SetServiceText(CacheName, new JsonObject { ["etag"] = answer.ETag, ["body"] = text }.ToJsonString());
                store.Save();
                Fine();
                Apply(values);
                return;
            default:
                Unreachable($"it answered {(int)answer.Status} {answer.Status}");
                return;
        }
    }

    private void Apply(Dictionary<string, int> values) =>
        world.Post(() =>
        {
            if (!fileWins()) world.remoteSettings.Replace(values);
        });

    private void Fine()
    {
        if (saidUnreachable || saidBad) world.Post(() => world.log.Info($"remote settings: {ServiceUrl.Shown(url)} answers well again."));
        saidUnreachable = saidBad = false;
    }

    private void Bad(string problem)
    {
        if (saidBad) return;
        saidBad = true;
        var line = $"remote settings: the answer from {ServiceUrl.Shown(url)} {problem}; it is ignored and the stored settings stay.";
        world.Post(() => world.log.Warning(line));
    }

    private void Unreachable(string reason)
    {
        if (saidUnreachable) return;
        saidUnreachable = true;
        var line = $"remote settings: cannot fetch {ServiceUrl.Shown(url)} ({reason}); the stored settings stay, and it is tried again later.";
        world.Post(() => world.log.Info(line));
    }

    public void Dispose()
    {
        stop.Cancel();
        try { loop?.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        stop.Dispose();
    }

    private sealed record Answer(HttpStatusCode Status, string? ETag, byte[]? Body, bool TooLarge, TimeSpan? RetryAfter) : ITryOutcome
    {
        public bool Retryable => Resilience.IsRetryable(Status);
    }
}

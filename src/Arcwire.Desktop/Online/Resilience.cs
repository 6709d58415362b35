using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Http.Headers;
using Polly;
using Polly.Retry;
using Polly.Timeout;

namespace Arcwire.Desktop.Online;

/// <summary>How a service waits between tries after a failure, and how long one try may take.</summary>
internal sealed record BackOff
{
    /// <summary>The wait after the first failure; it doubles (with jitter) after each further one.</summary>
    public TimeSpan First { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>The longest wait between two tries.</summary>
    public TimeSpan Longest { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>One try: the request and reading its answer.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>The longest wait a server's Retry-After is followed for.</summary>
    public TimeSpan LongestRetryAfter { get; init; } = TimeSpan.FromHours(1);
}

/// <summary>What one try of a request came back with, as far as the retries care.</summary>
internal interface ITryOutcome
{
    /// <summary>Whether a later try may go better (the server is busy or failing for now).</summary>
    bool Retryable { get; }
    /// <summary>How long the server asked the game to wait, if it did.</summary>
    TimeSpan? RetryAfter { get; }
}

/// <summary>
/// The online services' tries: each one limited to <see cref="BackOff.Timeout"/>, and after a
/// failure (no connection, a timeout, a retryable answer) tried again after an exponentially
/// growing wait with jitter, or after the server's Retry-After when it gives one.
/// </summary>
internal static class Resilience
{
    public static ResiliencePipeline<T> Pipeline<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] T>(BackOff backOff, int maxRetries, Action<OnRetryArguments<T>>? onRetry = null, TimeProvider? time = null)
        where T : ITryOutcome
    {
        var retry = new RetryStrategyOptions<T>
        {
            ShouldHandle = args => ValueTask.FromResult(args.Outcome.Exception switch
            {
                null => args.Outcome.Result?.Retryable == true,
                HttpRequestException or TimeoutRejectedException or IOException => true,
                _ => false,
            }),
            BackoffType = DelayBackoffType.Exponential,
            UseJitter = true,
            Delay = backOff.First,
            MaxDelay = backOff.Longest,
            MaxRetryAttempts = maxRetries,
            DelayGenerator = args => ValueTask.FromResult(
                args.Outcome.Result?.RetryAfter is TimeSpan wait
                    ? (TimeSpan?)(wait < TimeSpan.Zero ? TimeSpan.Zero : wait > backOff.LongestRetryAfter ? backOff.LongestRetryAfter : wait)
                    : null),
            OnRetry = args =>
            {
                onRetry?.Invoke(args);
                return ValueTask.CompletedTask;
            },
        };
        var builder = new ResiliencePipelineBuilder<T> { TimeProvider = time ?? TimeProvider.System };
        // No retries at all (the last batch at exit): the one try and its time limit.
        if (maxRetries > 0) builder.AddRetry(retry);
        return builder.AddTimeout(backOff.Timeout).Build();
    }

    /// <summary>Answers worth trying again: a timeout, too many requests, and the server's passing troubles.</summary>
    public static bool IsRetryable(HttpStatusCode status) =>
        status is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests
            or HttpStatusCode.InternalServerError or HttpStatusCode.BadGateway
            or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout;

    /// <summary>The wait a Retry-After header asks for (seconds or a date), if any.</summary>
    public static TimeSpan? RetryAfter(RetryConditionHeaderValue? header, DateTimeOffset now) =>
        header switch
        {
            { Delta: TimeSpan delta } => delta,
            { Date: DateTimeOffset date } => date - now,
            _ => null,
        };

    /// <summary>A client for the services: no redirects followed (an address is used as given), no client-wide timeout (each try has its own).</summary>
    public static HttpClient CreateClient(string version)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(5),
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("arcwire", Sanitised(version)));
        return client;
    }

    private static string Sanitised(string version)
    {
        var chars = version.Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '+' or '_').ToArray();
        return chars.Length > 0 ? new string(chars) : "0";
    }
}

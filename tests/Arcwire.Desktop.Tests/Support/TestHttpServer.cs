using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Arcwire.Desktop.Tests.Support;

/// <summary>A request the test server received.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>What the test server answers: a status, headers and a body, perhaps after a wait.</summary>
public sealed record TestAnswer(int Status, byte[]? Body = null, IReadOnlyDictionary<string, string>? Headers = null, TimeSpan Delay = default, bool Chunked = false)
{
    public static TestAnswer Ok(string body, params (string name, string value)[] headers) =>
        new(200, System.Text.Encoding.UTF8.GetBytes(body), headers.ToDictionary(h => h.name, h => h.value));
}

/// <summary>
/// A real HTTP server on 127.0.0.1 at a port free at the time (no fixed ports), answering every
/// request with what <see cref="Respond"/> says and keeping what it received. Each request is
/// answered on its own task, so a slow answer holds up no other.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<ReceivedRequest> received = new();
    private readonly Task loop;

    public TestHttpServer(Func<ReceivedRequest, TestAnswer> respond, int? port = null)
    {
        Respond = respond;
        // A port free a moment ago may be taken by another test meanwhile: then another one.
        for (int attempt = 1; ; attempt++)
        {
            Port = port ?? FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (port is null && attempt < 10)
            {
                listener.Close();
            }
        }
        loop = Task.Run(RunAsync);
    }

    private int answered;

    public int Port { get; }
    /// <summary>Answers sent in full so far.</summary>
    public int Answered => Volatile.Read(ref answered);
    public Uri BaseUrl => new($"http://127.0.0.1:{Port}/");
    public Func<ReceivedRequest, TestAnswer> Respond { get; set; }
    public IReadOnlyList<ReceivedRequest> Received => received.ToArray();

    /// <summary>A port nothing listens on right now (a server may be started there later).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Polls <paramref name="condition"/> until it holds; false after <paramref name="timeoutMs"/>.</summary>
    public static bool WaitFor(Func<bool> condition, int timeoutMs = 20_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    private async Task RunAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { break; }
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        try
        {
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            var headers = context.Request.Headers.AllKeys.Where(k => k != null)
                .ToDictionary(k => k!, k => context.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            var request = new ReceivedRequest(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, headers, body.ToArray());
            received.Enqueue(request);
            var answer = Respond(request);
            if (answer.Delay > TimeSpan.Zero)
            {
                try { await Task.Delay(answer.Delay, stop.Token); }
                catch (OperationCanceledException) { }
            }
            context.Response.StatusCode = answer.Status;
            foreach (var (k, v) in answer.Headers ?? new Dictionary<string, string>()) context.Response.AddHeader(k, v);
            var bytes = answer.Body ?? [];
            if (answer.Chunked) context.Response.SendChunked = true;
            else context.Response.ContentLength64 = bytes.Length;
            // A large answer is written in pieces: a client that stops reading makes the write fail, which is fine.
            for (int i = 0; i < bytes.Length; i += 64 * 1024)
                await context.Response.OutputStream.WriteAsync(bytes.AsMemory(i, Math.Min(64 * 1024, bytes.Length - i)));
            context.Response.Close();
            Interlocked.Increment(ref answered);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            try { context.Response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Close(); } catch (ObjectDisposedException) { }
        try { loop.Wait(2000); } catch (AggregateException) { }
        stop.Dispose();
    }
}

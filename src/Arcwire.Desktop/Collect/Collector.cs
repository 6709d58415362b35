using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Arcwire.Desktop.Online;
using Google.Protobuf;

namespace Arcwire.Desktop.Collect;

/// <summary>
/// A receiving end for the game's analytics on one machine: accepts OpenTelemetry log export
/// requests (<c>POST /v1/logs</c>, JSON or protobuf, plain or gzip) and appends one JSON line per
/// log record to a file, flushed to disk before the request is answered. A record whose event id
/// (<c>log.record.uid</c>) is already in the file, or earlier in the same request, is dropped:
/// the game sends at least once, so a batch whose answer was lost comes again.
/// <code>{"id":"0193f1e0-...","time":"2026-12-22T11:05:09.120Z","service":"arcwire","version":"1.0.0","installId":"5d1c...","method":"setThinkUser","args":["{\"loading_days\":1}"]}</code>
/// Requests are handled one at a time, in the order they arrive.
/// </summary>
internal sealed class Collector : IDisposable
{
    /// <summary>A request body larger than this (before or after unzipping) is refused with 413.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    private static readonly JsonSerializerOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly HttpListener listener;
    private readonly FileStream output;
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly TextWriter log;

    private Collector(HttpListener listener, FileStream output, TextWriter log, IPEndPoint endPoint)
    {
        this.listener = listener;
        this.output = output;
        this.log = log;
        EndPoint = endPoint;
    }

    /// <summary>Where it listens (the port found when 0 was asked for).</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>Records written so far in this run.</summary>
    public int Written { get; private set; }

    /// <summary>
    /// Opens <paramref name="outFile"/> for appending (the event ids already in it count as seen)
    /// and starts listening on <paramref name="endPoint"/>; port 0 takes a free port.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="HttpListenerException">The address cannot be listened on.</exception>
    public static Collector Start(IPEndPoint endPoint, string outFile, TextWriter log)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(outFile));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var output = new FileStream(outFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        try
        {
            var seen = ReadSeenIds(output);
            output.Seek(0, SeekOrigin.End);
            var (listener, bound) = Listen(endPoint);
            var collector = new Collector(listener, output, log, bound);
            collector.seen.UnionWith(seen);
            return collector;
        }
        catch
        {
            output.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Listens on <paramref name="endPoint"/>. For port 0 a free port is found and taken, and, should
    /// another program take it first, another one (a few times).
    /// </summary>
    private static (HttpListener, IPEndPoint) Listen(IPEndPoint endPoint)
    {
        for (int attempt = 1; ; attempt++)
        {
            var at = endPoint.Port == 0 ? new IPEndPoint(endPoint.Address, FreePort(endPoint.Address)) : endPoint;
            var listener = new HttpListener();
            foreach (var prefix in Prefixes(at)) listener.Prefixes.Add(prefix);
            try
            {
                listener.Start();
                return (listener, at);
            }
            catch (HttpListenerException) when (endPoint.Port == 0 && attempt < 10)
            {
                listener.Close();
            }
        }
    }

    /// <summary>The listener's prefixes: the address itself, and for a loopback address also "localhost".</summary>
    internal static IEnumerable<string> Prefixes(IPEndPoint endPoint)
    {
        var a = endPoint.Address;
        if (a.Equals(IPAddress.Any) || a.Equals(IPAddress.IPv6Any))
        {
            yield return $"http://*:{endPoint.Port}/";
            yield break;
        }
        yield return a.AddressFamily == AddressFamily.InterNetworkV6 ? $"http://[{a}]:{endPoint.Port}/" : $"http://{a}:{endPoint.Port}/";
        if (IPAddress.IsLoopback(a)) yield return $"http://localhost:{endPoint.Port}/";
    }

    private static int FreePort(IPAddress address)
    {
        var probe = new TcpListener(address, 0);
        probe.Start();
        try { return ((IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    private static HashSet<string> ReadSeenIds(FileStream file)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        using var reader = new StreamReader(file, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false, leaveOpen: true);
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            try
            {
                if (JsonNode.Parse(line) is JsonObject o && o["id"] is JsonValue v && v.TryGetValue<string>(out var id)) ids.Add(id);
            }
            catch (JsonException)
            {
                // A line cut short by a crash: nothing to remember from it.
            }
        }
        return ids;
    }

    /// <summary>Answers requests until <paramref name="stop"/> is cancelled.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        using var registration = stop.Register(() => listener.Stop());
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested) { break; }
            catch (HttpListenerException) when (!listener.IsListening) { break; }
            try { await HandleAsync(context).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The sender went away mid-request; the next request is unaffected.
                log.WriteLine($"collect: a request failed: {e.Message}");
                try { context.Response.Abort(); } catch (ObjectDisposedException) { }
            }
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        bool protobuf = IsProtobuf(request.ContentType);
        if (request.Url?.AbsolutePath.TrimEnd('/') != "/v1/logs")
        {
            Answer(response, 404, protobuf, "only /v1/logs is served here");
            return;
        }
        if (request.HttpMethod != "POST")
        {
            response.AddHeader("Allow", "POST");
            Answer(response, 405, protobuf, "log requests are POSTed");
            return;
        }
        if (!protobuf && !IsJson(request.ContentType))
        {
            Answer(response, 415, false, "send application/json or application/x-protobuf");
            return;
        }
        if (request.ContentLength64 > MaxBodyBytes)
        {
            Answer(response, 413, protobuf, $"the body is larger than {MaxBodyBytes} bytes");
            return;
        }

        byte[]? body;
        var encoding = request.Headers["Content-Encoding"]?.Trim().ToLowerInvariant();
        if (encoding is not (null or "" or "identity" or "gzip"))
        {
            Answer(response, 415, protobuf, $"content encoding \"{encoding}\" is not understood (gzip is)");
            return;
        }
        try
        {
            body = await ReadLimitedAsync(request.InputStream, MaxBodyBytes).ConfigureAwait(false);
            if (body != null && encoding == "gzip")
            {
                using var unzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
                body = await ReadLimitedAsync(unzip, MaxBodyBytes).ConfigureAwait(false);
            }
        }
        catch (InvalidDataException e)
        {
            Answer(response, 400, protobuf, $"the body is not gzip ({e.Message})");
            return;
        }
        if (body is null)
        {
            Answer(response, 413, protobuf, $"the body is larger than {MaxBodyBytes} bytes");
            return;
        }

        List<CollectedRecord> records;
        try { records = protobuf ? OtlpLogsReader.ReadProtobuf(body) : OtlpLogsReader.ReadJson(body); }
        catch (OtlpFormatException e)
        {
            Answer(response, 400, protobuf, e.Message);
            return;
        }

        int written = 0, repeats = 0;
        var lines = new StringBuilder();
        var fresh = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in records)
        {
            var id = EventId(r);
            if (id != null && (seen.Contains(id) || !fresh.Add(id)))
            {
                repeats++;
                continue;
            }
            lines.Append(Line(r)).Append('\n');
            written++;
        }
        if (written > 0)
        {
            var bytes = Encoding.UTF8.GetBytes(lines.ToString());
            output.Write(bytes);
            // On disk before the sender hears "done": then it may forget the records.
            output.Flush(flushToDisk: true);
            seen.UnionWith(fresh);
            Written += written;
        }
        log.WriteLine($"collect: {written} record(s) written" + (repeats > 0 ? $", {repeats} repeat(s) dropped" : ""));
        Answer(response, 200, protobuf, null);
    }

    private static bool IsProtobuf(string? contentType) =>
        contentType != null && contentType.Split(';')[0].Trim().Equals("application/x-protobuf", StringComparison.OrdinalIgnoreCase);

    private static bool IsJson(string? contentType) =>
        contentType != null && contentType.Split(';')[0].Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>The whole stream, or null when it holds more than <paramref name="limit"/> bytes.</summary>
    private static async Task<byte[]?> ReadLimitedAsync(Stream stream, int limit)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    internal static string? EventId(CollectedRecord r) =>
        Find(r.Attributes, OtlpLogsJson.EventIdKey) is JsonValue v && v.TryGetValue<string>(out var id) && id.Length > 0 ? id : null;

    private static JsonNode? Find(IReadOnlyList<KeyValuePair<string, JsonNode?>> list, string key)
    {
        foreach (var (k, v) in list)
            if (k == key) return v;
        return null;
    }

    /// <summary>One output line: the event's id, time, where it came from, the method and its arguments.</summary>
    internal static string Line(CollectedRecord r)
    {
        var o = new JsonObject
        {
            ["id"] = EventId(r),
            ["time"] = r.TimeUnixNano == 0
                ? null
                : DateTimeOffset.UnixEpoch.AddTicks((long)(r.TimeUnixNano / 100)).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            ["service"] = Find(r.Resource, OtlpLogsJson.ServiceNameKey)?.DeepClone(),
            ["version"] = Find(r.Resource, OtlpLogsJson.VersionKey)?.DeepClone(),
            ["installId"] = Find(r.Resource, OtlpLogsJson.InstallIdKey)?.DeepClone(),
            ["method"] = (Find(r.Attributes, OtlpLogsJson.MethodKey) ?? r.Body)?.DeepClone(),
            ["args"] = Find(r.Attributes, OtlpLogsJson.ArgsKey)?.DeepClone() ?? new JsonArray(),
        };
        // Anything else a sender attached, so records of other programs keep what they carried.
        var others = new JsonObject();
        foreach (var (k, v) in r.Attributes)
        {
            if (k is OtlpLogsJson.EventIdKey or OtlpLogsJson.MethodKey or OtlpLogsJson.ArgsKey) continue;
            others[k] = v?.DeepClone();
        }
        if (others.Count > 0) o["attributes"] = others;
        return o.ToJsonString(LineOptions);
    }

    private static void Answer(HttpListenerResponse response, int status, bool protobuf, string? problem)
    {
        response.StatusCode = status;
        byte[] body;
        if (protobuf)
        {
            response.ContentType = "application/x-protobuf";
            // Success: an empty export response. A problem: a status message (3 = invalid argument).
            body = problem is null ? [] : StatusMessage(problem);
        }
        else
        {
            response.ContentType = "application/json";
            body = Encoding.UTF8.GetBytes(problem is null ? "{}" : new JsonObject { ["code"] = 3, ["message"] = problem }.ToJsonString());
        }
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
        response.Close();
    }

    private static byte[] StatusMessage(string message)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteInt32(3);
        output.WriteTag(2, WireFormat.WireType.LengthDelimited);
        output.WriteString(message);
        output.Flush();
        return buffer.ToArray();
    }

    public void Dispose()
    {
        // Closing can fail on the second of the two prefixes of one port ("localhost" beside the
        // address: the listener's own bookkeeping binds it again on the way out and may find the
        // port taken); the listener is gone either way, and the file must still be closed.
        try { listener.Close(); }
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
        output.Dispose();
    }
}

using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Arcwire.Desktop.Collect;
using Arcwire.Desktop.Online;
using Arcwire.Desktop.Tests.Support;
using Google.Protobuf;

namespace Arcwire.Desktop.Tests.Online;

public sealed class CollectorTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly StringWriter console = new();
    private readonly HttpClient client = new();
    private Collector? collector;
    private CancellationTokenSource? stop;
    private Task? running;

    private string OutFile => dir.File("events.jsonl");

    private Uri Start()
    {
        collector = Collector.Start(new IPEndPoint(IPAddress.Loopback, 0), OutFile, TextWriter.Synchronized(console));
        stop = new CancellationTokenSource();
        running = collector.RunAsync(stop.Token);
        return new Uri($"http://127.0.0.1:{collector.EndPoint.Port}/v1/logs");
    }

    private void Restart()
    {
        StopCollector();
        Start();
    }

    private void StopCollector()
    {
        stop?.Cancel();
        running?.Wait(5000);
        collector?.Dispose();
        collector = null;
    }

    private JsonObject[] Lines() =>
        File.Exists(OutFile) ? File.ReadAllLines(OutFile).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray() : [];

    private HttpResponseMessage Post(Uri url, byte[] body, string contentType, string? encoding = null)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        if (encoding != null) content.Headers.ContentEncoding.Add(encoding);
        return client.PostAsync(url, content).GetAwaiter().GetResult();
    }

    internal static string Json(JsonNode? node) =>
        node?.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? "null";

    private static AnalyticsRecord Record(string method, params object?[] args) =>
        AnalyticsRecord.Create(new DateTimeOffset(2026, 12, 22, 11, 5, 9, 120, TimeSpan.Zero), "1.2.3", method, args);

    private static byte[] JsonRequest(params AnalyticsRecord[] records) =>
        OtlpLogsJson.EncodeRequest("5d1c0000-0000-4000-8000-000000000001", records.Select(r => (r, OtlpLogsJson.EncodeRecord(r))).ToList());

    [Fact]
    public async Task The_games_own_requests_arrive_as_one_line_per_record_with_everything_they_carry()
    {
        var url = Start();
        var a = Record("logFacebookFirebaseThinkEvent", "level_start", "{\"level_num\":1.1}");
        var b = Record("setThinkUser", "{\"loading_days\":1}", null, true, 7, 2.5);
        var response = Post(url, JsonRequest(a, b), "application/json");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{}", await response.Content.ReadAsStringAsync());
        var lines = Lines();
        Assert.Equal(2, lines.Length);
        Assert.Equal(a.Id, (string?)lines[0]["id"]);
        Assert.Equal("2026-12-22T11:05:09.120Z", (string?)lines[0]["time"]);
        Assert.Equal("arcwire", (string?)lines[0]["service"]);
        Assert.Equal("1.2.3", (string?)lines[0]["version"]);
        Assert.Equal("5d1c0000-0000-4000-8000-000000000001", (string?)lines[0]["installId"]);
        Assert.Equal("logFacebookFirebaseThinkEvent", (string?)lines[0]["method"]);
        Assert.Equal("[\"level_start\",\"{\\\"level_num\\\":1.1}\"]", Json(lines[0]["args"]));
        Assert.Equal(b.Id, (string?)lines[1]["id"]);
        Assert.Equal("[\"{\\\"loading_days\\\":1}\",null,true,7,2.5]", Json(lines[1]["args"]));
        Assert.Null(lines[1]["attributes"]);
    }

    [Fact]
    public void A_protobuf_request_reads_the_same_as_its_json_twin()
    {
        var url = Start();
        var body = Protobuf.Request(
            resource: [("service.name", Protobuf.Str("arcwire")), ("service.version", Protobuf.Str("1.2.3")), ("service.instance.id", Protobuf.Str("install-1"))],
            records:
            [
                Protobuf.LogRecord(1_766_401_509_120_000_000UL, Protobuf.Str("setThinkUser"),
                    ("log.record.uid", Protobuf.Str("event-1")),
                    ("arcwire.method", Protobuf.Str("setThinkUser")),
                    ("arcwire.args", Protobuf.Array(Protobuf.Str("x"), Protobuf.Bool(true), Protobuf.Int(-7), Protobuf.Double(2.5), Protobuf.Empty())),
                    ("other", Protobuf.KvList(("k", Protobuf.Int(1))))),
            ]);
        var response = Post(url, body, "application/x-protobuf");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/x-protobuf", response.Content.Headers.ContentType?.MediaType);
        var line = Assert.Single(Lines());
        Assert.Equal("event-1", (string?)line["id"]);
        Assert.Equal("2025-12-22T11:05:09.120Z", (string?)line["time"]);
        Assert.Equal("install-1", (string?)line["installId"]);
        Assert.Equal("setThinkUser", (string?)line["method"]);
        Assert.Equal("[\"x\",true,-7,2.5,null]", Json(line["args"]));
        Assert.Equal("{\"other\":{\"k\":1}}", Json(line["attributes"]));
    }

    [Fact]
    public void Repeated_event_ids_are_dropped_within_a_request_across_requests_and_across_restarts()
    {
        var url = Start();
        var a = Record("m", "a");
        var b = Record("m", "b");
        Assert.Equal(HttpStatusCode.OK, Post(url, JsonRequest(a, a, b), "application/json").StatusCode);
        Assert.Equal(HttpStatusCode.OK, Post(url, JsonRequest(b), "application/json").StatusCode);
        Assert.Equal(2, Lines().Length);

        Restart();
        url = new Uri($"http://127.0.0.1:{collector!.EndPoint.Port}/v1/logs");
        var c = Record("m", "c");
        Assert.Equal(HttpStatusCode.OK, Post(url, JsonRequest(a, c), "application/json").StatusCode);
        Assert.Equal([a.Id, b.Id, c.Id], Lines().Select(l => (string?)l["id"]));
    }

    [Fact]
    public void A_gzip_body_is_unzipped()
    {
        var url = Start();
        using var zipped = new MemoryStream();
        using (var gz = new GZipStream(zipped, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(JsonRequest(Record("m")));
        Assert.Equal(HttpStatusCode.OK, Post(url, zipped.ToArray(), "application/json", "gzip").StatusCode);
        Assert.Single(Lines());
    }

    [Theory]
    [InlineData("/v1/traces", "POST", "application/json", "{}", 404)]
    [InlineData("/v1/logs", "PUT", "application/json", "{}", 405)]
    [InlineData("/v1/logs", "POST", "text/plain", "{}", 415)]
    [InlineData("/v1/logs", "POST", "application/json", "{\"resourceLogs\":", 400)]
    [InlineData("/v1/logs", "POST", "application/json", "{\"resourceLogs\":[{\"scopeLogs\":[{\"logRecords\":[{\"attributes\":[{\"value\":{}}]}]}]}]}", 400)]
    [InlineData("/v1/logs", "POST", "application/json", "{\"resourceLogs\":[{\"scopeLogs\":[{\"logRecords\":[{\"timeUnixNano\":\"soon\"}]}]}]}", 400)]
    [InlineData("/v1/logs", "POST", "application/x-protobuf", "\u000a\u00ff\u00ff\u00ff", 400)]
    public void A_request_that_is_not_a_log_export_is_answered_with_an_error_and_writes_nothing(string path, string method, string type, string body, int status)
    {
        var url = Start();
        var request = new HttpRequestMessage(new HttpMethod(method), new Uri(url, path))
        {
            Content = new ByteArrayContent(Encoding.Latin1.GetBytes(body)),
        };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(type);
        var response = client.Send(request);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Empty(Lines());

        // The collector goes on taking good requests.
        Assert.Equal(HttpStatusCode.OK, Post(url, JsonRequest(Record("m")), "application/json").StatusCode);
        Assert.Single(Lines());
    }

    [Fact]
    public void Values_nested_past_any_sensible_depth_are_refused_not_followed()
    {
        var url = Start();
        var deep = Protobuf.Str("bottom");
        for (int i = 0; i < 200; i++) deep = Protobuf.Array(deep);
        var body = Protobuf.Request([], [Protobuf.LogRecord(1, deep)]);
        Assert.Equal(HttpStatusCode.BadRequest, Post(url, body, "application/x-protobuf").StatusCode);
        Assert.Empty(Lines());
    }

    [Fact]
    public void It_answers_for_localhost_as_well_as_for_the_address()
    {
        var url = Start();
        var local = new UriBuilder(url) { Host = "localhost" }.Uri;
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(JsonRequest(Record("m"))) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        request.Headers.Host = local.Authority;
        Assert.Equal(HttpStatusCode.OK, client.Send(request).StatusCode);
    }

    [Theory]
    [InlineData("10.1.2.3:4318")]
    [InlineData("0.0.0.0:4318")]
    [InlineData("[::]:4318")]
    public void Collect_refuses_an_address_other_machines_reach_unless_allowed(string address)
    {
        var r = ArcwireProcess.Run(["collect", "--listen", address, "--out", OutFile]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--allow-remote", r.Error);
        Assert.False(File.Exists(OutFile));
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("4318")]
    [InlineData("::1:4318")]
    [InlineData("nowhere:4318")]
    public void Collect_takes_an_address_with_a_port(string address)
    {
        var r = ArcwireProcess.Run(["collect", "--listen", address, "--out", OutFile]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("ADDRESS:PORT", r.Error);
    }

    [Fact]
    public void The_collect_command_listens_on_a_free_port_appends_and_stops_cleanly_on_a_signal()
    {
        using var p = Process.Start(ArcwireProcess.StartInfo(["collect", "--listen", "127.0.0.1:0", "--out", OutFile], withDisplay: false))!;
        try
        {
            var first = p.StandardOutput.ReadLine() ?? "";
            var match = System.Text.RegularExpressions.Regex.Match(first, @"http://127\.0\.0\.1:(\d+)/v1/logs");
            Assert.True(match.Success, first);
            var url = new Uri(match.Value);
            Assert.Equal(HttpStatusCode.OK, Post(url, JsonRequest(Record("m", 1)), "application/json").StatusCode);
            Assert.Single(Lines());

            Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            Assert.True(p.WaitForExit(10_000));
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    public void Dispose()
    {
        StopCollector();
        client.Dispose();
        dir.Dispose();
    }
}

/// <summary>The protocol's protobuf encoding, written by hand for the tests (field numbers as in the protocol's files).</summary>
internal static class Protobuf
{
    private static byte[] Message(Action<CodedOutputStream> write)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        write(output);
        output.Flush();
        return buffer.ToArray();
    }

    private static void Field(CodedOutputStream o, int number, byte[] message)
    {
        o.WriteTag(number, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(message));
    }

    public static byte[] Str(string s) => Message(o => { o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString(s); });
    public static byte[] Bool(bool b) => Message(o => { o.WriteTag(2, WireFormat.WireType.Varint); o.WriteBool(b); });
    public static byte[] Int(long l) => Message(o => { o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt64(l); });
    public static byte[] Double(double d) => Message(o => { o.WriteTag(4, WireFormat.WireType.Fixed64); o.WriteDouble(d); });
    public static byte[] Empty() => [];
    public static byte[] Array(params byte[][] values) => Message(o => Field(o, 5, Message(a => { foreach (var v in values) Field(a, 1, v); })));
    public static byte[] KvList(params (string key, byte[] value)[] values) => Message(o => Field(o, 6, Message(a => { foreach (var kv in values) Field(a, 1, KeyValue(kv.key, kv.value)); })));

    public static byte[] KeyValue(string key, byte[] value) => Message(o =>
    {
        o.WriteTag(1, WireFormat.WireType.LengthDelimited);
        o.WriteString(key);
        Field(o, 2, value);
    });

    public static byte[] LogRecord(ulong time, byte[] body, params (string key, byte[] value)[] attributes) => Message(o =>
    {
        o.WriteTag(1, WireFormat.WireType.Fixed64);
        o.WriteFixed64(time);
        o.WriteTag(2, WireFormat.WireType.Varint);
        o.WriteEnum(9);
        Field(o, 5, body);
        foreach (var (k, v) in attributes) Field(o, 6, KeyValue(k, v));
        // A field the reader does not know (flags), to be skipped.
        o.WriteTag(8, WireFormat.WireType.Fixed32);
        o.WriteFixed32(1);
    });

    public static byte[] Request((string key, byte[] value)[] resource, byte[][] records) => Message(o =>
        Field(o, 1, Message(rl =>
        {
            Field(rl, 2, Message(sl =>
            {
                Field(sl, 1, Message(scope => { scope.WriteTag(1, WireFormat.WireType.LengthDelimited); scope.WriteString("test"); }));
                foreach (var r in records) Field(sl, 2, r);
            }));
            // The resource after its scopes: the order of fields on the wire is free.
            Field(rl, 1, Message(res => { foreach (var (k, v) in resource) Field(res, 1, KeyValue(k, v)); }));
        })));
}

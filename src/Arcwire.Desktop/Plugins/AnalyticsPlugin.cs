using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Arcwire.Desktop.App;
using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Desktop.Plugins;

/// <summary>
/// The analytics plug-in on the desktop: every call is appended as one JSON line to
/// analytics.jsonl in the data folder — the local time, the method and the arguments as given:
/// <code>{"time":"2026-12-22T21:05:09.120+01:00","method":"setThinkUser","args":["{\"loading_days\":1}"]}</code>
/// Nothing leaves the machine. A file that cannot be written never stops play (see <see cref="AppendFile"/>).
/// </summary>
internal sealed class AnalyticsPlugin : INativeClass, IDisposable
{
    private readonly World world;
    private readonly string path;
    private readonly AppendFile file;

    public AnalyticsPlugin(World world, string path)
    {
        this.world = world;
        this.path = path;
        // A file that cannot be written costs one warning per kind of failure; the calls made
        // meanwhile are not kept, and the file is tried again a few seconds later.
        file = new AppendFile(path, FileShare.Read)
        {
            Failed = message => world.log.Warning($"analytics: cannot write {path} ({message}); analytics are not kept until it can be written again."),
            Recovered = dropped => world.log.Info($"analytics: {path} is written again; {dropped} call(s) meanwhile were not kept."),
        };
    }

    public string FilePath => path;

    /// <summary>Where each call also goes on its way to the publisher's collector, if one is set.</summary>
    internal Online.AnalyticsOutbox? Outbox { get; set; }

    /// <summary>False once the player turned analytics off while playing: the calls are then not kept.</summary>
    internal bool Enabled { get; set; } = true;

    public object? CallStatic(string method, object?[] args)
    {
        if (Enabled) Append(method, args);
        if (Enabled) Outbox?.Add(Now(), world.app.version, method, args);
        return method switch
        {
            "getTrackName" => "desktop",
            "getVersionName" => world.app.version,
            _ => null,
        };
    }

    private void Append(string method, object?[] args) => file.WriteLine(Line(Now(), method, args));

    private DateTimeOffset Now()
    {
        var local = world.clock.Now;
        return new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), TimeZoneInfo.Local.GetUtcOffset(local));
    }

    /// <summary>One record as compact JSON.</summary>
    internal static string Line(DateTimeOffset time, string method, object?[] args)
    {
        using var buffer = new MemoryStream();
        // Relaxed escaping: the file is read as JSON, never placed in a web page.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            json.WriteString("method", method);
            json.WriteStartArray("args");
            foreach (var a in args) Online.AnalyticsRecord.WriteArg(json, a);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose() => file.Dispose();

    public static string ClassName => Analytics.PluginClass;
}

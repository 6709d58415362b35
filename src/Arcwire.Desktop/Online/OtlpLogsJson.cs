using System.Globalization;
using System.Text.Json;

namespace Arcwire.Desktop.Online;

/// <summary>
/// Analytics records in the JSON encoding of the OpenTelemetry protocol's log export request, the
/// body of a POST to a collector's <c>/v1/logs</c>. One log record per plug-in call:
/// <list type="bullet">
/// <item>the resource: <c>service.name</c> "arcwire", <c>service.version</c> (the game version
///   that made the call) and <c>service.instance.id</c> (the anonymous install id, the only
///   identity sent);</item>
/// <item>the record: its time, severity INFO, the method as its body, and the attributes
///   <c>log.record.uid</c> (the event id, unique per call: a receiver drops repeats by it),
///   <c>arcwire.method</c> and <c>arcwire.args</c> (the arguments, in order, as an array).</item>
/// </list>
/// Records of different game versions go under separate resources. Whole numbers are written as
/// JSON strings, as the protocol's JSON encoding wants for 64-bit integers.
/// </summary>
internal static class OtlpLogsJson
{
    public const string ServiceName = "arcwire";
    public const string ScopeName = "arcwire.analytics";
    public const string EventIdKey = "log.record.uid";
    public const string MethodKey = "arcwire.method";
    public const string ArgsKey = "arcwire.args";
    public const string InstallIdKey = "service.instance.id";
    public const string VersionKey = "service.version";
    public const string ServiceNameKey = "service.name";

    /// <summary>What the envelope costs besides its records, generously (resource and scope, per version).</summary>
    public const int EnvelopeBytesPerVersion = 512;

    /// <summary>The encoded log record alone, to weigh it against the batch limit.</summary>
    public static byte[] EncodeRecord(AnalyticsRecord record)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
            WriteRecord(json, record);
        return buffer.ToArray();
    }

    /// <summary>The export request for <paramref name="records"/>, each given with its encoding from <see cref="EncodeRecord"/>.</summary>
    public static byte[] EncodeRequest(string installId, IReadOnlyList<(AnalyticsRecord record, byte[] encoded)> records)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("resourceLogs");
            foreach (var group in records.GroupBy(r => r.record.Version, StringComparer.Ordinal))
            {
                json.WriteStartObject();
                json.WriteStartObject("resource");
                json.WriteStartArray("attributes");
                WriteAttribute(json, ServiceNameKey, ServiceName);
                WriteAttribute(json, VersionKey, group.Key);
                WriteAttribute(json, InstallIdKey, installId);
                json.WriteEndArray();
                json.WriteEndObject();
                json.WriteStartArray("scopeLogs");
                json.WriteStartObject();
                json.WriteStartObject("scope");
                json.WriteString("name", ScopeName);
                json.WriteEndObject();
                json.WriteStartArray("logRecords");
                foreach (var (_, encoded) in group) json.WriteRawValue(encoded, skipInputValidation: true);
                json.WriteEndArray();
                json.WriteEndObject();
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteRecord(Utf8JsonWriter json, AnalyticsRecord record)
    {
        var nanos = record.TimeUnixNano.ToString(CultureInfo.InvariantCulture);
        json.WriteStartObject();
        json.WriteString("timeUnixNano", nanos);
        json.WriteString("observedTimeUnixNano", nanos);
        json.WriteNumber("severityNumber", 9);
        json.WriteString("severityText", "INFO");
        json.WriteStartObject("body");
        json.WriteString("stringValue", record.Method);
        json.WriteEndObject();
        json.WriteStartArray("attributes");
        WriteAttribute(json, EventIdKey, record.Id);
        WriteAttribute(json, MethodKey, record.Method);
        json.WriteStartObject();
        json.WriteString("key", ArgsKey);
        json.WriteStartObject("value");
        json.WriteStartObject("arrayValue");
        json.WriteStartArray("values");
        using (var args = JsonDocument.Parse(record.ArgsJson))
        {
            foreach (var a in args.RootElement.EnumerateArray()) WriteAnyValue(json, a);
        }
        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteEndObject();
        json.WriteEndObject();
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteAttribute(Utf8JsonWriter json, string key, string value)
    {
        json.WriteStartObject();
        json.WriteString("key", key);
        json.WriteStartObject("value");
        json.WriteString("stringValue", value);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void WriteAnyValue(Utf8JsonWriter json, JsonElement v)
    {
        json.WriteStartObject();
        switch (v.ValueKind)
        {
            case JsonValueKind.String: json.WriteString("stringValue", v.GetString()); break;
            case JsonValueKind.True: json.WriteBoolean("boolValue", true); break;
            case JsonValueKind.False: json.WriteBoolean("boolValue", false); break;
            case JsonValueKind.Number when v.TryGetInt64(out long l):
                json.WriteString("intValue", l.ToString(CultureInfo.InvariantCulture));
                break;
            case JsonValueKind.Number: json.WriteNumber("doubleValue", v.GetDouble()); break;
            default: break; // null: an empty value
        }
        json.WriteEndObject();
    }
}

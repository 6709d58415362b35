using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Arcwire.Desktop.Online;

/// <summary>
/// One analytics call waiting in the outbox: its event id, when it was made (UTC, in nanoseconds
/// since 1970), the game version that made it, the plug-in method and its arguments as a JSON
/// array. Kept in the store as one compact JSON text, so a row survives a crash whole or not at all.
/// <code>{"id":"0193f1e0-...","time":1766401509120000000,"version":"1.0.0","method":"setThinkUser","args":["{\"loading_days\":1}"]}</code>
/// </summary>
internal sealed record AnalyticsRecord(string Id, long TimeUnixNano, string Version, string Method, string ArgsJson)
{
    /// <summary>A new record with a fresh random event id; the time is the call's.</summary>
    public static AnalyticsRecord Create(DateTimeOffset time, string version, string method, object?[] args) =>
        new(Guid.CreateVersion7(time).ToString(), UnixNanos(time), version, method, ArgsToJson(args));

    public static long UnixNanos(DateTimeOffset time) => (time.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) * 100;

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", Id);
            json.WriteNumber("time", TimeUnixNano);
            json.WriteString("version", Version);
            json.WriteString("method", Method);
            json.WritePropertyName("args");
            json.WriteRawValue(ArgsJson);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The record in <paramref name="text"/>, or null when the text is not one (a row from a damaged store).</summary>
    public static AnalyticsRecord? FromJson(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return null;
            if (o["id"]?.GetValue<string>() is not string id || id.Length == 0) return null;
            if (o["time"] is not JsonValue t || !t.TryGetValue<long>(out long time)) return null;
            if (o["method"]?.GetValue<string>() is not string method) return null;
            var version = o["version"]?.GetValue<string>() ?? "";
            if (o["args"] is not JsonArray args) return null;
            return new AnalyticsRecord(id, time, version, method, args.ToJsonString());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The plug-in call's arguments as a JSON array: texts, booleans, whole and real numbers, nulls.</summary>
    internal static string ArgsToJson(object?[] args)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var a in args) WriteArg(json, a);
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>One argument of a plug-in call as JSON (also the form of analytics.jsonl's lines): a non-finite number is null, an unknown kind its invariant text.</summary>
    internal static void WriteArg(Utf8JsonWriter json, object? a)
    {
        switch (a)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case double or float: json.WriteNullValue(); break;
            default: json.WriteStringValue(Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}

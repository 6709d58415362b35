/*
 * Turns the body of an OpenTelemetry log export request into a flat list of records, through one
 * entry point for JSON and one for protobuf. Both walk resources, then scopes, then log records,
 * and build the same record shape; nothing about the scope itself is kept. Attribute lists and
 * nested values are read by a key-value reader and a value reader that call each other, passing a
 * depth that bounds the recursion. The JSON side works on a parsed document, while the protobuf
 * side moves a single shared stream forward, so there each reader must consume exactly its own
 * message.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Google.Protobuf;

namespace Arcwire.Desktop.Collect;

/// <summary>One log record of an export request, with its resource's attributes; values as JSON.</summary>
internal sealed record CollectedRecord(
    ulong TimeUnixNano,
    IReadOnlyList<KeyValuePair<string, JsonNode?>> Resource,
    IReadOnlyList<KeyValuePair<string, JsonNode?>> Attributes,
    JsonNode? Body);

/// <summary>The request is not an OpenTelemetry log export request.</summary>
internal sealed class OtlpFormatException(string message) : Exception(message);

/// <summary>
/// Reads the OpenTelemetry protocol's log export request in both of its encodings over HTTP: JSON
/// (<c>application/json</c>) and protobuf (<c>application/x-protobuf</c>), the latter straight off
/// the wire format, field by field, so no generated code is needed. Unknown fields are skipped, as
/// the protocol asks; values come out as JSON (whole numbers as numbers, bytes as base64).
/// </summary>
internal static class OtlpLogsReader
{
    // Values may nest (arrays of lists of arrays...): deeper than this is refused, not followed.
    private const int MaxDepth = 32;

    /// <summary>
    /// Parse failures are rethrown as OtlpFormatException, the same type the shape checks below
    /// throw. One bad record fails the whole request, as the list is returned only at the end.
    /// </summary>
    public static List<CollectedRecord> ReadJson(ReadOnlySpan<byte> body)
    {
        var records = new List<CollectedRecord>();
        JsonDocument doc;
        try
        {
            // The parser's limit comes to 80 JSON levels. A record's body object sits at level 8
            // and each nested arrayValue adds three (object, array, object), so arrays meet this
            // limit past value depth 24, before MaxDepth. A kvlistValue adds four levels but two
            // to the depth, so those meet MaxDepth first.
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 2 * MaxDepth + 16 });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            throw new OtlpFormatException($"not readable JSON ({e.Message})");
        }
        // The elements are views into the document, so all that outlives this block is copied out
        // as strings, numbers and new nodes.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new OtlpFormatException("not a JSON object");
            foreach (var rl in Array(root, "resourceLogs"))
            {
                // Read once per resource; every record below holds this same list instance, so
                // changing it through one record would change it for the others.
                var resource = rl.TryGetProperty("resource", out var r) && r.ValueKind == JsonValueKind.Object
                    ? JsonAttributes(r, 0)
                    : [];
                foreach (var sl in Array(rl, "scopeLogs"))
                {
                    foreach (var lr in Array(sl, "logRecords"))
                    {
                        if (lr.ValueKind != JsonValueKind.Object) throw new OtlpFormatException("a log record is not an object");
                        ulong time = JsonUInt64(lr, "timeUnixNano");
                        // Zero stands for an unknown time, so the observed time takes its place.
                        // With neither given, the record keeps 0.
                        if (time == 0) time = JsonUInt64(lr, "observedTimeUnixNano");
                        var value = lr.TryGetProperty("body", out var b) ? JsonAnyValue(b, 0) : null;
                        records.Add(new CollectedRecord(time, resource, JsonAttributes(lr, 0), value));
                    }
                }
            }
        }
        return records;
    }

    /// <summary>
    /// A missing or null property, or a parent that is not an object, counts as an empty list; a
    /// property of another type is refused. The check runs at the call, not at the first step of
    /// the enumeration, since this is no iterator method.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement parent, string name)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var a) || a.ValueKind == JsonValueKind.Null)
            return [];
        if (a.ValueKind != JsonValueKind.Array) throw new OtlpFormatException($"\"{name}\" is not an array");
        return a.EnumerateArray();
    }

    /// <summary>
    /// Protobuf's JSON mapping writes 64-bit integers as text, so "1700" and 1700 both give 1700.
    /// Signs, spaces, fractions and values past the ulong range throw; a missing or null property
    /// gives 0. The caller must pass an object.
    /// </summary>
    private static ulong JsonUInt64(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v)) return 0;
        return v.ValueKind switch
        {
            JsonValueKind.String when ulong.TryParse(v.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var u) => u,
            JsonValueKind.Number when v.TryGetUInt64(out var u) => u,
            JsonValueKind.Null => 0,
            _ => throw new OtlpFormatException($"\"{name}\" is not a whole number"),
        };
    }

    private static List<KeyValuePair<string, JsonNode?>> JsonAttributes(JsonElement owner, int depth)
    {
        var list = new List<KeyValuePair<string, JsonNode?>>();
        // The list keeps the sender's order and any repeated keys, which a dictionary would lose.
        foreach (var kv in Array(owner, "attributes")) list.Add(JsonKeyValue(kv, depth));
        return list;
    }

    private static KeyValuePair<string, JsonNode?> JsonKeyValue(JsonElement kv, int depth)
    {
        if (kv.ValueKind != JsonValueKind.Object || !kv.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String)
            throw new OtlpFormatException("an attribute has no key");
        // The value counts as one level below its owner. A missing value is kept as a null under
        // its key rather than dropped.
        var value = kv.TryGetProperty("value", out var v) ? JsonAnyValue(v, depth + 1) : null;
        return new(k.GetString()!, value);
    }

    /// <summary>
    /// Converts one value wrapper, so {"intValue":"42"} becomes the number 42. Depth is 0 for a
    /// record's body and grows with each nesting; checking it on entry stops the recursion before
    /// it goes further.
    /// </summary>
    private static JsonNode? JsonAnyValue(JsonElement v, int depth)
    {
        if (depth > MaxDepth) throw new OtlpFormatException("values nested too deep");
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw new OtlpFormatException("a value is not an object");
        // The first known property in document order decides the result and the rest are not
        // looked at. Unknown names fall through the switch to the next property.
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "stringValue": return p.Value.ValueKind == JsonValueKind.String ? JsonValue.Create(p.Value.GetString()) : Bad(p.Name);
                case "boolValue": return p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? JsonValue.Create(p.Value.GetBoolean()) : Bad(p.Name);
                case "intValue":
                    // Text is the usual form for a 64-bit integer here, and "-7" is accepted. A
                    // plain number is tried next; a fraction or a value outside the long range
                    // ends in Bad.
                    if (p.Value.ValueKind == JsonValueKind.String && long.TryParse(p.Value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                        return JsonValue.Create(l);
                    return p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out l) ? JsonValue.Create(l) : Bad(p.Name);
                case "doubleValue":
                    if (p.Value.ValueKind == JsonValueKind.Number) return JsonValue.Create(p.Value.GetDouble());
                    // The protocol writes infinities and NaN as texts; JSON has no number for them.
                    return p.Value.ValueKind == JsonValueKind.String ? null : Bad(p.Name);
                // Bytes are already base64 text in this encoding, so they pass through as they
                // are, matching what the protobuf reader produces.
                case "bytesValue": return p.Value.ValueKind == JsonValueKind.String ? JsonValue.Create(p.Value.GetString()) : Bad(p.Name);
                case "arrayValue":
                {
                    var array = new JsonArray();
                    foreach (var item in Array(p.Value, "values")) array.Add(JsonAnyValue(item, depth + 1));
                    return array;
                }
                case "kvlistValue":
                {
                    var obj = new JsonObject();
                    foreach (var kv in Array(p.Value, "values"))
                    {
                        // JsonKeyValue adds a level of its own, so values in a list at depth 0 are
                        // read at depth 2, whereas array items are read at depth 1.
                        var (key, value) = JsonKeyValue(kv, depth + 1);
                        // Setting by index lets a repeated key overwrite the earlier value; Add
                        // would throw on it.
                        obj[key] = value;
                    }
                    return obj;
                }
            }
        }
        return null; // an empty value
    }

    /// <summary>
    /// Never returns; the return type only lets it stand as a branch of the conditional expressions
    /// above.
    /// </summary>
    private static JsonNode? Bad(string field) => throw new OtlpFormatException($"\"{field}\" has the wrong type");

    // The protobuf encoding. Field numbers are the protocol's own (opentelemetry/proto/logs/v1 and common/v1).

    public static List<CollectedRecord> ReadProtobuf(byte[] body)
    {
        var records = new List<CollectedRecord>();
        // The nested readers capture this one stream in their lambdas, and its position is the
        // state they share.
        var input = new CodedInputStream(body);
        try
        {
            // ExportLogsServiceRequest: 1 resource_logs
            uint tag;
            // ReadTag gives 0 at the end of the input and also at the end of the nested message
            // being read, so the same loop serves at every level. Each pass must read or skip the
            // field's content, or its bytes would be taken for the next tag.
            while ((tag = input.ReadTag()) != 0)
            {
                if (IsMessage(tag, 1)) Nested(input, () => ReadResourceLogs(input, records));
                else input.SkipLastField();
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            // Covers truncated and malformed input at any level. An OtlpFormatException from the
            // value reader is not caught here and reaches the caller unchanged.
            throw new OtlpFormatException($"not a protobuf log export request ({e.Message})");
        }
        return records;
    }

    /// <summary>
    /// A tag is the field number shifted left by three bits plus the wire type: 10 is field 1,
    /// length-delimited (2). Strings and bytes share that wire type, so this test serves them too.
    /// A known number with another wire type fails it and is skipped like an unknown field.
    /// </summary>
    private static bool IsMessage(uint tag, int field) =>
        WireFormat.GetTagFieldNumber(tag) == field && WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited;

    private static bool Is(uint tag, int field, WireFormat.WireType type) =>
        WireFormat.GetTagFieldNumber(tag) == field && WireFormat.GetTagWireType(tag) == type;

    /// <summary>Reads one length-delimited message with <paramref name="read"/>, which stops at its end.</summary>
    private static void Nested(CodedInputStream input, Action read) => input.ReadMessage(new MessageReader(read));

    /// <summary>
    /// Lets the library read a nested message's length, keep the reading within it and count the
    /// nesting (it refuses messages nested past its recursion limit); the fields are read by hand.
    /// </summary>
    private sealed class MessageReader(Action read) : IMessage
    {
        /// <summary>
        /// Called by ReadMessage once the length limit is set. The argument can be ignored because
        /// the delegate already holds the same stream. The delegate must read until ReadTag gives
        /// 0, as the library checks afterwards that the message was fully consumed.
        /// </summary>
        public void MergeFrom(CodedInputStream input) => read();
        /// <summary>
        /// This and the members below only satisfy the interface; reading a message does not use
        /// them.
        /// </summary>
        public void WriteTo(CodedOutputStream output) => throw new NotSupportedException();
        public int CalculateSize() => throw new NotSupportedException();
        public Google.Protobuf.Reflection.MessageDescriptor Descriptor => throw new NotSupportedException();
    }

    private static void ReadResourceLogs(CodedInputStream input, List<CollectedRecord> records)
    {
        // ResourceLogs: 1 resource, 2 scope_logs. The resource may come after the scopes on the wire.
        var resource = new List<KeyValuePair<string, JsonNode?>>();
        // Records wait here until the whole message is read, so they join the result only once
        // their resource is complete.
        var found = new List<(ulong time, List<KeyValuePair<string, JsonNode?>> attributes, JsonNode? body)>();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            // A second resource message adds its attributes to the same list, in line with
            // protobuf's merging of repeated messages.
            if (IsMessage(tag, 1)) Nested(input, () => ReadResource(input, resource));
            else if (IsMessage(tag, 2)) Nested(input, () => ReadScopeLogs(input, found));
            else input.SkipLastField();
        }
        foreach (var (time, attributes, body) in found) records.Add(new CollectedRecord(time, resource, attributes, body));
    }

    private static void ReadResource(CodedInputStream input, List<KeyValuePair<string, JsonNode?>> attributes)
    {
        // Resource: 1 attributes
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (IsMessage(tag, 1)) Nested(input, () => attributes.Add(ReadKeyValue(input, 0)));
            else input.SkipLastField();
        }
    }

    private static void ReadScopeLogs(CodedInputStream input, List<(ulong, List<KeyValuePair<string, JsonNode?>>, JsonNode?)> found)
    {
        // ScopeLogs: 1 scope, 2 log_records
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (IsMessage(tag, 2)) Nested(input, () => found.Add(ReadLogRecord(input)));
            else input.SkipLastField();
        }
    }

    private static (ulong, List<KeyValuePair<string, JsonNode?>>, JsonNode?) ReadLogRecord(CodedInputStream input)
    {
        // LogRecord: 1 time_unix_nano (fixed64), 5 body, 6 attributes, 11 observed_time_unix_nano (fixed64)
        ulong time = 0, observed = 0;
        // Assigned from inside the lambda below, which Nested runs before it returns. A later body
        // field replaces an earlier one.
        JsonNode? body = null;
        var attributes = new List<KeyValuePair<string, JsonNode?>>();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (Is(tag, 1, WireFormat.WireType.Fixed64)) time = input.ReadFixed64();
            else if (Is(tag, 11, WireFormat.WireType.Fixed64)) observed = input.ReadFixed64();
            else if (IsMessage(tag, 5)) Nested(input, () => body = ReadAnyValue(input, 0));
            else if (IsMessage(tag, 6)) Nested(input, () => attributes.Add(ReadKeyValue(input, 0)));
            else input.SkipLastField();
        }
        // Decided after the loop because fields may arrive in any order. With time 0 and observed
        // 5 the result is 5, the same fallback as in the JSON reader.
        return (time != 0 ? time : observed, attributes, body);
    }

    /// <summary>
    /// A missing key gives an empty one instead of an error, unlike in JSON, because protobuf
    /// encoders may leave out fields that hold their default.
    /// </summary>
    private static KeyValuePair<string, JsonNode?> ReadKeyValue(CodedInputStream input, int depth)
    {
        // KeyValue: 1 key, 2 value
        string key = "";
        JsonNode? value = null;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (IsMessage(tag, 1)) key = input.ReadString();
            else if (IsMessage(tag, 2)) Nested(input, () => value = ReadAnyValue(input, depth + 1));
            else input.SkipLastField();
        }
        return new(key, value);
    }

    private static JsonNode? ReadAnyValue(CodedInputStream input, int depth)
    {
        // Nested arrays use two messages per depth, with a body at message 4, so depth 33 is
        // refused here at message 70, before the library's default recursion limit of 100.
        if (depth > MaxDepth) throw new OtlpFormatException("values nested too deep");
        // AnyValue, one of: 1 string, 2 bool, 3 int64, 4 double, 5 array, 6 key-value list, 7 bytes.
        // The last one on the wire wins, as for any protobuf one-of.
        JsonNode? value = null;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (IsMessage(tag, 1)) value = JsonValue.Create(input.ReadString());
            else if (Is(tag, 2, WireFormat.WireType.Varint)) value = JsonValue.Create(input.ReadBool());
            else if (Is(tag, 3, WireFormat.WireType.Varint)) value = JsonValue.Create(input.ReadInt64());
            else if (Is(tag, 4, WireFormat.WireType.Fixed64))
            {
                double d = input.ReadDouble();
                // JSON has no infinities or NaN and writing one would fail, so they become null,
                // as in the JSON reader.
                value = double.IsFinite(d) ? JsonValue.Create(d) : null;
            }
            else if (IsMessage(tag, 5))
            {
                var array = new JsonArray();
                Nested(input, () =>
                {
                    uint t;
                    while ((t = input.ReadTag()) != 0)
                    {
                        // Items are appended in wire order, and an empty item becomes a null
                        // entry, so positions are kept.
                        if (IsMessage(t, 1)) Nested(input, () => array.Add(ReadAnyValue(input, depth + 1)));
                        else input.SkipLastField();
                    }
                });
                value = array;
            }
            else if (IsMessage(tag, 6))
            {
                var obj = new JsonObject();
                Nested(input, () =>
                {
                    uint t;
                    while ((t = input.ReadTag()) != 0)
                    {
                        if (IsMessage(t, 1))
                            Nested(input, () =>
                            {
                                // The pair is read in full before it is stored, since its key may
                                // follow its value on the wire. As in JSON, a repeated key keeps
                                // the last value.
                                var (k, v) = ReadKeyValue(input, depth + 1);
                                obj[k] = v;
                            });
                        else input.SkipLastField();
                    }
                });
                value = obj;
            }
            else if (IsMessage(tag, 7)) value = JsonValue.Create(input.ReadBytes().ToBase64());
            else input.SkipLastField();
        }
        // Still null when the message was empty or held only unknown fields.
        return value;
    }
}

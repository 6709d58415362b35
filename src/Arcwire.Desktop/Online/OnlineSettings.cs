using System.Text;
using System.Text.Json;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.Online;

/// <summary>
/// Where the game's online services are, as whoever publishes the game sets them: in
/// <c>publisher.json</c> beside the program, or in the player's settings.json (which wins, key by
/// key, for trying things out):
/// <code>
/// {
///   "remoteSettingsUrl": "https://config.example.com/arcwire/remote-settings.json",
///   "analyticsUrl": "https://collector.example.com:4318",
///   "analyticsHeaders": { "Authorization": "Bearer ..." }
/// }
/// </code>
/// <c>analyticsUrl</c> is a collector's base address: the records go to <c>/v1/logs</c> under it.
/// <c>analyticsHeaders</c> (publisher.json only) are sent with every analytics request and never
/// written to the log. Without an address a service stays off: nothing leaves the machine. An
/// address that cannot be used (not https, plain http to another machine) is refused with one
/// warning.
/// </summary>
internal sealed record OnlineSettings
{
    public const string FileName = "publisher.json";
    public const string RemoteSettingsUrlKey = "remoteSettingsUrl";
    public const string AnalyticsUrlKey = "analyticsUrl";
    public const string AnalyticsHeadersKey = "analyticsHeaders";

    /// <summary>A publisher.json larger than this is not read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    public Uri? RemoteSettingsUrl { get; init; }
    public Uri? AnalyticsUrl { get; init; }
    public IReadOnlyDictionary<string, string> AnalyticsHeaders { get; init; } = new Dictionary<string, string>();

    public static OnlineSettings None { get; } = new();

    /// <summary>The publisher.json beside the program.</summary>
    public static string DefaultPublisherFile => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The settings from <paramref name="publisherFile"/> (if there is one) overridden by the player's settings.</summary>
    public static OnlineSettings Load(string? publisherFile, PlayerSettings? player, ILog log)
    {
        using var doc = publisherFile is null ? null : ReadJson(publisherFile, log);
        var publisher = new Dictionary<string, string>(StringComparer.Ordinal);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (doc is not null)
        {
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) publisher[p.Name] = p.Value.GetString()!;
            ReadHeaders(doc.RootElement, publisherFile!, headers, log);
        }
        string? Text(string key) => player?.GetText(key) ?? (publisher.TryGetValue(key, out var v) ? v : null);

        Uri? Url(string key)
        {
            if (Text(key) is not string text || text.Trim().Length == 0) return null;
            var uri = ServiceUrl.Parse(text, out var problem);
            if (uri is null)
            {
                // The text itself may carry a token: only the setting's name is shown.
                log.Warning($"online: the address in \"{key}\" {problem}; that service stays off.");
            }
            return uri;
        }

        return new OnlineSettings
        {
            RemoteSettingsUrl = Url(RemoteSettingsUrlKey),
            AnalyticsUrl = Url(AnalyticsUrlKey),
            AnalyticsHeaders = headers,
        };
    }

    private static void ReadHeaders(JsonElement root, string path, Dictionary<string, string> headers, ILog log)
    {
        if (!root.TryGetProperty(AnalyticsHeadersKey, out var h)) return;
        if (h.ValueKind != JsonValueKind.Object)
        {
            log.Warning($"online: \"{AnalyticsHeadersKey}\" in {path} is not an object of texts; no headers are sent.");
            return;
        }
        foreach (var p in h.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String || !IsHeaderName(p.Name) || p.Value.GetString()!.AsSpan().IndexOfAny('\r', '\n') >= 0)
            {
                log.Warning($"online: the header \"{p.Name}\" in {path} cannot be sent as it is; it is left out.");
                continue;
            }
            headers[p.Name] = p.Value.GetString()!;
        }
    }

    private static bool IsHeaderName(string name) =>
        name.Length > 0 && name.All(c => c is > ' ' and < (char)127 && !"()<>@,;:\\\"/[]?={}".Contains(c));

    private static JsonDocument? ReadJson(string path, ILog log)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes)
            {
                log.Warning($"online: {path} is larger than {MaxFileBytes / 1024} KB; it is not read and the online services stay off.");
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[MaxFileBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxFileBytes)
            {
                log.Warning($"online: {path} is larger than {MaxFileBytes / 1024} KB; it is not read and the online services stay off.");
                return null;
            }
            var doc = JsonDocument.Parse(new ReadOnlyMemory<byte>(buffer, 0, total),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
            log.Warning($"online: {path} does not hold a JSON object; it is ignored.");
            return null;
        }
        catch (JsonException e)
        {
            log.Warning($"online: {path} is not readable JSON ({e.Message}); it is ignored.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"online: cannot read {path} ({e.Message}); it is ignored.");
            return null;
        }
    }
}

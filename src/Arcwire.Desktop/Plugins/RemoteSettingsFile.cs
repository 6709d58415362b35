using System.Text.Json;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Storage;

namespace Arcwire.Desktop.Plugins;

/// <summary>
/// Remote settings from a file: remote-settings.json in the config folder, a JSON object of whole
/// numbers, read at start and checked again every second.
/// <code>{ "intervalsTime_Of_Interstitial": 120, "startPlay_Interstitial_Level": 5 }</code>
/// Each version of the file that reads well replaces the world's remote settings on the main loop,
/// which raises their update notification (the game then stores the values it uses). A version
/// that does not read as such an object, or holds a value that is not a whole number in range,
/// is ignored with one warning line and changes nothing: the values already stored stay. A
/// missing file changes nothing either. Keys the game does not know are passed on as they are,
/// when they are whole numbers.
/// </summary>
internal sealed class RemoteSettingsFile : IDisposable
{
    /// <summary>Allowed values of the settings the game knows, both ends included.</summary>
    public static readonly IReadOnlyDictionary<string, (int min, int max)> Ranges = new Dictionary<string, (int, int)>
    {
        // Seconds between interstitials: none to a day.
        [RemoteConfig.IntervalsKey] = (0, 86_400),
        // The first big level with interstitials; beyond the last (24) means never.
        [RemoteConfig.StartLevelKey] = (1, 999),
    };

    private readonly World world;
    private readonly string path;
    private readonly object gate = new();
    private Timer? timer;
    private (bool exists, long length, DateTime written) seen = (false, -1, default);

    public RemoteSettingsFile(World world, string path)
    {
        this.world = world;
        this.path = path;
    }

    public string FilePath => path;

    /// <summary>Reads the file now (its values arrive at the start of the next frame) and then checks it every <paramref name="period"/>.</summary>
    public void Start(TimeSpan period)
    {
        CheckNow();
        timer = new Timer(_ => CheckNow(), null, period, period);
    }

    /// <summary>Reads the file if it changed since the last look; the new values go to the main loop.</summary>
    public void CheckNow()
    {
        lock (gate)
        {
            var stamp = Stamp();
            if (stamp == seen) return;
            seen = stamp;
            if (!stamp.exists) return;
            // Only a regular file of at most 64 KB, opened without waiting: a FIFO or a device in
            // its place costs one warning (once per version of what is there), never a hang.
            var read = SmallTextFile.Read(path, out var text, out var problem);
            if (read == SmallTextFile.Outcome.Failed)
            {
                // Being written right now, most likely: look again next time.
                seen = (false, -1, default);
                return;
            }
            if (read == SmallTextFile.Outcome.Missing) return;
            if (read == SmallTextFile.Outcome.Read && Parse(text, out var values, out problem))
                world.Post(() => world.remoteSettings.Replace(values));
            else
            {
                // Logged from the main loop, like everything else the game logs.
                var line = $"remote settings: {path} {problem}; it is ignored and the stored settings stay.";
                world.Post(() => world.log.Warning(line));
            }
        }
    }

    private (bool exists, long length, DateTime written) Stamp()
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (true, info.Length, info.LastWriteTimeUtc) : (false, -1, default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (false, -1, default);
        }
    }

    /// <summary>The settings in <paramref name="text"/>, or why there are none.</summary>
    internal static bool Parse(string text, out Dictionary<string, int> values, out string problem)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        problem = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problem = $"is not readable JSON ({e.Message})";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "does not hold a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                bool known = Ranges.TryGetValue(p.Name, out var range);
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    // A key of someone else's may hold anything; one of ours must be a whole number.
                    if (!known) continue;
                    problem = $"holds {Short(p.Value.GetRawText())} for \"{Short(p.Name)}\", which is not a whole number";
                    values.Clear();
                    return false;
                }
                if (known && (v < range.min || v > range.max))
                {
                    problem = $"holds {v} for \"{p.Name}\", outside {range.min} to {range.max}";
                    values.Clear();
                    return false;
                }
                values[p.Name] = v;
            }
        }
        return true;
    }

    // A value out of the file goes into one warning: never the whole of a long one.
    private static string Short(string text) => text.Length <= 80 ? text : text[..80] + $"... ({text.Length} characters)";

    public void Dispose()
    {
        timer?.Dispose();
        timer = null;
    }
}

using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Arcwire.Engine;

namespace Arcwire.Storage;

/// <summary>Whether the game runs in a window or fills the screen.</summary>
public enum WindowMode { Windowed, Fullscreen }

/// <summary>
/// The player's settings file (settings.json in the config folder): window mode, master volume,
/// mute, and on/off switches by name (ads, analytics, ...). A hand-edited file is welcome: keys the
/// game does not know are kept when it rewrites the file.
/// <code>
/// { "window_mode": "windowed", "master_volume": 1, "mute": false, "analytics": true }
/// </code>
/// A file that does not read as a JSON object is ignored with one warning and the defaults apply;
/// the file itself is left alone until the player changes a setting, and then it is moved aside
/// (settings.json.broken-...) before the new file is written, so nothing the player wrote is lost.
/// <see cref="Save"/> writes atomically: a temp file in the same folder, flushed to disk, renamed over.
/// </summary>
public sealed class PlayerSettings
{
    public const string WindowModeKey = "window_mode";
    /// <summary>Where the window was (window pixels) when it was last a window: all four or none.</summary>
    public const string WindowXKey = "window_x", WindowYKey = "window_y", WindowWidthKey = "window_width", WindowHeightKey = "window_height";
    public const string MasterVolumeKey = "master_volume";
    public const string MuteKey = "mute";

    private readonly string path;
    private readonly ILog log;
    private readonly JsonObject root;
    private bool fileUnreadable;
    private readonly HashSet<string> warnedFailures = new();

    private PlayerSettings(string path, ILog log, JsonObject root, bool fileUnreadable)
    {
        this.path = path;
        this.log = log;
        this.root = root;
        this.fileUnreadable = fileUnreadable;
    }

    public string FilePath => path;

    /// <summary>True when a setting changed since the file was read or last written.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>Reads the settings file; a missing file gives the defaults without a word.</summary>
    public static PlayerSettings Load(string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        path = Path.GetFullPath(path);

        switch (SmallTextFile.Read(path, out var text, out var problem))
        {
            case SmallTextFile.Outcome.Missing:
                return new PlayerSettings(path, log, new JsonObject(), fileUnreadable: false);
            case SmallTextFile.Outcome.Refused:
                log.Warning($"The settings file {path} {problem}; the default settings apply and the file is left as it is.");
                return new PlayerSettings(path, log, new JsonObject(), fileUnreadable: true);
            case SmallTextFile.Outcome.Failed:
                log.Warning($"Cannot read the settings file {path} ({problem}); the default settings apply.");
                return new PlayerSettings(path, log, new JsonObject(), fileUnreadable: true);
        }

        JsonObject root;
        try
        {
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            root = JsonNode.Parse(text, documentOptions: options) as JsonObject
                   ?? throw new JsonException("the file does not hold a JSON object");
            // Touch every member now: a duplicate key only shows when the object is first read.
            _ = root.Count;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            log.Warning($"The settings file {path} is not readable JSON ({e.Message}); the default settings apply and the file is left as it is.");
            return new PlayerSettings(path, log, new JsonObject(), fileUnreadable: true);
        }

        var settings = new PlayerSettings(path, log, root, fileUnreadable: false);
        var bad = new List<string>();
        if (root.ContainsKey(WindowModeKey) && settings.ReadWindowMode() == null) bad.Add(WindowModeKey);
        if (root.ContainsKey(MasterVolumeKey) && settings.ReadVolume() == null) bad.Add(MasterVolumeKey);
        if (root.ContainsKey(MuteKey) && settings.ReadBool(MuteKey) == null) bad.Add(MuteKey);
        foreach (var key in new[] { ReducedFlashingKey, ScreenShakeKey, HighContrastRingsKey })
            if (root.ContainsKey(key) && settings.ReadBool(key) == null) bad.Add(key);
        if (bad.Count > 0)
            log.Warning($"The settings file {path} has values the game cannot use for {string.Join(", ", bad)}; those settings take their defaults.");
        return settings;
    }

    /// <summary>Windowed unless the file says "fullscreen".</summary>
    public WindowMode WindowMode
    {
        get => ReadWindowMode() ?? WindowMode.Windowed;
        set => Set(WindowModeKey, value == WindowMode.Fullscreen ? "fullscreen" : "windowed");
    }

    /// <summary>0 (silent) to 1 (full), 1 by default; a value outside is clamped.</summary>
    public float MasterVolume
    {
        get => ReadVolume() ?? 1f;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The volume is a number from 0 to 1.");
            // Through the float's shortest text, so 0.8f lands in the file as 0.8.
            var clamped = Math.Clamp(value, 0f, 1f);
            Set(MasterVolumeKey, double.Parse(clamped.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The window's last place and size as a window (not full screen); null when the file has not all four as whole numbers.</summary>
    public (int X, int Y, int Width, int Height)? WindowPlacement
    {
        get => ReadInt(WindowXKey) is int x && ReadInt(WindowYKey) is int y && ReadInt(WindowWidthKey) is int w && ReadInt(WindowHeightKey) is int h
            ? (x, y, w, h)
            : null;
        set
        {
            if (value is not var (x, y, w, h)) return;
            Set(WindowXKey, x);
            Set(WindowYKey, y);
            Set(WindowWidthKey, w);
            Set(WindowHeightKey, h);
        }
    }

    public bool Mute
    {
        get => ReadBool(MuteKey) ?? false;
        set => Set(MuteKey, value);
    }

    // ---- the options screen: the fire key and the accessibility switches ----
    public const string FireKeyKey = "fire_key";
    public const string ReducedFlashingKey = "reduced_flashing";
    public const string ScreenShakeKey = "screen_shake";
    public const string HighContrastRingsKey = "high_contrast_rings";
    /// <summary>The fire key when the file names none: Space.</summary>
    public const string DefaultFireKeyName = "space";

    /// <summary>The fire key's name as written ("space", "f", "left", ...); the game decides whether it can fire.</summary>
    public string FireKeyName
    {
        get => root[FireKeyKey] is JsonValue v && v.TryGetValue<string>(out var s) && s.Trim().Length > 0 ? s.Trim() : DefaultFireKeyName;
        set => Set(FireKeyKey, value);
    }

    public bool ReducedFlashing { get => ReadBool(ReducedFlashingKey) ?? false; set => Set(ReducedFlashingKey, value); }
    public bool ScreenShake { get => ReadBool(ScreenShakeKey) ?? true; set => Set(ScreenShakeKey, value); }
    public bool HighContrastRings { get => ReadBool(HighContrastRingsKey) ?? false; set => Set(HighContrastRingsKey, value); }
    // ---- end of the options screen's keys ----

    /// <summary>An on/off switch by name ("ads", "analytics", ...); <paramref name="defaultValue"/> when absent or not a boolean.</summary>
    public bool GetSwitch(string name, bool defaultValue) => ReadBool(name) ?? defaultValue;

    public void SetSwitch(string name, bool value) => Set(name, value);

    /// <summary>A text setting by name (the addresses of the online services); null when absent or not a text.</summary>
    public string? GetText(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return root[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    }

    /// <summary>
    /// Writes the file when something changed, atomically. Never throws: a failure is logged as a
    /// warning (once per kind) and the change stays in memory to be written by a later save.
    /// Returns whether the file on disk now holds the settings.
    /// </summary>
    public bool Save()
    {
        if (!HasUnsavedChanges) return true;
        var folder = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            var text = new ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true })) root.WriteTo(writer);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(text.WrittenSpan);
                stream.Write("\n"u8);
                stream.Flush(flushToDisk: true);
            }
            if (fileUnreadable && File.Exists(path))
            {
                var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                var aside = $"{path}.broken-{stamp}";
                for (var n = 2; File.Exists(aside); n++) aside = $"{path}.broken-{stamp}-{n}";
                File.Move(path, aside);
                log.Info($"The unreadable settings file was kept as {aside}; {path} now holds the current settings.");
            }
            fileUnreadable = false;
            File.Move(temp, path, overwrite: true);
            HasUnsavedChanges = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { /* the folder is not writable: no temp file either */ }
            var kind = e.GetType().Name;
            if (warnedFailures.Add(kind))
                log.Warning($"Cannot write the settings file {path} ({e.Message}); the settings are kept for this run.");
            return false;
        }
    }

    private void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (root[key] is JsonNode old && JsonNode.DeepEquals(old, value)) return;
        root[key] = value;
        HasUnsavedChanges = true;
    }

    private WindowMode? ReadWindowMode() =>
        root[WindowModeKey] is JsonValue v && v.TryGetValue<string>(out var s)
            ? s switch { "windowed" => WindowMode.Windowed, "fullscreen" => WindowMode.Fullscreen, _ => null }
            : null;

    private float? ReadVolume() =>
        root[MasterVolumeKey] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d)
            ? (float)Math.Clamp(d, 0, 1)
            : null;

    private int? ReadInt(string key) =>
        root[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : null;

    private bool? ReadBool(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return root[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;
    }
}

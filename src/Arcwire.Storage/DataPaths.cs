using System.Runtime.InteropServices;

namespace Arcwire.Storage;

/// <summary>
/// Where the game keeps its files on the player's machine. Never the working directory.
/// <list type="bullet">
/// <item>Linux and other Unix: saves in $XDG_DATA_HOME/arcwire (else ~/.local/share/arcwire),
///   settings in $XDG_CONFIG_HOME/arcwire (else ~/.config/arcwire), logs in $XDG_STATE_HOME/arcwire
///   (else ~/.local/state/arcwire). A relative XDG path is ignored, as the XDG rules ask.</item>
/// <item>Windows: saves and settings in %APPDATA%\Arcwire, logs in %LOCALAPPDATA%\Arcwire\Logs.</item>
/// <item>macOS: saves and settings in ~/Library/Application Support/Arcwire, logs in ~/Library/Logs/Arcwire.</item>
/// <item>F12 screenshots in $XDG_PICTURES_DIR/Arcwire (else ~/Pictures/Arcwire; on Windows and
///   macOS the Pictures folder's Arcwire).</item>
/// <item><c>--data-dir DIR</c>: all of them in DIR, the screenshots in DIR/screenshots.</item>
/// </list>
/// Nothing is created here; each file's owner creates its folder when it first writes.
/// </summary>
public sealed class DataPaths
{
    public enum Platform { Unix, Windows, MacOS }

    /// <summary>Saves: the key-value store and the analytics log.</summary>
    public string Data { get; }
    /// <summary>Settings and remote settings.</summary>
    public string Config { get; }
    /// <summary>Logs.</summary>
    public string State { get; }

    /// <summary>F12 screenshots: the pictures folder's Arcwire (with <c>--data-dir DIR</c>, DIR/screenshots).</summary>
    public string Screenshots { get; init; }

    public string StoreFile => Path.Combine(Data, "arcwire.db");
    public string SettingsFile => Path.Combine(Config, "settings.json");
    public string RemoteSettingsFile => Path.Combine(Config, "remote-settings.json");
    public string AnalyticsFile => Path.Combine(Data, "analytics.jsonl");
    public string LogFile => Path.Combine(State, "arcwire.log");

    public DataPaths(string data, string config, string state)
    {
        Data = Path.GetFullPath(data);
        Config = Path.GetFullPath(config);
        State = Path.GetFullPath(state);
        Screenshots = Path.Combine(Data, "screenshots");
    }

    /// <summary>Everything in one folder (<c>--data-dir DIR</c>); a relative DIR is taken from the working directory.</summary>
    public static DataPaths InDirectory(string dir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dir);
        return new DataPaths(dir, dir, dir);
    }

    /// <summary>
    /// The folders for this run: <paramref name="dataDir"/> when given (from <c>--data-dir</c>),
    /// else this machine's usual places.
    /// </summary>
    /// <exception cref="InvalidOperationException">No home folder is known and no data folder was given.</exception>
    public static DataPaths Resolve(string? dataDir = null) =>
        dataDir != null
            ? InDirectory(dataDir)
            : ForPlatform(CurrentPlatform(), Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>The usual places on <paramref name="platform"/>, given its environment and home folder.</summary>
    public static DataPaths ForPlatform(Platform platform, Func<string, string?> environment, string? home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string Home() => IsAbsolute(home)
            ? home!
            : throw new InvalidOperationException(
                "No home folder is known, so there is no place for saves and settings; start the game with --data-dir DIR.");

        switch (platform)
        {
            case Platform.Windows:
            {
                var roaming = Absolute(environment("APPDATA")) ?? Path.Combine(Home(), "AppData", "Roaming");
                var local = Absolute(environment("LOCALAPPDATA")) ?? Path.Combine(Home(), "AppData", "Local");
                var data = Path.Combine(roaming, "Arcwire");
                return new DataPaths(data, data, Path.Combine(local, "Arcwire", "Logs")) { Screenshots = Path.Combine(Home(), "Pictures", "Arcwire") };
            }
            case Platform.MacOS:
            {
                var library = Path.Combine(Home(), "Library");
                var data = Path.Combine(library, "Application Support", "Arcwire");
                return new DataPaths(data, data, Path.Combine(library, "Logs", "Arcwire")) { Screenshots = Path.Combine(Home(), "Pictures", "Arcwire") };
            }
            default:
            {
                string Xdg(string variable, params string[] fallback) =>
                    Path.Combine(Absolute(environment(variable)) ?? Path.Combine([Home(), .. fallback]), "arcwire");
                var pictures = Absolute(environment("XDG_PICTURES_DIR")) ?? Path.Combine(Home(), "Pictures");
                return new DataPaths(
                    Xdg("XDG_DATA_HOME", ".local", "share"),
                    Xdg("XDG_CONFIG_HOME", ".config"),
                    Xdg("XDG_STATE_HOME", ".local", "state"))
                { Screenshots = Path.Combine(pictures, "Arcwire") };
            }
        }
    }

    public override string ToString() => $"data {Data}, config {Config}, state {State}";

    private static Platform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Platform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Platform.MacOS
        : Platform.Unix;

    private static string? HomeFolder()
    {
        var home = Environment.GetEnvironmentVariable(OperatingSystem.IsWindows() ? "USERPROFILE" : "HOME");
        return IsAbsolute(home) ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    private static string? Absolute(string? path) => IsAbsolute(path) ? path : null;

    private static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);
}

/*
 * Works out folder paths without creating or checking them. Resolve takes the first case that
 * fits: a given folder, Windows, macOS, then XDG for the rest; the file properties then join their
 * names to the folders it chose.
 */
namespace Arcwire.Desktop.App;

/// <summary>
/// Where saves and logs go: the XDG folders (or the platform's own), or one folder given with
/// --data-dir. Never the working directory.
/// </summary>
internal sealed record LocalPaths(string Data, string Config, string State)
{
    public string StoreFile => Path.Combine(Data, "arcwire.db");
    public string LogFile => Path.Combine(State, "arcwire.log");

    public static LocalPaths Resolve(string? dataDir)
    {
        if (dataDir is not null)
        {
            // Made absolute once, so a later change of the working directory can't move the saves.
            var d = Path.GetFullPath(dataDir);
            return new LocalPaths(d, d, d);
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var app = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Arcwire");
            return new LocalPaths(app, app, Path.Combine(app, "logs"));
        }
        if (OperatingSystem.IsMacOS())
        {
            var app = Path.Combine(home, "Library", "Application Support", "Arcwire");
            return new LocalPaths(app, app, Path.Combine(home, "Library", "Logs", "Arcwire"));
        }
        // An unset, empty or relative variable gives the fallback: XDG_DATA_HOME=data is ignored,
        // and the store lands in .local/share/arcwire under the home folder.
        static string Xdg(string name, string fallback) =>
            Environment.GetEnvironmentVariable(name) is string v && Path.IsPathRooted(v) ? v : fallback;
        return new LocalPaths(
            Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), "arcwire"),
            Path.Combine(Xdg("XDG_CONFIG_HOME", Path.Combine(home, ".config")), "arcwire"),
            Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(home, ".local", "state")), "arcwire"));
    }
}

using System.Reflection;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.App;

/// <summary>
/// Everything one run owns outside the window: the folders, the log (console and log file), the
/// save store and the world. Disposing it saves the store and closes the log: every way out of a
/// run goes through here.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly FileLog fileLog;
    private bool disposed;

    private GameSession(RunSettings settings, DataPaths paths, FileLog fileLog, ILog log, IKeyValueStore store)
    {
        Settings = settings;
        Paths = paths;
        this.fileLog = fileLog;
        Log = log;
        Store = store;
        // A developer start at a little level plays on a copy in memory: the saves stay as they are.
        World = new World(log, settings.Show is { } show ? show.StoreFor(store) : settings.StartLevel is int level ? DevLevelStart.StoreFor(store, level) : store, settings.Seed);
        World.app.version = Version;
        World.app.developerMode = settings.Developer;
        UIInput.Install(World);
        World.SetService(new Game.DrawingsFolder(settings.DrawingsDir ?? Path.Combine(paths.Data, Game.PlayerDrawings.FolderName)));
    }

    public RunSettings Settings { get; }
    /// <summary>Where this run keeps saves, settings and logs.</summary>
    public DataPaths Paths { get; }
    public ILog Log { get; }
    public IKeyValueStore Store { get; }
    public World World { get; }

    /// <summary>The program's version, as <c>--version</c> prints it.</summary>
    public static string Version =>
        typeof(GameSession).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameSession).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public static GameSession Open(RunSettings settings)
    {
        var paths = DataPaths.Resolve(settings.DataDir);
        var fileLog = new FileLog(paths.LogFile);
        // The bot and the benchmark print their own lines: the console then shows only what went wrong.
        ILog console = settings.AutoPlay || settings.Bench ? new Cli.QuietConsoleLog() : new ConsoleLog();
        ILog log = new TeeLog(console, fileLog);
        log.Info($"arcwire {Version} starting; saves in {paths.Data}, log in {paths.LogFile}");
        var store = SqliteKeyValueStore.Open(paths.StoreFile, log);
        return new GameSession(settings, paths, fileLog, log, store);
    }

    /// <summary>Saves the store; a failure is logged, never thrown (the run is ending anyway).</summary>
    public void SaveStore()
    {
        try { Store.Save(); }
        catch (Exception e) { Log.Error($"saving the game failed: {e.Message}"); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        SaveStore();
        if (Store is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception e) { Log.Error($"closing the save store failed: {e.Message}"); }
        }
        Log.Info("arcwire stopped");
        fileLog.Dispose();
    }
}

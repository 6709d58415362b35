using System.Reflection;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.App;

/// <summary>
/// Everything one run owns outside the window: the data folder's lock, the folders, the log
/// (console and log file), the save store and the world, and the run's way out
/// (<see cref="Exit"/>). Disposing it runs that way out: the game's pause step, the work added
/// there, the save store saved and closed, the log's stop line.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly FileLog fileLog;
    private readonly InstanceLock instance;

    private GameSession(RunSettings settings, DataPaths paths, InstanceLock instance, FileLog fileLog, ILog log, IKeyValueStore store)
    {
        Settings = settings;
        Paths = paths;
        this.instance = instance;
        this.fileLog = fileLog;
        Log = log;
        Store = store;
        Exit = new OrderlyExit(log, reason =>
        {
            Log.Info($"arcwire stopped: {reason}");
            fileLog.Dispose();
        });
        Exit.AddClosing("closing the save store", CloseStore);
        // The folder is let go last, when nothing of this run writes there any more.
        Exit.AddCleanup("releasing the data folder", instance.Dispose);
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
    /// <summary>How this run ends: add work that must run before the store and the files close.</summary>
    public OrderlyExit Exit { get; }

    /// <summary>The program's version, as <c>--version</c> prints it.</summary>
    public static string Version =>
        typeof(GameSession).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameSession).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Opens a run on its data folder.</summary>
    /// <param name="folderTaken">Told as soon as the data folder is this run's (the window may open then: the rest of the opening is the log and the store).</param>
    /// <exception cref="AlreadyRunningException">Another copy of the game plays on that folder.</exception>
    public static GameSession Open(RunSettings settings, Action? folderTaken = null)
    {
        var paths = DataPaths.Resolve(settings.DataDir);
        // Before anything is opened or written: a second copy touches nothing of the first one's.
        var instance = InstanceLock.TryTake(paths.Data) ?? throw new AlreadyRunningException(paths.Data);
        folderTaken?.Invoke();
        FileLog fileLog;
        IKeyValueStore store;
        try
        {
            fileLog = new FileLog(paths.LogFile);
        }
        catch
        {
            instance.Dispose();
            throw;
        }
        // The bot and the benchmark print their own lines: the console then shows only what went wrong.
        // The console shows real problems and what a run announces; --verbose echoes every line.
        ILog console = settings.Verbose && !(settings.AutoPlay || settings.Bench) ? new ConsoleLog() : new Cli.QuietConsoleLog();
        ILog log = new TeeLog(console, fileLog);
        log.Info($"arcwire {Version} starting; saves in {paths.Data}, log in {paths.LogFile}");
        // The store commits on a thread of its own; the log says when the progress is on disk.
        try { store = SqliteKeyValueStore.Open(paths.StoreFile, log, StoreOptions); }
        catch
        {
            fileLog.Dispose();
            instance.Dispose();
            throw;
        }
        return new GameSession(settings, paths, instance, fileLog, log, store);
    }

    /// <summary>How a run's store is opened: the progress is announced in the log once it is committed.</summary>
    public static StoreOptions StoreOptions { get; } = new() { Announce = [ProgressKey] };

    /// <summary>The player's progress in the store (the little level after the last one won).</summary>
    public const string ProgressKey = "CurrentLevelNumber";

    /// <summary>
    /// A line for the player's console as well as the log (the start-up line, a headless run's
    /// summary); with <c>--verbose</c> the console has every line anyway.
    /// </summary>
    public void Announce(string line)
    {
        if (Settings.Verbose && !(Settings.AutoPlay || Settings.Bench))
        {
            Log.Info(line);
            return;
        }
        fileLog.Info(line);
        try { Console.Out.WriteLine(line); }
        catch (IOException) { /* the terminal is gone */ }
    }

    /// <summary>Saves the store; a failure is logged, never thrown (the run is ending anyway).</summary>
    public void SaveStore()
    {
        try { Store.Save(); }
        catch (Exception e) { Log.Error($"saving the game failed: {e.Message}"); }
    }

    private void CloseStore()
    {
        SaveStore();
        if (Store is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception e) { Log.Error($"closing the save store failed: {e.Message}"); }
        }
    }

    /// <summary>Ends the run the orderly way (<see cref="Exit"/>), for the reason the run was asked to stop, if any.</summary>
    public void Dispose() => Exit.Run(World.app.quitReason ?? "the run is over");
}

using Arcwire.Desktop.Cli;
using Arcwire.Desktop.Online;
using Arcwire.Desktop.Plugins;
using Arcwire.Desktop.Window;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Storage;

namespace Arcwire.Desktop.App;

/// <summary>
/// Plays one run as the command line asked: in the window, or headless. However it ends (the
/// window closed, a signal, the last frame, an error), it ends through the session's
/// <see cref="OrderlyExit"/>: a stop asked for by SIGTERM, SIGINT or SIGHUP exits 0.
/// </summary>
public static class GameRunner
{
    public static int Run(RunSettings settings, TextWriter output, TextWriter error)
    {
        StartupTimeline.Mark("command line");
        if (!settings.Headless && DisplayCheck.Problem() is string problem)
        {
            error.WriteLine($"no display: {problem}");
            return ExitCodes.Usage;
        }

        // A benchmark without a data folder plays from a fresh one (the first level, nothing of the
        // player's touched) that goes away afterwards.
        if (settings.BenchWindowFrames > 0 && settings.DataDir is null)
            settings = settings with { DataDir = BotOptions.ScratchFolder("arcwire-bench-"), ScratchDataDir = true };
        using var signals = ExitSignals.Listen();
        StartupTimeline.Mark("display check");
        try { return Play(settings, signals, output, error); }
        finally
        {
            // Also when the run could not even open its session.
            if (settings.ScratchDataDir && settings.DataDir is string scratch) RemoveScratch(scratch);
        }
    }

    private static void RemoveScratch(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>What the start made ready before the run's loop takes over.</summary>
    private sealed record Begun(GameSession Session, Action<World> Build, string SceneName, PlayerSettings PlayerSettings, GameOptions Options, EarlyStart? Early);

    /// <summary>
    /// The run. A window is opened on this thread while everything else of the start (the data
    /// folder's log and store, the settings, the plug-ins, the sound card and the game's scene) is
    /// made beside it: the window's own creation is the longest single step of a start and needs
    /// none of it. Only the data folder is waited for, so a second copy of the game says so without
    /// a window.
    /// </summary>
    private static int Play(RunSettings settings, ExitSignals signals, TextWriter output, TextWriter error)
    {
        if (!OpensWindow(settings)) return Run(Begin(settings, signals, error, folderTaken: null, sound: null), signals, output, window: null);
        if (!settings.TestScene && !settings.SdkTest) Game.Scene.LevelTemplateBuilder.WarmImporter();
        var taken = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var sound = new TaskCompletionSource<Audio.RaylibAudioDevice?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var beside = Task.Run(() => Begin(settings, signals, error, () => taken.TrySetResult(), sound.Task));
        Task.WaitAny(beside, taken.Task);
        WindowOpened? window = null;
        try
        {
            if (!beside.IsCompleted || beside is { IsCompletedSuccessfully: true, Result: not null })
            {
                // The screenshots folder first: the window library takes the working directory of the
                // moment the window opens as the place for its captures.
                var heldLog = new HeldLog();
                var shots = ScreenshotFolder.Enter(DataPaths.Resolve(settings.DataDir).Screenshots, heldLog);
                bool open = DesktopHost.OpenWindow(settings);
                // The sound card on this thread too, after the window (the scene beside waits for it).
                var audio = open ? new Audio.RaylibAudioDevice(heldLog) : null;
                StartupTimeline.Mark("sound device");
                window = new WindowOpened(open, shots, heldLog, audio);
            }
        }
        finally { sound.TrySetResult(window?.Audio); }
        Begun? begun;
        try { begun = beside.GetAwaiter().GetResult(); }
        catch
        {
            window?.Abandon();
            throw;
        }
        if (begun is null) window?.Abandon();
        return Run(begun, signals, output, window);
    }

    /// <summary>Whether this run plays in the window (not headless, not the bot, not the benchmark of the headless host).</summary>
    private static bool OpensWindow(RunSettings settings) => !settings.AutoPlay && !settings.Bench && !settings.Headless;

    /// <summary>
    /// Opens the session and makes what the run needs before its loop; null when the session could
    /// not be opened (already said on <paramref name="error"/>). For a window (<paramref name="sound"/>:
    /// the sound card the window's thread opens) the scene is built too (see <see cref="EarlyStart"/>).
    /// </summary>
    private static Begun? Begin(RunSettings settings, ExitSignals signals, TextWriter error, Action? folderTaken, Task<Audio.RaylibAudioDevice?>? sound)
    {
        GameSession session;
        try { session = GameSession.Open(settings, folderTaken); }
        catch (AlreadyRunningException e)
        {
            error.WriteLine(e.Message);
            return null;
        }
        catch (InvalidOperationException e)
        {
            // No home folder and no --data-dir: nowhere to keep saves.
            error.WriteLine($"error: {e.Message} (give a folder with --data-dir)");
            return null;
        }
        try
        {
            StartupTimeline.Mark("log and store");
            // The saved level's drawing is imported from now on, so the first frame finds it ready.
            if (sound is not null && !settings.TestScene && !settings.SdkTest) Game.Scene.LevelTemplateBuilder.WarmDrawings(session.Store.GetInt("CurrentLevelNumber", 0));
            var world = session.World;
            signals.Forward(reason => world.app.RequestQuit(reason));
            if (settings.ScratchDataDir && settings.DataDir is string scratch)
                session.Exit.AddCleanup("removing the scratch folder", () => RemoveScratch(scratch));
            var playerSettings = PlayerSettings.Load(session.Paths.SettingsFile, session.Log);
            var options = OptionsFile.Read(playerSettings, settings, session.Log);
            world.SetService(options);
            session.Log.Info("options: " + OptionsFile.Describe(options));
            OptionsFile.Keep(options, playerSettings);
            var pluginOptions = PluginOptions.For(session.Paths, settings.NoAds, settings.NoAnalytics, playerSettings) with
            {
                // The bot, the benchmark and a developer's start at a level never reach the publisher's
                // services: their plays are not a player's (and a developer start writes nothing back).
                Online = settings.AutoPlay || settings.Bench || settings.StartLevel is not null
                    ? OnlineSettings.None
                    : OnlineSettings.Load(OnlineSettings.DefaultPublisherFile, playerSettings, session.Log),
                ServiceStore = session.Store as IServiceStore,
            };
            var plugins = DesktopPlugins.Register(world, pluginOptions);
            plugins.Follow(options);
            session.Exit.Add("sending the last analytics batch", () => plugins.SendLastBatch(OnlineServices.LastBatchBudget));
            session.Exit.AddClosing("closing the plug-ins", plugins.Dispose);
            session.Exit.PauseOnExit(world);
            StartupTimeline.Mark("settings and plug-ins");
            var (build, sceneName) = SceneSource.Choose(settings.TestScene, settings.SdkTest, settings.Preview);
            if (settings.StartLevel is int level) build = DevLevelStart.Wrap(build, level);
            if (settings.Show is { } show) build = show.Wrap(build);
            var early = sound is not null ? EarlyStart.Begin(session, build, sound) : null;
            return new Begun(session, build, sceneName, playerSettings, options, early);
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    private static int Run(Begun? begun, ExitSignals signals, TextWriter output, WindowOpened? window)
    {
        if (begun is null) return ExitCodes.Failed;
        var session = begun.Session;
        using var owned = session;
        // Before the session closes: the scene being built beside is waited for.
        using var early = begun.Early;
        var world = session.World;
        try
        {
            int code = RunMode(begun, output, window);
            // A player who stops the game with a signal has stopped it, not failed it.
            return signals.Reason is not null ? ExitCodes.Ok : code;
        }
        catch (IOException e) when (signals.Reason is not null && Console.IsOutputRedirected is false)
        {
            // Stopped from the terminal that has gone away (SIGHUP): the run's last lines had nowhere to go.
            session.Log.Warning($"stopping: the console is gone ({e.Message})");
            return ExitCodes.Ok;
        }
        catch (Exception e)
        {
            session.Log.Error($"arcwire stopped on an error: {e}");
            world.app.RequestQuit($"an error ({e.GetType().Name}: {e.Message})");
            return ExitCodes.Failed;
        }
    }

    private static int RunMode(Begun begun, TextWriter output, WindowOpened? window)
    {
        var session = begun.Session;
        var settings = session.Settings;
        if (settings.AutoPlay) return AutoPlayMode.Run(session, begun.Build, output);
        if (settings.Bench) return BenchMode.Run(session, begun.Build, output);
        if (settings.Headless) return RunHeadless(session, begun.Build, begun.SceneName);
        return DesktopHost.Run(session, begun.Build, begun.SceneName, Look(begun.Options, begun.PlayerSettings), begun.PlayerSettings, window, begun.Early);
    }

    private static WindowLook Look(GameOptions options, PlayerSettings playerSettings) => new()
    {
        Bloom = options.Glow,
        Volume = options.Mute ? 0f : options.MasterVolume,
        Fullscreen = options.Fullscreen,
        PauseOnFocusLoss = playerSettings.GetSwitch(AppFocus.PauseOnFocusLossSwitch, true),
    };

    /// <summary>The same loop without a window, 1/60 s a frame, sounds recorded instead of played.</summary>
    public static int RunHeadless(GameSession session, Action<World> build, string sceneName)
    {
        var world = session.World;
        world.SetService<IAudioDevice>(new RecordingAudioDevice());
        var host = new HeadlessHost(world);
        session.Announce($"arcwire {GameSession.Version}: headless, saves in {session.Paths.Data}, log in {session.Paths.LogFile}");
        host.Load(build);
        host.RunFrames(session.Settings.Frames);
        session.Announce($"headless: {sceneName}, {world.time.frameCount} frames, {world.time.timeAsDouble:0.###} s of game time");
        if (world.exceptionCount > 0)
        {
            session.Log.Error($"headless: {world.exceptionCount} error(s) during the run; the last: {world.lastException?.Message}");
            return ExitCodes.Failed;
        }
        return ExitCodes.Ok;
    }
}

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

    private static int Play(RunSettings settings, ExitSignals signals, TextWriter output, TextWriter error)
    {
        GameSession session;
        try { session = GameSession.Open(settings); }
        catch (AlreadyRunningException e)
        {
            error.WriteLine(e.Message);
            return ExitCodes.Failed;
        }
        catch (InvalidOperationException e)
        {
            // No home folder and no --data-dir: nowhere to keep saves.
            error.WriteLine($"error: {e.Message} (give a folder with --data-dir)");
            return ExitCodes.Failed;
        }
        using var owned = session;
        StartupTimeline.Mark("log and store");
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
        try
        {
            int code = RunMode(session, build, sceneName, playerSettings, options, output);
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

    private static int RunMode(GameSession session, Action<World> build, string sceneName, PlayerSettings playerSettings, GameOptions options, TextWriter output)
    {
        var settings = session.Settings;
        if (settings.AutoPlay) return AutoPlayMode.Run(session, build, output);
        if (settings.Bench) return BenchMode.Run(session, build, output);
        if (settings.Headless) return RunHeadless(session, build, sceneName);
        var look = new WindowLook
        {
            Bloom = options.Glow,
            Volume = options.Mute ? 0f : options.MasterVolume,
            Fullscreen = options.Fullscreen,
            PauseOnFocusLoss = playerSettings.GetSwitch(AppFocus.PauseOnFocusLossSwitch, true),
        };
        return DesktopHost.Run(session, build, sceneName, look, playerSettings);
    }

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

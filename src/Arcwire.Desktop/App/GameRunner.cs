using Arcwire.Desktop.Cli;
using Arcwire.Desktop.Plugins;
using Arcwire.Desktop.Window;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.App;

/// <summary>Plays one run as the command line asked: in the window, or headless.</summary>
public static class GameRunner
{
    public static int Run(RunSettings settings, TextWriter output, TextWriter error)
    {
        if (!settings.Headless && DisplayCheck.Problem() is string problem)
        {
            error.WriteLine($"no display: {problem}");
            return ExitCodes.Usage;
        }

        // A benchmark without a data folder plays from a fresh one (the first level, nothing of the
        // player's touched) that goes away afterwards.
        string? scratch = null;
        if (settings.BenchWindowFrames > 0 && settings.DataDir is null)
        {
            scratch = Path.Combine(Path.GetTempPath(), "arcwire-bench-" + Guid.NewGuid().ToString("N"));
            settings = settings with { DataDir = scratch };
        }
        try { return Play(settings, output, error); }
        finally
        {
            if (scratch is not null)
            {
                try { Directory.Delete(scratch, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private static int Play(RunSettings settings, TextWriter output, TextWriter error)
    {
        GameSession session;
        try { session = GameSession.Open(settings); }
        catch (InvalidOperationException e)
        {
            // No home folder and no --data-dir: nowhere to keep saves.
            error.WriteLine($"error: {e.Message} (give a folder with --data-dir)");
            return ExitCodes.Failed;
        }
        using var owned = session;
        var playerSettings = PlayerSettings.Load(session.Paths.SettingsFile, session.Log);
        using var plugins = DesktopPlugins.Register(session.World, PluginOptions.For(session.Paths, settings.NoAds, settings.NoAnalytics, playerSettings));
        var (build, sceneName) = SceneSource.Choose(settings.TestScene, settings.SdkTest);
        if (settings.StartLevel is int level) build = DevLevelStart.Wrap(build, level);
        if (settings.Show is { } show) build = show.Wrap(build);
        try
        {
            if (settings.AutoPlay) return AutoPlayMode.Run(session, build, output);
            if (settings.Bench) return BenchMode.Run(session, build, output);
            if (settings.Headless) return RunHeadless(session, build, sceneName);
            var look = new WindowLook
            {
                Bloom = !settings.NoBloom && playerSettings.GetSwitch(WindowLook.BloomSwitch, true),
                Volume = playerSettings.Mute ? 0f : playerSettings.MasterVolume,
                Fullscreen = playerSettings.WindowMode == WindowMode.Fullscreen,
            };
            return DesktopHost.Run(session, build, sceneName, look);
        }
        catch (Exception e)
        {
            session.Log.Error($"arcwire stopped on an error: {e}");
            return ExitCodes.Failed;
        }
    }

    /// <summary>The same loop without a window, 1/60 s a frame, sounds recorded instead of played.</summary>
    public static int RunHeadless(GameSession session, Action<World> build, string sceneName)
    {
        var world = session.World;
        world.SetService<IAudioDevice>(new RecordingAudioDevice());
        var host = new HeadlessHost(world);
        host.Load(build);
        host.RunFrames(session.Settings.Frames);
        session.Log.Info($"headless: {sceneName}, {session.Settings.Frames} frames, {world.time.timeAsDouble:0.###} s of game time");
        if (world.exceptionCount > 0)
        {
            session.Log.Error($"headless: {world.exceptionCount} error(s) during the run; the last: {world.lastException?.Message}");
            return ExitCodes.Failed;
        }
        return ExitCodes.Ok;
    }
}

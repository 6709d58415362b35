using System.Diagnostics;
using System.Numerics;
using Arcwire.Desktop.App;
using Arcwire.Desktop.Audio;
using Arcwire.Desktop.Cli;
using Arcwire.Desktop.Rendering;
using Arcwire.Engine;
using Arcwire.Storage;
using Arcwire.Game;
using Raylib_cs;

namespace Arcwire.Desktop.Window;

/// <summary>
/// The game in a window: 720 × 1280 logical pixels letterboxed into a resizable window, 60 frames
/// a second with vertical sync. Each frame: read input → <see cref="World.Step"/> (whose render
/// phase draws through <see cref="RaylibRenderer"/>) → present. Losing focus or being minimised
/// pauses the application (<c>OnApplicationPause(true)</c>) and freezes the game (see
/// <see cref="AppFocus"/>); coming back resumes it. Closing the window, a quit request (a
/// signal) and a lost display connection all end the run through the session's
/// <see cref="OrderlyExit"/>.
/// </summary>
public sealed class DesktopHost : GameHost
{
    private readonly GameSession session;
    private readonly InputPump input;
    private readonly RaylibRenderer renderer;
    private readonly RaylibAudioDevice audio;
    // Start-up frames are slow: the run's figures leave the first ten out.
    private readonly FrameStats stats = new(ignoreFirst: 10);
    private Letterbox box;
    private readonly AppFocus focus;
    private readonly WindowModeSwitch mode;
    /// <summary>The window line's details, logged once the first frame is on the screen.</summary>
    private string startDetails = "";
    /// <summary>The player's options (volume, glow, full screen from the options screen), when the run has them.</summary>
    private GameOptions? options;
    private bool windowModeChanged;
    private ScreenshotFolder? screenshots;
    private WindowNotice? notice;

    private DesktopHost(GameSession session, InputPump input, RaylibRenderer renderer, RaylibAudioDevice audio, WindowLook look, WindowModeSwitch mode) : base(session.World)
    {
        this.session = session;
        this.mode = mode;
        focus = new AppFocus { FreezeWhenAway = look.PauseOnFocusLoss };
        this.input = input;
        this.renderer = renderer;
        this.audio = audio;
    }

    /// <summary>Frame times of the run so far (work per frame, without the wait for the display).</summary>
    public FrameStats Stats => stats;

    /// <summary>
    /// Opens the window (on the thread that will run the frames), as the run's settings ask: the
    /// size, and for a benchmark no wait for the display. False when it could not be opened.
    /// </summary>
    public static bool OpenWindow(RunSettings settings)
    {
        bool bench = settings.BenchWindowFrames > 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A benchmark runs flat out (no wait for the display), so a frame's time is all its work.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (bench ? 0 : ConfigFlags.VSyncHint));
        var (width, height) = settings.WindowSize ?? (Screen.referenceWidth, Screen.referenceHeight);
        StartupTimeline.Mark("before the window");
        Raylib.InitWindow(width, height, "Arcwire");
        StartupTimeline.Mark("window");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply();
        Rlgl.DisableBackfaceCulling();
        Raylib.SetTargetFPS(bench ? 0 : 60);
        Raylib.SetWindowMinSize(180, 320);
        return true;
    }

    /// <summary>Closes a window opened by <see cref="OpenWindow"/> that no run took over.</summary>
    public static void CloseWindow() => Raylib.CloseWindow();

    /// <param name="playerSettings">Where the window's mode, place and size are remembered (null: nowhere).</param>
    /// <param name="opened">The window, opened already (<see cref="OpenWindow"/>) with its screenshots folder; null: opened here.</param>
    /// <param name="early">The scene, built while the window opened (null: built here).</param>
    internal static int Run(GameSession session, Action<World> build, string sceneName, WindowLook? look = null, PlayerSettings? playerSettings = null, WindowOpened? opened = null, EarlyStart? early = null)
    {
        var settings = session.Settings;
        look ??= new WindowLook();
        bool bench = settings.BenchWindowFrames > 0;
        if (early is null && !settings.TestScene && !settings.SdkTest)
        {
            // The saved level's drawing is imported while the window opens and the glyphs are made,
            // so the game's first frame finds it ready instead of importing it then.
            Game.Scene.LevelTemplateBuilder.WarmDrawings(session.Store.GetInt("CurrentLevelNumber", 0));
        }
        opened?.Log.Attach(session.Log);
        // F12 captures land in the screenshots folder, never where the game was started (entered
        // before the window opens: the library keeps the working directory of that moment).
        using var screenshots = opened?.Screenshots ?? ScreenshotFolder.Enter(session.Paths.Screenshots, session.Log);
        if (!(opened?.Open ?? OpenWindow(settings)))
        {
            early?.Dispose();
            opened?.Audio?.Dispose();
            session.Log.Error("no display: the window could not be opened");
            return ExitCodes.Usage;
        }
        // A window of a given size (screenshots, benchmarks) stays that size, and is not remembered.
        var remembered = settings.WindowSize is null ? playerSettings : null;
        if (settings.WindowSize is null) Place(remembered?.WindowPlacement);
        var mode = new WindowModeSwitch(session.Log, fullScreenNow: false);
        if (look.Fullscreen && settings.WindowSize is null)
        {
            mode.fullScreen = true;
            mode.Apply("the settings");
        }
        if (remembered is not null) session.Exit.Add("remembering the window", () => mode.Remember(remembered));

        bool hook = X11ButtonHook.Install();
        // The display going away: the same way out, then exit 1 (the library would end us anyway).
        X11DisplayLoss.Install(() => session.Exit.Run("the display connection was lost"), ExitCodes.Failed);
        RaylibAudioDevice? audio = null;
        RaylibRenderer? renderer = null;
        DesktopHost? hostRef = null;
        try
        {
            // The renderer's shaders are made while the scene may still be being built beside.
            renderer = new RaylibRenderer(session.Log) { BloomEnabled = look.Bloom };
            StartupTimeline.Mark("renderer");
            audio = opened?.Audio ?? new RaylibAudioDevice(session.Log);
            audio.MasterVolume = look.Volume;
            if (opened?.Audio is null) StartupTimeline.Mark("sound device");
            early?.Wait();
            if (early is not null) StartupTimeline.Mark("waited for the scene");
            var host = new DesktopHost(session, new InputPump(hook, X11ButtonHook.SeesKeys), renderer, audio, look, mode);
            host.options = session.World.GetService<GameOptions>();
            host.screenshots = screenshots;
            host.notice = new WindowNotice(session.Store as Storage.SqliteKeyValueStore, screenshots);
            if (host.options is not null) host.options.Changed += host.ApplyOption;
            hostRef = host;
            session.World.SetService<IAudioDevice>(audio);
            session.World.render = host.Draw;
            host.startDetails = $"{sceneName}, font {renderer.FontPath ?? "built-in"}, short clicks {(hook ? "seen" : "polled")}, Alt+Enter {(X11ButtonHook.SeesKeys ? "by the key event" : "polled")}, glow {(look.Bloom ? "on" : "off")}";
            if (early is null)
            {
                host.Load(build);
                StartupTimeline.Mark("scene");
            }
            else if (early.Failure is Exception failed)
            {
                // Thrown where the scene would have been built here, as if it had been.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failed).Throw();
            }
            // The glyphs of the first screen's texts are made while its first game step runs.
            renderer.PrepareTexts(session.World, Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Screen.referenceWidth, Screen.referenceHeight), PixelScale());
            int code = host.Loop();
            session.Log.Info($"input: {host.input.FireKeyPresses} fire key presses to the game, {host.input.TotalFullscreenToggles} full-screen toggles");
            session.Log.Info($"frames: {host.stats.Summary()}{(settings.FrameStats ? " (until drawn)" : " (without drawing on the card)")}");
            session.Log.Info($"memory: peak resident {ProcessCounters.PeakResidentMb():0} MB");
            if (bench) host.ReportBench();
            return code;
        }
        finally
        {
            // Nothing of the world is touched while the scene may still be being built beside.
            early?.Dispose();
            if (session.World.GetService<GameOptions>() is { } o && hostRef is not null) o.Changed -= hostRef.ApplyOption;
            // The game pauses while its scene is still there; the rest of the way out follows in the session.
            session.Exit.SendPause();
            X11DisplayLoss.Uninstall();
            session.World.render = null;
            session.World.Clear();
            renderer?.Dispose();
            audio?.Dispose();
            X11ButtonHook.Uninstall();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The window where it was last time (kept on a monitor that exists now), or fitted to the screen.</summary>
    private static void Place((int X, int Y, int Width, int Height)? last)
    {
        if (last is not var (x, y, w, h))
        {
            FitToMonitor();
            return;
        }
        var b = WindowPlacement.Fit(new WindowBounds(x, y, w, h), WindowModeSwitch.Monitors(), PlayCommand.MinWindowWidth, PlayCommand.MinWindowHeight);
        Raylib.SetWindowSize(b.Width, b.Height);
        Raylib.SetWindowPosition(b.X, b.Y);
    }

    /// <summary>A window that fits on the screen: the full 720 × 1280 where there is room, else smaller at 9:16.</summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        int h = Math.Min(Screen.referenceHeight, mh - 80);
        int w = Math.Min(mw, h * Screen.referenceWidth / Screen.referenceHeight);
        h = w * Screen.referenceHeight / Screen.referenceWidth;
        if (h == Screen.referenceHeight || h <= 0) return;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
    }

    private int Loop()
    {
        var settings = session.Settings;
        var clock = new Stopwatch();
        var period = new Stopwatch();
        int benchEnd = settings.BenchWindowFrames > 0 ? BenchWarmup + settings.BenchWindowFrames : 0;
        if (benchEnd > 0)
        {
            int room = Math.Max(2, settings.BenchWindowFrames + 1);
            benchWork = new FrameStats(room);
            benchPeriods = new FrameStats(room);
            benchDraw = new FrameStats(room);
        }
        // A long benchmark can have the bot play instead of fire being held: it goes on from the win
        // screens and restarts after a loss, so the run plays on through the levels as a player would.
        var bot = settings.BenchBot && benchEnd > 0 ? new Arcwire.Game.Bot.AutoPlayer(World) : null;
        var pilot = bot is null && settings.AutofireFrame is int from ? new FirePilot(from, careful: benchEnd > 0) : null;
        while (!World.app.quitRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                World.app.RequestQuit("the window was closed");
                break;
            }
            clock.Restart();
            if (World.time.frameCount >= BenchWarmup && benchEnd > 0)
            {
                // Frame to frame, presenting included: what the player's frame rate follows.
                if (period.IsRunning)
                {
                    benchPeriods.Add(period.Elapsed.TotalMilliseconds);
                    benchCounters.Frame();
                }
                else benchCounters.Start(settings.BenchWindowFrames);
                period.Restart();
            }
            box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Screen.referenceWidth, Screen.referenceHeight);
            Raylib.BeginDrawing();
            UpdateFocus();
            input.Poll(World, box);
            screenshots?.AfterCapture();
            for (int i = 0; i < input.FullscreenToggles; i++)
            {
                mode.Toggle("Alt+Enter or F11");
                // The options screen shows it, and the settings file keeps it for the next start.
                if (options is not null) options.Fullscreen = mode.fullScreen;
                windowModeChanged = false;
            }
            if (windowModeChanged)
            {
                windowModeChanged = false;
                if (options is not null) mode.fullScreen = options.Fullscreen;
            }
            mode.Apply("the options screen");
            pilot?.BeforeFrame(World);
            bot?.Step();
            // Scripted runs (benchmark, held fire, a screen shown) step the game by whole sixtieths, so every run
            // plays the same frames whatever the machine's speed.
            RunFrame(pilot is not null || bot is not null || settings.Show is not null ? 1f / 60f : Raylib.GetFrameTime());
            if (World.time.frameCount == 1) StartupTimeline.Mark("first frame's end");
            audio.Update();
            notice?.Draw(box, renderer.Fonts);
            int frame = World.time.frameCount;
            if (settings.FrameStats)
            {
                // The card draws later (at the latest when the frame is shown): wait for it, so the
                // figure is the whole frame's work and not just the handing over of draw calls.
                Rlgl.DrawRenderBatchActive();
                GlFinish.Wait();
            }
            stats.Add(clock.Elapsed.TotalMilliseconds);
            if (benchEnd > 0 && frame > BenchWarmup) benchWork.Add(clock.Elapsed.TotalMilliseconds);
            if (settings.Screenshot is string path && frame >= settings.AtFrame)
            {
                int code = Screenshot(path);
                Raylib.EndDrawing();
                return code;
            }
            Raylib.EndDrawing();
            // What the start-up (and then each minute of play) left free in the heaps goes back to the system.
            if (NativeHeap.TrimAfter(frame)) NativeHeap.TrimSoon();
            if (frame == 1)
            {
                StartupTimeline.Mark("presented");
                AnnounceWindow();
            }
            if (settings.Frames > 0 && frame >= settings.Frames) break;
            if (benchEnd > 0 && frame >= benchEnd)
            {
                benchCounters.Stop();
                break;
            }
        }
        return ExitCodes.Ok;
    }

    /// <summary>
    /// The start-up line, once the first frame is on the screen: the window's size is then what the
    /// system made of the asked one (a window manager, a small screen, full screen).
    /// </summary>
    private void AnnounceWindow()
    {
        string size = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}{(WindowModeSwitch.IsFullScreen ? " full screen" : "")}";
        session.Log.Info($"window: {size}, {startDetails}");
        session.Log.Info($"start-up: {StartupTimeline.Describe()}");
        session.Announce($"arcwire {GameSession.Version}: window {size}, saves in {session.Paths.Data}, log in {session.Paths.LogFile}");
    }

    /// <summary>A change on the options screen: sound and glow at once, the window mode at the top of the next frame.</summary>
    private void ApplyOption(string what)
    {
        if (options is null) return;
        switch (what)
        {
            case nameof(GameOptions.MasterVolume) or nameof(GameOptions.Mute):
                audio.MasterVolume = options.Mute ? 0f : options.MasterVolume;
                break;
            case nameof(GameOptions.Glow):
                renderer.BloomEnabled = options.Glow;
                break;
            case nameof(GameOptions.Fullscreen):
                windowModeChanged = true;
                break;
        }
    }

    /// <summary>Frames a benchmark plays before it starts timing (start-up, the first level's build, the line's first run).</summary>
    public const int BenchWarmup = 60;
    // Room for every timed frame is made when the run starts (the figures allocate nothing as they grow).
    private FrameStats benchWork = new(), benchPeriods = new(), benchDraw = new();
    private readonly ProcessCounters benchCounters = new();
    private readonly Stopwatch drawClock = new();

    /// <summary>
    /// The benchmark's figures, one line: median and 99th percentile of the work per frame (until
    /// the card is done; and of the drawing within it) and of the whole frame, presenting included.
    /// </summary>
    private void ReportBench()
    {
        string glow = renderer.GlowDrawn ? "on" : "off";
        session.Log.Info($"bench: {benchWork.Count} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, glow {glow}: "
            + $"work median {benchWork.Percentile(0.5):0.00} ms, p99 {benchWork.Percentile(0.99):0.00} ms "
            + $"(drawing median {benchDraw.Percentile(0.5):0.00} ms, p99 {benchDraw.Percentile(0.99):0.00} ms); "
            + $"frame median {benchPeriods.Percentile(0.5):0.00} ms, p99 {benchPeriods.Percentile(0.99):0.00} ms, max {benchPeriods.Percentile(1):0.00} ms"
            + $"; {benchCounters.Summary(benchPeriods.Count)}"
            + $" (drawn by {Rendering.GlState.Renderer() ?? "an unknown renderer"}{LoadAverage()})");
    }

    /// <summary>", machine load L" where the system tells it (other programs slow a software renderer down).</summary>
    private static string LoadAverage()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !File.Exists("/proc/loadavg")) return "";
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return $", machine load {first} on {Environment.ProcessorCount} cores";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    private void Draw(World world)
    {
        if (World.time.frameCount <= 1)
        {
            StartupTimeline.Mark("first game step");
            renderer.Render(world, box, PixelScale());
            StartupTimeline.Mark("first drawing");
            return;
        }
        if (session.Settings.BenchWindowFrames <= 0 || World.time.frameCount <= BenchWarmup)
        {
            renderer.Render(world, box, PixelScale());
            return;
        }
        // The benchmark also times the drawing alone (until the card is done), apart from the
        // game's own work in the frame (a level being built, for one).
        drawClock.Restart();
        renderer.Render(world, box, PixelScale());
        Rlgl.DrawRenderBatchActive();
        GlFinish.Wait();
        benchDraw.Add(drawClock.Elapsed.TotalMilliseconds);
    }

    private static Vector2 PixelScale() =>
        new(Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()), Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight()));

    /// <summary>Focus lost or window minimised: the application pauses and the game freezes; focus back: it resumes.</summary>
    private void UpdateFocus()
    {
        bool now = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (!now && focus.Focused) input.FocusLost();
        if (focus.Update(World, now))
            session.Log.Info(FormattableString.Invariant(
                $"window: {(now ? "focus back, resuming" : World.frozen ? "focus lost, paused and frozen" : "focus lost, paused (running on)")} at game time {World.time.timeAsDouble:0.000} s"));
    }

    /// <summary>Writes what was drawn this frame as a PNG at <paramref name="path"/>.</summary>
    private int Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            session.Log.Error($"screenshot: cannot create the folder of {path}: {e.Message}");
            return ExitCodes.Failed;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                session.Log.Error($"screenshot: could not write {path}");
                return ExitCodes.Failed;
            }
        }
        finally { Raylib.UnloadImage(image); }
        session.Log.Info($"screenshot: frame {World.time.frameCount} written to {path}");
        return ExitCodes.Ok;
    }
}

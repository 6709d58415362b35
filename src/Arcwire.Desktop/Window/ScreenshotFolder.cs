using System.Globalization;
using Arcwire.Engine;
using Raylib_cs;

namespace Arcwire.Desktop.Window;

/// <summary>
/// F12 screenshots. The window library captures the screen on F12 by itself, into the working
/// directory, as screenshot000.png, screenshot001.png, ... counted from 0 in every run. So the game
/// makes the screenshots folder its working directory before the window opens (every path from
/// the command line is absolute by then), and after each capture gives the file a name of its
/// own, arcwire-yyyyMMdd-HHmmss.png, so a later run never writes over it. Nothing is ever written
/// where the game was started. The working directory is put back when the window closes.
/// </summary>
internal sealed class ScreenshotFolder : IDisposable
{
    private readonly ILog log;
    private readonly string? previous;
    // Where the library writes its captures: the working directory when the window opened.
    private readonly string captureDir;

    private ScreenshotFolder(string folder, bool usable, string captureDir, string? previous, ILog log)
    {
        Folder = folder;
        Usable = usable;
        this.captureDir = captureDir;
        this.previous = previous;
        this.log = log;
    }

    /// <summary>Where the screenshots go.</summary>
    public string Folder { get; }

    /// <summary>False when the folder could not be made: F12 then says so instead of saving.</summary>
    public bool Usable { get; }

    /// <summary>What to tell the player about the last F12, until <see cref="ShownUntil"/> (wall clock ticks).</summary>
    public string? Message { get; private set; }
    public long ShownUntil { get; private set; }

    /// <summary>Makes <paramref name="folder"/> (if it can) and the working directory; call before the window opens.</summary>
    public static ScreenshotFolder Enter(string folder, ILog log)
    {
        string? previous = null;
        try { previous = Directory.GetCurrentDirectory(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a working directory that is gone */ }
        try
        {
            Directory.CreateDirectory(folder);
            Directory.SetCurrentDirectory(folder);
            return new ScreenshotFolder(folder, usable: true, folder, previous, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // No screenshots this run; still keep the library's capture away from where we were started.
            log.Warning($"screenshots: cannot use {folder} ({e.Message}); F12 saves nothing this run.");
            var aside = Path.Combine(Path.GetTempPath(), "arcwire-captures-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            try
            {
                Directory.CreateDirectory(aside);
                Directory.SetCurrentDirectory(aside);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return new ScreenshotFolder(folder, usable: false, aside, previous, log);
        }
    }

    /// <summary>
    /// Call at the top of each frame: when F12 went down, the library has just written its capture
    /// into the working directory; it is renamed (or, without a usable folder, removed) and the
    /// player is told.
    /// </summary>
    public void AfterCapture()
    {
        // The library takes its picture for a press of F12 alone; Ctrl+F12 is something else.
        if (!Raylib.IsKeyPressed(KeyboardKey.F12) || Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) return;
        ShownUntil = Environment.TickCount64 + 3000;
        string[] captured;
        try { captured = Directory.GetFiles(captureDir, "screenshot*.png"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { captured = []; }
        if (captured.Length == 0)
        {
            Message = "The screenshot could not be saved";
            log.Warning($"screenshots: no capture was written to {captureDir}");
            return;
        }
        foreach (var written in captured.Order(StringComparer.Ordinal))
        {
            if (!Usable)
            {
                TryDelete(written);
                Message = "Screenshots can't be saved: the pictures folder can't be made";
                continue;
            }
            var name = $"arcwire-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
            var target = Path.Combine(Folder, name + ".png");
            for (var n = 2; File.Exists(target); n++) target = Path.Combine(Folder, $"{name}-{n}.png");
            try
            {
                File.Move(written, target);
                Message = $"Screenshot saved: {Path.GetFileName(target)}";
                log.Info($"screenshots: saved {target}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Message = $"Screenshot saved: {Path.GetFileName(written)}";
                log.Warning($"screenshots: kept the capture as {written} ({e.Message})");
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (previous is null) return;
        try { Directory.SetCurrentDirectory(previous); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

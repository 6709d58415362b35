using Arcwire.Engine;
using Arcwire.Storage;
using Raylib_cs;

namespace Arcwire.Desktop.Window;

/// <summary>
/// Borderless full screen or a window: switched by Alt+Enter and F11 (<see cref="Toggle"/>) and by
/// the options screen (<see cref="fullScreen"/>, applied at the start of the next frame), and remembered
/// with the window's last place and size as a window in the player's settings when the run ends.
/// </summary>
public sealed class WindowModeSwitch
{
    private readonly ILog log;
    private bool wanted, applied;
    private WindowBounds? windowed;

    public WindowModeSwitch(ILog log, bool fullScreenNow)
    {
        this.log = log;
        wanted = applied = fullScreenNow;
    }

    /// <summary>The mode asked for; the window follows at the next <see cref="Apply"/>.</summary>
    public bool fullScreen
    {
        get => wanted;
        set => wanted = value;
    }

    /// <summary>The window's place and size the last time it was a window (what the next start restores).</summary>
    public WindowBounds? Windowed => windowed;

    /// <summary>The mode the window is in now.</summary>
    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Alt+Enter or F11: the other mode, at once.</summary>
    public void Toggle(string how)
    {
        wanted = !applied;
        Apply(how);
    }

    /// <summary>Once a frame: brings the window to the asked mode, and notes where it is while it is a window.</summary>
    public void Apply(string how = "the game")
    {
        if (!IsFullScreen) windowed = Current();
        if (applied == wanted) return;
        applied = wanted;
        if (IsFullScreen != wanted) Raylib.ToggleBorderlessWindowed();
        // (The new size shows in the window's events of the next frames.)
        log.Info(wanted ? $"window: borderless full screen ({how})" : $"window: windowed ({how})");
    }

    private static WindowBounds Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowBounds((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Writes the mode and the windowed place and size into the settings file.</summary>
    public void Remember(PlayerSettings settings)
    {
        settings.WindowMode = wanted ? WindowMode.Fullscreen : WindowMode.Windowed;
        if (windowed is { } b) settings.WindowPlacement = (b.X, b.Y, b.Width, b.Height);
        settings.Save();
    }

    /// <summary>The monitors as they are now.</summary>
    public static List<WindowBounds> Monitors()
    {
        var list = new List<WindowBounds>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new WindowBounds((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }
}

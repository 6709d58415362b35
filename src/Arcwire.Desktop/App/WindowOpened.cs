using Arcwire.Desktop.Audio;
using Arcwire.Desktop.Window;

namespace Arcwire.Desktop.App;

/// <summary>
/// A window opened before the run's session was ready (see <see cref="GameRunner"/>): whether it
/// opened, the screenshots folder entered just before it, the sound card opened just after it,
/// and the log their lines wait in until the session's log is there; for
/// <see cref="DesktopHost.Run"/> to take over.
/// </summary>
internal sealed class WindowOpened
{
    public WindowOpened(bool open, ScreenshotFolder screenshots, HeldLog log, RaylibAudioDevice? audio)
    {
        Open = open;
        Screenshots = screenshots;
        Log = log;
        Audio = audio;
    }

    /// <summary>The window is open (false: it could not be opened).</summary>
    public bool Open { get; }
    public ScreenshotFolder Screenshots { get; }
    public HeldLog Log { get; }
    /// <summary>The sound card (null when the window could not be opened).</summary>
    public RaylibAudioDevice? Audio { get; }

    /// <summary>No run takes the window over (its session could not be opened): it closes, the working directory goes back.</summary>
    public void Abandon()
    {
        Audio?.Dispose();
        if (Open) DesktopHost.CloseWindow();
        Screenshots.Dispose();
    }
}

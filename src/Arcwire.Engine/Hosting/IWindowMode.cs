namespace Arcwire.Engine;

/// <summary>
/// The window's mode, where the host has a window (the desktop window registers one as a world
/// service; headless runs have none). An options screen switches full screen through
/// <see cref="Screen.fullScreen"/>; the change takes effect at the start of the next frame and is
/// remembered for the next start.
/// </summary>
public interface IWindowMode
{
    /// <summary>Borderless full screen (true) or a window (false), as asked last.</summary>
    bool fullScreen { get; set; }
}

namespace Arcwire.Engine;

/// <summary>The logical screen the game is laid out on, in pixels: the window letterboxes it.</summary>
public static class Screen
{
    public const int referenceWidth = 720;
    public const int referenceHeight = 1280;
    public static int width => referenceWidth;
    public static int height => referenceHeight;

    /// <summary>
    /// Borderless full screen or a window (see <see cref="IWindowMode"/>); false, and setting it does
    /// nothing, where there is no window.
    /// </summary>
    public static bool fullScreen
    {
        get => World.Current.GetService<IWindowMode>()?.fullScreen ?? false;
        set
        {
            if (World.Current.GetService<IWindowMode>() is { } mode) mode.fullScreen = value;
        }
    }
}

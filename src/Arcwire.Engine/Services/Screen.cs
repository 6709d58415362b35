namespace Arcwire.Engine;

/// <summary>The logical screen the game is laid out on, in pixels: the window letterboxes it.</summary>
public static class Screen
{
    public const int referenceWidth = 720;
    public const int referenceHeight = 1280;
    public static int width => referenceWidth;
    public static int height => referenceHeight;
}

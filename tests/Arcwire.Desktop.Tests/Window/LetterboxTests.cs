/*
 * Checks the arithmetic that places a 720 by 1280 logical screen in a window of another shape and
 * converts points between the two. Fit gives the box, and the conversions are then made on that
 * box.
 */
using System.Numerics;
using Arcwire.Desktop.Window;

namespace Arcwire.Desktop.Tests.Window;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(720, 1280, 0, 0, 720, 1280)]      // the reference size
    [InlineData(1440, 2560, 0, 0, 1440, 2560)]    // twice as large: drawn at twice the pixels
    [InlineData(1920, 1080, 656, 0, 608, 1080)]   // a wide window: bars left and right
    [InlineData(720, 1600, 0, 160, 720, 1280)]    // a tall window: bars above and below
    [InlineData(181, 320, 0, 0, 180, 320)]        // odd sizes stay whole pixels, centred
    public void The_logical_screen_is_as_large_as_fits_and_centred(int ww, int wh, int x, int y, int w, int h)
    {
        // For 1920x1080 the height sets the scale: 1080 / 1280 = 0.84375, so 720 becomes 607.5,
        // expected as 608, and each bar is (1920 - 608) / 2 = 656 wide.
        var b = Letterbox.Fit(ww, wh, 720, 1280);
        Assert.Equal((x, y, w, h), (b.X, b.Y, b.Width, b.Height));
    }

    [Fact]
    public void Window_points_map_to_logical_pixels_with_y_up()
    {
        var b = Letterbox.Fit(1920, 1080, 720, 1280);   // box at x 656, 608 wide, full height
        // Window y grows downwards, so the window's bottom edge, 1080, is logical y 0.
        Assert.True(b.TryToLogical(new Vector2(656, 1080), out var bottomLeft));
        Assert.Equal(new Vector2(0, 0), bottomLeft);
        Assert.True(b.TryToLogical(new Vector2(656 + 608, 0), out var topRight));
        Assert.Equal(720, topRight.X, 3);
        Assert.Equal(1280, topRight.Y, 3);
        Assert.True(b.TryToLogical(new Vector2(960, 540), out var centre));
        Assert.Equal(360, centre.X, 3);
        Assert.Equal(640, centre.Y, 3);
        var back = b.ToWindow(new Vector2(100, 200));
        Assert.True(b.TryToLogical(back, out var again));
        Assert.Equal(100, again.X, 3);
        Assert.Equal(200, again.Y, 3);
    }

    [Fact]
    public void Points_on_the_bars_are_outside_and_clamp_to_the_edge()
    {
        var b = Letterbox.Fit(1920, 1080, 720, 1280);
        Assert.False(b.TryToLogical(new Vector2(100, 540), out _));
        Assert.False(b.TryToLogical(new Vector2(1800, 540), out _));
        // Each axis clamps by itself: 1800 is past the box's right edge at 1264, and -50 is above
        // its top, which is 1280 with y up.
        var clamped = b.ToLogicalClamped(new Vector2(1800, -50));
        Assert.Equal(new Vector2(720, 1280), clamped);
    }
}

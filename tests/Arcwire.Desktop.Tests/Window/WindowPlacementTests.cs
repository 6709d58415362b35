using Arcwire.Desktop.Window;

namespace Arcwire.Desktop.Tests.Window;

public sealed class WindowPlacementTests
{
    private static readonly WindowBounds Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    [Theory]
    // On a monitor that is there: kept as it was.
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    [InlineData(2000, 10, 540, 960, 2000, 10, 540, 960)]
    // Half off the right monitor's edge: pulled back onto it.
    [InlineData(3000, 500, 540, 960, 2660, 64, 540, 960)]
    // Taller than the monitor it is on: made to fit it.
    [InlineData(100, 0, 720, 1280, 100, 0, 720, 1080)]
    // On a monitor that is gone (far right, or above everything): centred on the first one.
    [InlineData(5000, 100, 540, 960, 690, 60, 540, 960)]
    [InlineData(0, -3000, 540, 960, 690, 60, 540, 960)]
    // Smaller than a window may be: the minimum.
    [InlineData(10, 10, 20, 30, 10, 10, 180, 320)]
    public void A_remembered_window_lands_whole_on_a_monitor_that_exists(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var placed = WindowPlacement.Fit(new WindowBounds(x, y, w, h), [Left, Right], 180, 320);
        Assert.Equal(new WindowBounds(ex, ey, ew, eh), placed);
    }

    [Fact]
    public void Without_monitors_to_ask_the_window_stays_as_remembered()
    {
        Assert.Equal(new WindowBounds(-5, 7, 540, 960), WindowPlacement.Fit(new WindowBounds(-5, 7, 540, 960), [], 180, 320));
    }
}

using Arcwire.Desktop.Rendering;

namespace Arcwire.Desktop.Tests.Rendering;

/// <summary>The glow is laid back only over what can glow, grown by its reach, within the scene.</summary>
public sealed class GlowAreaTests
{
    [Fact]
    public void Nothing_drawn_lays_nothing_back()
    {
        var area = default(GlowArea);
        Assert.True(area.IsEmpty);
        Assert.Equal((0, 0, 0, 0), area.Clamp(60, 720, 1280));
    }

    [Theory]
    // Two boxes make one around both, grown by the reach.
    [InlineData(100f, 200f, 150f, 260f, 300f, 500f, 40, 60, 160, 340, 540)]
    // Reaching past the edges stops at them; boxes given corner-first either way round.
    [InlineData(700f, 1270f, 650f, 1200f, 10f, 20f, 30, 0, 0, 720, 1280)]
    // Entirely off the scene: nothing.
    [InlineData(-400f, -300f, -350f, -200f, -300f, -250f, 20, 0, 0, 0, 0)]
    public void The_area_is_the_drawn_boxes_grown_by_the_reach_within_the_scene(
        float ax, float ay, float bx, float by, float cx, float cy, int reach, int x0, int y0, int x1, int y1)
    {
        var area = default(GlowArea);
        area.Add(ax, ay, bx, by);
        area.Add(bx, by, cx, cy);
        Assert.Equal((x0, y0, x1, y1), area.Clamp(reach, 720, 1280));
    }

    [Theory]
    [InlineData(720, 1280, 180, 320)]
    [InlineData(1440, 2560, 180, 320)]
    [InlineData(360, 640, 180, 320)]
    [InlineData(540, 960, 180, 320)]
    [InlineData(180, 320, 90, 160)]
    public void The_glow_levels_keep_their_size_whatever_the_window(int width, int height, int w, int h)
    {
        Assert.Equal((w, h), Bloom.FirstLevel(width, height));
    }
}

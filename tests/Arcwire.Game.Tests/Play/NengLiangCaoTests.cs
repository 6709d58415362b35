/*
 * Checks the energy bar through its Image: SetPercent clamps the fill to 0 to 1 and sets only the
 * alpha, while HideSchedule and ShowSchedule toggle the component.
 */
using Arcwire.Engine;

namespace Arcwire.Game.Tests.Play;

public class NengLiangCaoTests
{
    [Theory]
    [InlineData(0.5f, 0.5f, 0.3f)]
    [InlineData(1f, 1f, 0.05f)]
    [InlineData(1.5f, 1f, 0.05f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void Fill_follows_the_stage_and_the_bar_brightens_until_it_is_full(float percent, float fill, float alpha)
    {
        var s = new PlayScene(lamps: 0);
        var bar = s.ctx.energyBar;
        var image = bar.GetComponent<Image>()!;
        // Three different channel values reveal a change or swap of colour, and the starting alpha
        // of 1 differs from each expected result.
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        bar.SetPercent(percent);
        Assert.Equal(fill, image.fillAmount, 5);
        Assert.Equal(alpha, image.color.a, 5);
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.color.r, image.color.g, image.color.b));
    }

    [Fact]
    public void Hide_and_show_switch_the_bar_image()
    {
        var s = new PlayScene(lamps: 0);
        var bar = NengLiangCao.Instance;
        bar.HideSchedule();
        Assert.False(bar.GetComponent<Image>()!.enabled);
        bar.ShowSchedule();
        Assert.True(bar.GetComponent<Image>()!.enabled);
    }
}

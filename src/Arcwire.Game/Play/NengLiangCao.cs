using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>The energy bar: how far the current stage is lit. It brightens as it fills and all but vanishes when full.</summary>
public class NengLiangCao : QoSingleMono<NengLiangCao>
{
    public Image myImage = null!;

    private Image Bar => myImage ??= GetComponent<Image>()!;

    public void SetPercent(float percent)
    {
        var image = Bar;
        float p = MathG.Clamp01(percent);
        image.fillAmount = p;
        var c = image.color;
        c.a = percent < 1f ? 0.6f * p : 0.05f;
        image.color = c;
    }

    public void HideSchedule() => Bar.enabled = false;
    public void ShowSchedule() => Bar.enabled = true;
}

using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>The energy bar: how far the current stage is lit.</summary>
public class NengLiangCao : QoSingleMono<NengLiangCao>
{
    public Image myImage = null!;

    public void SetPercent(float percent) { }
    public void HideSchedule() { }
    public void ShowSchedule() { }
}

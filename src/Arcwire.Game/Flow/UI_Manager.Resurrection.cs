namespace Arcwire.Game;

public partial class UI_Manager
{
    public void Resurrection() { }
    public void ResurrectionCountdown() { }
    public void NoRewardToResurrection() { }
    public void OnComplateRewardCallBack() { }
    public void OnCloseRewardCallBack() { }
    public void OnInterstitialComplate() { }
    public void ResetGameOver() { }
}

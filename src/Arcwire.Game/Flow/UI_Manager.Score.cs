using Arcwire.Engine;

namespace Arcwire.Game;

public partial class UI_Manager
{
    public int LocalBestScore
    {
        get => Prefs.GetInt("LocakBestScore", 0);
        set { Prefs.SetInt("LocakBestScore", value); Prefs.Save(); }
    }

    public int LineBestScore
    {
        get => Prefs.GetInt("LineBestScore", 0);
        set { Prefs.SetInt("LineBestScore", value); Prefs.Save(); }
    }

    public int CoinNumber
    {
        get => Prefs.GetInt("CoinNumber", 0);
        set { Prefs.SetInt("CoinNumber", value); Prefs.Save(); }
    }

    public void AddLength(float length) { }
    public void AddCoin() { }
    public void ReduceCoin(int number) { }
    public void SyncBestScore() { }
    public void CreatLighting(int num) { }
    public void UpdateLightsState(int curlevel) { }
    public void DesTroyCurrentLight() { }
}

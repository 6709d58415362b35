using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>The two remotely tunable ad-pacing settings, kept in the store.</summary>
public static class RemoteConfig
{
    public static int IntervalsTimeOfInterstitial
    {
        get => Prefs.GetInt("intervalsTime_Of_Interstitial", 120);
        set { Prefs.SetInt("intervalsTime_Of_Interstitial", value); Prefs.Save(); }
    }

    public static int StartPlayInterstitialLevel
    {
        get => Prefs.GetInt("startPlay_Interstitial_Level", 5);
        set { Prefs.SetInt("startPlay_Interstitial_Level", value); Prefs.Save(); }
    }

    public static void LoadingConfig() { }
}

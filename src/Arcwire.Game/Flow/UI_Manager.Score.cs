using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Game;

// Score, best scores, coins and the light row (one light per little level of the big level),
// and the developer reset key.
public partial class UI_Manager
{
    /// <summary>Score points per world unit of light-radius growth.</summary>
    private const float ScorePerUnit = 10f;

    /// <summary>The best score ever reached (every read goes to the store).</summary>
    public int LocalBestScore
    {
        get => Prefs.GetInt("LocakBestScore", 0);
        set { Prefs.SetInt("LocakBestScore", value); Prefs.Save(); }
    }

    /// <summary>The best score last reported to analytics.</summary>
    public int LineBestScore
    {
        get => Prefs.GetInt("LineBestScore", 0);
        set { Prefs.SetInt("LineBestScore", value); Prefs.Save(); }
    }

    /// <summary>The coin balance; setting it also shows it.</summary>
    public int CoinNumber
    {
        get => Prefs.GetInt("CoinNumber", 0);
        set
        {
            Prefs.SetInt("CoinNumber", value);
            Prefs.Save();
            coinNumber_Text.SetNumber(value);
        }
    }

    /// <summary>The light radius grew by <paramref name="length"/> world units this frame.</summary>
    public void AddLength(float length)
    {
        curTotalScore += ScorePerUnit * length;
        int s = (int)curTotalScore;
        if (CurrentBestScore < s) CurrentBestScore = s;

        // The texts are set every call (so they follow the store and any other writer); they keep
        // the numbers themselves, which the renderer draws from their digits: a firing frame makes
        // no string, however often the score changes.
        dead_CurrentScore.SetNumber(s);
        win_CurrentScore.SetNumber(s);
        game_CurrentScore.SetNumber(s);

        int best = CurrentBestScore;
        dead_BestScore.SetNumber(best, BestPrefix);
        win_BestScore.SetNumber(best);
        home_BestScore.SetNumber(best, BestPrefix);
    }

    /// <summary>What comes before the best score on the home and game-over screens.</summary>
    private const string BestPrefix = "Best  ";

    /// <summary>One coin of the level's coin group was collected.</summary>
    public void AddCoin()
    {
        // At the top of the integer range the balance stays there instead of wrapping negative.
        int coins = CoinNumber;
        CoinNumber = coins == int.MaxValue ? coins : coins + 1;
        AudioManager.Instance.PlayAddCoinSound();
        CommomUtils.Vibrator(100);
    }

    /// <summary>Spends <paramref name="number"/> coins when the balance allows it; otherwise nothing changes.</summary>
    public void ReduceCoin(int number)
    {
        if (CoinNumber >= number) CoinNumber = CoinNumber - number;
    }

    /// <summary>Reports the best score to analytics when it has grown since the last report.</summary>
    public void SyncBestScore()
    {
        if (LocalBestScore > LineBestScore)
        {
            LogEvent.Instance.UploadBestScore(LocalBestScore);
            LineBestScore = LocalBestScore;
        }
    }

    /// <summary>Appends <paramref name="num"/> lights to the row and marks the first one current.</summary>
    public void CreatLighting(int num)
    {
        for (int i = 0; i < num; i++)
        {
            var light = EngineObject.Instantiate(lightingPre, lightingParent);
            lightings.Add(light);
        }
        if (lightings.Count > 0) lightings[0].transform.GetChild(0).gameObject.SetActive(true);
    }

    /// <summary>Lights before <paramref name="curlevel"/> show as passed, that one as current, the rest dark.</summary>
    public void UpdateLightsState(int curlevel)
    {
        for (int i = 0; i < lightings.Count; i++)
        {
            var t = lightings[i].transform;
            t.GetChild(0).gameObject.SetActive(i == curlevel);
            t.GetChild(1).gameObject.SetActive(i < curlevel);
        }
    }

    /// <summary>Removes the whole light row (the objects go at the end of the frame, the list at once).</summary>
    public void DesTroyCurrentLight()
    {
        foreach (var light in lightings) EngineObject.Destroy(light);
        lightings.Clear();
    }

    protected override void Update()
    {
        // Developer reset: wipes the whole store. Only with the developer switch, so a stray key
        // press on a player's keyboard never loses progress.
        if (Application.developerMode && Input.GetKeyDown(Key.K))
        {
            Prefs.DeleteAll();
            Log.Error("Delete Data");
        }
    }
}

using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The game-flow controller: start-up, saved progress, level numbering and starting levels
/// (this file); win, game over and the screen switch (AttemptEnd); resurrection and the ad
/// callbacks (Resurrection); score, coins and the light row (Score).
/// </summary>
public partial class UI_Manager : QoSingleMono<UI_Manager>
{
    // ---- progress ----
    public int curLevelNum;
    public int bigLevelNum;
    public int startBigLevelNum;
    public GameObject? curLevel;
    public DateTime startTime;

    // ---- scene references ----
    public string[] levelSvgs = Array.Empty<string>();
    public Prefab levelPre = null!;
    public Transform firePos = null!;
    public GameObject gaming = null!, gameOver = null!, win = null!, home = null!, inGameUI = null!;
    public Text level_Text = null!, passLevel_Text = null!, home_BestScore = null!, coinNumber_Text = null!;
    public List<Color> gameBG_Color = new();
    public Material gameBGMat = null!;
    public GameObject complateEffect = null!;

    // ---- attempt end ----
    public GameObject deadEffect = null!;
    public GameObject startFirePoint = null!, lineOfSight = null!, fireObj = null!;
    public Text conclusion_Text = null!;
    public ParticleSystem left = null!, right = null!, down = null!;
    public GameObject normalComplete_Button = null!, completeAll_Button = null!;
    public Text passLevelNumber_Text = null!, bestScore_Text = null!, currentSocre_Text = null!;
    public Image grid = null!, grid_Clone = null!;
    public Camera mainCamera = null!;
    public Animator tipFire = null!;
    public bool isTipFireEnable = true;
    public GameObject AD_Image = null!;
    public Button resurrection_Button = null!;
    public GameObject reset_Button = null!;
    public GameObject waitForReward_Ani = null!;
    public Text waitForRewardCountDown_Text = null!;
    public GameObject rewardIcon = null!;
    public Text countDown_Text = null!;
    public Image countDown_Image = null!;
    public bool isTranslateGrid;
    public bool isContinueToNext;
    public bool isShowAd;
    public bool hasWatchReward;

    // ---- resurrection ----
    public float countDownTimer;
    public bool isClickResurrection;
    public int tt;
    public bool isShowing;

    // ---- score ----
    public float curTotalScore;
    public int localBestScore1;
    public Text game_CurrentScore = null!, dead_CurrentScore = null!, win_CurrentScore = null!;
    public Text dead_BestScore = null!, win_BestScore = null!;
    public Prefab lightingPre = null!;
    public Transform lightingParent = null!;
    public List<GameObject> lightings = new();

    /// <summary>Position of the current little level inside its big level, from 0.</summary>
    public int curLocalLevelNum => curLevelNum - startBigLevelNum;

    /// <summary>Number of little levels of the current big level.</summary>
    public int curBigLevelCount => drawingRun is not null ? 1 : int.Parse(LevelStuff.bigLevelStuffStrArr[bigLevelNum], System.Globalization.CultureInfo.InvariantCulture);

    // ---- creation, first frame, pause ----

    protected override void Awake()
    {
        base.Awake();
        GPAdsManager.OnWatchRewardedCompleted.Add(OnComplateRewardCallBack);
        GPAdsManager.OnCloseInterstitial.Add(OnInterstitialComplate);
        GPAdsManager.OnCloseRewardVideo.Add(OnCloseRewardCallBack);
        GPAdsManager.OnShowFailed.Add(OnAdShowFailed);
        RemoteConfig.LoadingConfig();
    }

    protected override void OnDisable()
    {
        GPAdsManager.OnWatchRewardedCompleted.Remove(OnComplateRewardCallBack);
        GPAdsManager.OnCloseInterstitial.Remove(OnInterstitialComplate);
        GPAdsManager.OnCloseRewardVideo.Remove(OnCloseRewardCallBack);
        GPAdsManager.OnShowFailed.Remove(OnAdShowFailed);
    }

    /// <summary>
    /// Restores the saved progress and starts the first little level of the saved big level under
    /// the home screen, with the light row, the coin balance and a background colour.
    /// </summary>
    protected override void Start()
    {
        Application.targetFrameRate = 60;
        SetCurNum(LoadCurrentNumber());
        home_BestScore.text = "Best  " + Dec(LocalBestScore);
        home.SetActive(true);
        inGameUI.SetActive(true);
        inGameUI.transform.GetChild(1).gameObject.SetActive(false);
        StartLevelInBigLevel(0);
        CreatLighting(curBigLevelCount);
        coinNumber_Text.text = Dec(CoinNumber);
        gameBGMat.color = gameBG_Color[GameRandom.Range(0, gameBG_Color.Count)];
        SyncBestScore();
        localBestScore1 = LocalBestScore;
    }

    /// <summary>
    /// The window lost focus or was minimised (on a phone: the app went to the background). Unless an
    /// ad is what took the focus, the first-play report is over and the best score is synced.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || isShowAd) return;
        Prefs.SetInt("FirstOpenAppToUploadFirstPlayLevel", 1);
        Prefs.Save();
        SyncBestScore();
    }

    // ---- level numbering and progress ----

    /// <summary>The saved progress: the global number of the little level to play next (0 when none).</summary>
    public int LoadCurrentNumber() => Prefs.GetInt("CurrentLevelNumber", 0);

    /// <summary>
    /// Makes <paramref name="num"/> the current global little level and finds its big level and the
    /// big level's first little level. Past the last big level both stay as they were.
    /// </summary>
    public void SetCurNum(int num)
    {
        curLevelNum = num;
        int previousBound = 0;
        for (int b = 0; b < LevelStuff.bigLevelStuffStrArr.Length; b++)
        {
            int end = LevelStuff.GetNextBigLevelNum(b);
            if (num < end)
            {
                bigLevelNum = b;
                startBigLevelNum = previousBound;
                return;
            }
            previousBound = end;
        }
    }

    /// <summary>Starts the little level at position <paramref name="num"/> of the current big level.</summary>
    public void StartLevelInBigLevel(int num)
    {
        curLevelNum = startBigLevelNum + num;
        StartLevel(curLevelNum);
        UpdateLightsState(curLocalLevelNum);
    }

    /// <summary>Builds and starts little level <paramref name="levelNum"/> (a global number; it is already <see cref="curLevelNum"/>).</summary>
    public void StartLevel(int levelNum)
    {
        Log.Info("大关:" + Dec(bigLevelNum + 1) + ", 小关:" + Dec(curLocalLevelNum + 1) + ", 这一大关关数:" + Dec(curBigLevelCount));
        gameOver.SetActive(false);
        win.SetActive(false);
        gaming.SetActive(true);

        if (curLevel) EngineObject.DestroyImmediate(curLevel);
        if (levelNum < levelSvgs.Length)
        {
            curLevel = EngineObject.Instantiate(levelPre);
            curLevel.transform.position = firePos.position;
            var levelManager = curLevel.GetComponent<LevelManager>()!;
            if (drawingRun is not null) levelManager.drawing = drawingRun.Current.Shapes;
            else levelManager.neonSvg = levelSvgs[levelNum];
            levelManager.SetParams(LevelStuff.GetLittleLevelStuff(levelNum)!);
        }

        UpdateLightsState(curLocalLevelNum);
        level_Text.text = LevelTitle();
        passLevel_Text.text = LevelTitle();
        if (drawingRun is null) LogEvent.Instance.UploadLevelStart(bigLevelNum + 1, curLocalLevelNum + 1);
        startTime = LocalClock.Now;
    }

    public void StartCurLevel() => StartLevel(curLevelNum);

    /// <summary>On to the next global little level, into the next big level when this one is used up.</summary>
    public void StartNextLevel()
    {
        if (drawingRun is not null)
        {
            NextDrawing();
            return;
        }
        curLevelNum += 1;
        if (curLevelNum == LevelStuff.GetNextBigLevelNum(bigLevelNum)) SetNextBigLevel();
        StartLevel(curLevelNum);
    }

    public void SetNextBigLevel()
    {
        bigLevelNum += 1;
        startBigLevelNum = curLevelNum;
        SaveBigLevelNumber();
    }

    /// <summary>A little level was won: the next run starts from the one after it (or its big level's first).</summary>
    public void SaveCurLevelNumber()
    {
        if (drawingRun is not null) return; // a player's drawing is no step of the game's progress
        Prefs.SetInt("CurrentLevelNumber", curLevelNum + 1);
        Prefs.Save();
    }

    public void SaveBigLevelNumber()
    {
        if (drawingRun is not null) return;
        Prefs.SetInt("BigLevelNumber", bigLevelNum);
        Prefs.Save();
    }

    /// <summary>From the win screen to the next big level: the screen switch and a new background colour.</summary>
    public void NextBigLevel()
    {
        SwitchScreen(true);
        UpdateLightsState(curLocalLevelNum);
        var to = gameBG_Color[GameRandom.Range(0, gameBG_Color.Count)];
        Tweens.Color(gameObject, () => gameBGMat.color, c => gameBGMat.color = c, to, 1f);
    }

    /// <summary>A number as shown and logged: plain decimal digits, whatever the machine's language.</summary>
    private static string Dec(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

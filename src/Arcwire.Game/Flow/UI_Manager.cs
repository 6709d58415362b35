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
    public int curBigLevelCount => int.Parse(LevelStuff.bigLevelStuffStrArr[bigLevelNum], System.Globalization.CultureInfo.InvariantCulture);

    public int LoadCurrentNumber() => Prefs.GetInt("CurrentLevelNumber", 0);
    public void SetCurNum(int num) { }
    public void StartLevelInBigLevel(int num) { }
    public void StartLevel(int levelNum) { }
    public void StartCurLevel() => StartLevel(curLevelNum);
    public void StartNextLevel() { }
    public void SetNextBigLevel() { }
    public void SaveCurLevelNumber() { }
    public void SaveBigLevelNumber() { }
    public void NextBigLevel() { }
}

using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;
using Arcwire.Game.Tests.Sdk;

namespace Arcwire.Game.Tests.Flow;

/// <summary>
/// The game scene for the attempt-end and score tests: the real scene, with plain stand-ins for
/// whatever part of it is not built yet (screens, widgets, the fire button, the energy bar, the
/// sounds), then one frame run so that every component has started. A recording ad plug-in is
/// registered before the build, so the ad bridge finds it.
/// </summary>
internal sealed class AttemptEndScene
{
    public readonly GameTestWorld t;
    public readonly SceneContext ctx;
    public readonly CountingStore store;
    /// <summary>Every call that reached the ad and analytics plug-ins, in order.</summary>
    public readonly List<PluginCall> calls = new();
    public readonly RecordingPlugin adsClass, ads, analytics;
    /// <summary>What the ad plug-in answers when asked for a rewarded video or an interstitial.</summary>
    public bool rewardReady, interstitialReady;

    public UI_Manager ui => ctx.ui;
    public World world => t.world;
    public HeadlessHost host => t.host;

    public AttemptEndScene(bool developer = false)
    {
        t = new GameTestWorld();
        store = new CountingStore(t.store);
        t.world.store = store;
        t.world.app.developerMode = developer;
        adsClass = new RecordingPlugin("adsClass", calls);
        ads = new RecordingPlugin("ads", calls);
        analytics = new RecordingPlugin("analytics", calls);
        adsClass.Answer = (m, _) => m == "instance" ? ads : null;
        ads.Answer = (m, _) => m switch
        {
            "hasRewardVideo" => rewardReady,
            "hasIntertitial" => interstitialReady,
            _ => null,
        };
        t.world.bridge.Register(ZRSDK.AdsManager.PluginClass, adsClass);
        t.world.bridge.Register(ZRSDK.Analytics.PluginClass, analytics);
        ctx = GameScene.Build(t.world);
        t.world.LoadScene(() => Complete(ctx));
        t.host.RunFrames(1);
        if (!ui.curLevel) ui.curLevel = StandInLevel(ctx);
    }

    /// <summary>Puts the flow at global little level <paramref name="global"/> of big level <paramref name="big"/>.</summary>
    public void At(int big, int global)
    {
        ui.bigLevelNum = big;
        ui.startBigLevelNum = big == 0 ? 0 : LevelStuff.GetNextBigLevelNum(big - 1);
        ui.curLevelNum = global;
    }

    public Button FireButton => ButtonFire.Instance.myBtn;

    /// <summary>The methods called on the ad plug-in's object, in order.</summary>
    public List<string> AdCalls => calls.Where(c => c.Target == ads.Name).Select(c => c.Method).ToList();

    /// <summary>The analytics calls, each as its arguments joined into one text.</summary>
    public List<string> AnalyticsCalls => calls.Where(c => c.Target == analytics.Name)
        .Select(c => c.Method + "|" + string.Join("|", c.Args.Select(a => a?.ToString() ?? "<null>"))).ToList();

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since <paramref name="since"/>.</summary>
    public void RunUntilTime(double since, double seconds)
    {
        double end = since + seconds;
        while (world.time.timeAsDouble < end - 1e-6) host.RunFrames(1);
    }

    public double Now => world.time.timeAsDouble;

    // ---- stand-ins ----

    private static void Complete(SceneContext ctx)
    {
        var ui = ctx.ui;
        var root = ctx.canvas.transform;
        if (!GPAdsManager.instance) GPAdsManager.instance = ctx.ads;
        if (ZRSDK.AdsManager.instance is null) new GameObject(ZRSDK.AdsManager.ObjectName).AddComponent<ZRSDK.AdsManager>();
        if (!ButtonFire.Instance)
        {
            var b = Ui("FireButton", root);
            b.AddComponent<Button>();
            b.AddComponent<ButtonFire>();
        }
        if (!NengLiangCao.Instance)
        {
            var e = Ui("EnergyBar", root);
            var img = e.AddComponent<Image>();
            e.AddComponent<NengLiangCao>().myImage = img;
        }
        var au = ctx.audio;
        if (au.effectAudio is null)
        {
            au.effectAudio = ctx.managers.AddComponent<AudioSource>();
            au.shootAudio = ctx.managers.AddComponent<AudioSource>();
            au.dead = Clip("dead"); au.complete = Clip("complete"); au.addCoin = Clip("addCoin");
            au.button = Clip("button"); au.shoot = Clip("shoot");
        }

        ui.gaming ??= Ui("Gaming", root);
        ui.gameOver ??= Screen("GameOver", root);
        ui.win ??= Screen("Win", root);
        if (ui.home is null)
        {
            ui.home = Ui("Home", root);
            Ui("Logo", ui.home.transform);
        }
        if (ui.inGameUI is null)
        {
            ui.inGameUI = Ui("InGameUI", root);
            Ui("TopBar", ui.inGameUI.transform);
            Ui("Hint", ui.inGameUI.transform);
        }
        ui.level_Text ??= Label("Level", ui.inGameUI.transform);
        ui.passLevel_Text ??= Label("PassLevel", ui.win.transform);
        ui.home_BestScore ??= Label("HomeBest", ui.home.transform);
        ui.coinNumber_Text ??= Label("Coins", ui.inGameUI.transform);
        if (ui.gameBG_Color.Count == 0) ui.gameBG_Color.Add(Color.FromHex("#0b0620"));
        ui.complateEffect ??= Effect("ComplateEffect");

        ui.deadEffect ??= Effect("DeadEffect");
        ui.startFirePoint ??= new GameObject("StartFirePoint");
        ui.lineOfSight ??= new GameObject("LineOfSight");
        ui.fireObj ??= new GameObject("FireObj");
        ui.conclusion_Text ??= Label("Conclusion", ui.gaming.transform);
        ui.left ??= Effect("Left").GetComponent<ParticleSystem>()!;
        ui.right ??= Effect("Right").GetComponent<ParticleSystem>()!;
        ui.down ??= Effect("Down").GetComponent<ParticleSystem>()!;
        ui.normalComplete_Button ??= Ui("NormalComplete", ui.win.transform);
        ui.completeAll_Button ??= Ui("CompleteAll", ui.win.transform);
        ui.passLevelNumber_Text ??= Label("PassLevelNumber", ui.win.transform);
        ui.bestScore_Text ??= Label("WinBest", ui.win.transform);
        ui.currentSocre_Text ??= Label("WinScore", ui.win.transform);
        if (ui.grid is null)
        {
            ui.grid = Ui("Grid", root).AddComponent<Image>();
            ui.grid.sprite = new Sprite("grid");
            var clone = Ui("GridClone", root);
            clone.SetActive(false);
            ui.grid_Clone = clone.AddComponent<Image>();
        }
        if (ui.tipFire is null) ui.tipFire = Ui("TipFire", ui.home.transform).AddComponent<Animator>();

        var over = ui.gameOver.transform;
        ui.AD_Image ??= Ui("AD", over);
        if (ui.resurrection_Button is null) ui.resurrection_Button = Ui("Resurrection", over).AddComponent<Button>();
        ui.reset_Button ??= Ui("Reset", over);
        ui.waitForReward_Ani ??= Ui("WaitAni", over);
        ui.waitForRewardCountDown_Text ??= Label("WaitDigit", over);
        ui.rewardIcon ??= Ui("RewardIcon", over);
        ui.countDown_Text ??= Label("CountDigit", over);
        if (ui.countDown_Image is null) ui.countDown_Image = Ui("CountRing", over).AddComponent<Image>();

        ui.game_CurrentScore ??= Label("Score", ui.inGameUI.transform);
        ui.dead_CurrentScore ??= Label("DeadScore", over);
        ui.win_CurrentScore ??= Label("WinScore2", ui.win.transform);
        ui.dead_BestScore ??= Label("DeadBest", over);
        ui.win_BestScore ??= Label("WinBest2", ui.win.transform);
        ui.lightingPre ??= new Prefab("Light", () =>
        {
            var l = new GameObject("Light");
            l.AddComponent<RectTransform>();
            var current = new GameObject("Current");
            current.transform.SetParent(l.transform, false);
            current.SetActive(false);
            var passed = new GameObject("Passed");
            passed.transform.SetParent(l.transform, false);
            passed.SetActive(false);
            return l;
        });
        ui.lightingParent ??= Ui("Lights", ui.inGameUI.transform).transform;
    }

    private static GameObject StandInLevel(SceneContext ctx)
    {
        var level = new GameObject("Level");
        level.transform.position = ctx.firePos.position;
        var drawing = new GameObject("SvgPivot");
        drawing.transform.SetParent(level.transform, false);
        drawing.transform.localPosition = new Vector3(0, 1.45f, 0);
        return level;
    }

    private static GameObject Ui(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        return go;
    }

    private static GameObject Screen(string name, Transform parent)
    {
        var go = Ui(name, parent);
        go.AddComponent<CanvasGroup>();
        go.SetActive(false);
        return go;
    }

    private static Text Label(string name, Transform parent) => Ui(name, parent).AddComponent<Text>();

    private static GameObject Effect(string name)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        return go;
    }

    private static AudioClip Clip(string name) => new(name, new float[16], 44100);
}

/// <summary>A store that counts writes and saves per key, over a memory store.</summary>
internal sealed class CountingStore : IKeyValueStore
{
    private readonly IKeyValueStore inner;
    public readonly List<(string key, int value)> intWrites = new();
    public int saves;
    public int deleteAlls;

    public CountingStore(IKeyValueStore inner) { this.inner = inner; }

    public int WritesOf(string key) => intWrites.Count(w => w.key == key);

    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { intWrites.Add((key, value)); inner.SetInt(key, value); }
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() { deleteAlls++; inner.DeleteAll(); }
    public void Save() { saves++; inner.Save(); }
}

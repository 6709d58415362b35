using Arcwire.Engine;
using Arcwire.Game.Scene;
using Arcwire.Game.Tests.Sdk;

namespace Arcwire.Game.Tests.Flow;

/// <summary>
/// The whole game scene for the attempt-end and score tests, after one frame (every component has
/// started: little level 0 is built under the home screen). Recording ad and analytics plug-ins
/// are registered before the build, so the bridges find them; the store counts its writes.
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
        t.host.RunFrames(1);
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

using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Game.Tests.Sdk;

/// <summary>One call that reached a plug-in: which class or object, which method, which arguments.</summary>
public sealed record PluginCall(string Target, string Method, object?[] Args)
{
    public override string ToString() => $"{Target}.{Method}({string.Join(", ", Args.Select(a => a?.ToString() ?? "null"))})";
}

/// <summary>
/// A plug-in class or object that records every call into a shared log and answers through
/// <see cref="Answer"/> (null when unset).
/// </summary>
public sealed class RecordingPlugin : INativeClass, INativeInstance
{
    public RecordingPlugin(string name, List<PluginCall> log) { Name = name; Log = log; }

    public string Name { get; }
    public List<PluginCall> Log { get; }
    public Func<string, object?[], object?>? Answer;
    public readonly Dictionary<string, object?> statics = new();

    public object? CallStatic(string method, object?[] args) => Record(method, args);
    public object? Call(string method, object?[] args) => Record(method, args);
    public object? GetStatic(string field) => statics.TryGetValue(field, out var v) ? v : null;

    private object? Record(string method, object?[] args)
    {
        Log.Add(new PluginCall(Name, method, args.ToArray()));
        return Answer?.Invoke(method, args);
    }

    public override string ToString() => Name;
}

/// <summary>
/// A fresh game world with recording stand-ins for the three plug-ins: the analytics class, the
/// utility class with the player class holding an activity (whose application context is another
/// recorded object), and the ad class with its single object.
/// </summary>
public sealed class SdkWorld
{
    public readonly GameTestWorld game;
    public readonly List<PluginCall> calls = new();
    public readonly RecordingPlugin analytics, utils, player, activity, context, adsClass, ads;

    public SdkWorld(DateTime? now = null, MemoryKeyValueStore? store = null, bool withAnalytics = true, bool withUtils = true, bool withAds = true)
    {
        game = new GameTestWorld(now: now, store: store);
        analytics = new RecordingPlugin("analytics", calls);
        utils = new RecordingPlugin("utils", calls);
        player = new RecordingPlugin("player", calls);
        activity = new RecordingPlugin("activity", calls);
        context = new RecordingPlugin("context", calls);
        adsClass = new RecordingPlugin("adsClass", calls);
        ads = new RecordingPlugin("ads", calls);
        activity.Answer = (m, _) => m == "getApplicationContext" ? context : null;
        player.statics[CommomUtils.ActivityField] = activity;
        adsClass.Answer = (m, _) => m == "instance" ? ads : null;

        var bridge = game.world.bridge;
        if (withAnalytics) bridge.Register(Analytics.PluginClass, analytics);
        if (withUtils)
        {
            bridge.Register(CommomUtils.PluginClass, utils);
            bridge.Register(CommomUtils.PlayerClass, player);
        }
        if (withAds) bridge.Register(AdsManager.PluginClass, adsClass);
    }

    public World world => game.world;
    public HeadlessHost host => game.host;
    public ManualClock clock => game.clock;
    public MemoryKeyValueStore store => game.store;
    public MemoryLog log => game.log;

    /// <summary>The calls that reached <paramref name="target"/>, in order.</summary>
    public List<PluginCall> To(RecordingPlugin target) => calls.Where(c => c.Target == target.Name).ToList();

    /// <summary>The analytics calls as "method|arg1|arg2" lines, absent texts written as &lt;null&gt;.</summary>
    public List<string> AnalyticsLines() =>
        To(analytics).Select(c => string.Join("|", new[] { c.Method }.Concat(c.Args.Select(a => a?.ToString() ?? "<null>")))).ToList();
}

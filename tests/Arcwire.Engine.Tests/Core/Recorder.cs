/*
 * Supplies the shared setup for the engine tests: a component that logs its hooks and a factory
 * for a headless world. Make returns the world, the host that runs its frames and the log that
 * collects errors. Rec then adds a Recorder that is already filled in when its first hook runs.
 */
using Arcwire.Engine;

namespace Arcwire.Engine.Tests.Core;

/// <summary>A component that writes every hook call into a shared list.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Must be set before a hook runs, because Add writes to it without a null check.
    /// </summary>
    public List<string> log = null!;
    public string id = "";
    public Action<Recorder>? onAwake, onStart, onUpdate;

    private void Add(string hook) => log.Add($"{id}.{hook}");

    protected internal override void Awake() { Add("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() { Add("Start"); onStart?.Invoke(this); }
    protected internal override void Update() { Add("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
}

public static class TestWorld
{
    public static (World world, HeadlessHost host, MemoryLog log) Make(int seed = 1)
    {
        var log = new MemoryLog();
        var w = new World(log, new MemoryKeyValueStore(), seed, new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0)));
        // Needed before a test creates objects or uses static calls such as Time and Application,
        // which work on the current world.
        w.MakeCurrent();
        return (w, new HeadlessHost(w), log);
    }

    public static Recorder Rec(this GameObject go, List<string> log, string id, bool enabled = true)
    {
        // Set the fields before the hooks can run: build inside a batch.
        var w = go.World;
        w.BeginBatch();
        var r = go.AddComponent<Recorder>();
        r.log = log; r.id = id; r.enabled = enabled;
        // The held-back Awake and OnEnable run by the time this returns, and see the fields set
        // above.
        w.EndBatch();
        return r;
    }
}

namespace Arcwire.Engine;

/// <summary>
/// One running game: the scene's objects, the clock, routines, timers, tweens and services. The
/// static facades (<see cref="Time"/>, <see cref="Log"/>, <see cref="Prefs"/>, ...) read the current
/// world of the calling thread, so tests can run worlds side by side.
/// Frame order (see <see cref="Step"/>): input and window events, plug-in messages and posted work → pending Starts → Update →
/// routines and timers → tweens → LateUpdate → render → end-of-frame routines → deferred destruction.
/// A frozen world (<see cref="Freeze"/>) keeps presenting its last state: game time stands still
/// and only input, posted work, the render phase and components that ask for it
/// (<see cref="Component.runsWhileFrozen"/>) run.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? current;

    public static World Current => current ?? throw new InvalidOperationException("no game world is running on this thread");
    public static World? CurrentOrNull => current;

    /// <summary>Makes this the current world of the calling thread.</summary>
    public World MakeCurrent() { current = this; return this; }
    public static void ClearCurrent() => current = null;

    // ---- services ----
    public readonly FrameTime time = new();
    public ILog log;
    public IKeyValueStore store;
    public RandomSource random;
    public IClock clock;
    public readonly InputState input = new();
    public readonly AppInfo app = new();
    public readonly RemoteSettings remoteSettings = new();
    public readonly NativeBridge bridge;
    /// <summary>Services of other layers (physics, renderers, the audio device, ...), by type.</summary>
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Called in the render phase of every frame (the backend draws here).</summary>
    public Action<World>? render;
    /// <summary>Called in the input phase, after queued input events are applied (the UI uses it).</summary>
    public readonly List<Action<World, InputEvent>> inputHandlers = new();

    /// <summary>Work handed to the main loop from other threads (file watchers, say): see <see cref="Post"/>.</summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();

    /// <summary>Exceptions thrown by hooks, routines, timers and tweens: logged, counted, play goes on.</summary>
    public int exceptionCount;
    public Exception? lastException;

    // ---- scene ----
    private readonly List<GameObject> roots = new();
    private int batchDepth;
    private readonly List<Component> deferredAwake = new();
    private readonly List<Component?> updaters = new(256);
    private readonly List<Component?> lateUpdaters = new(64);
    private bool updatersHaveHoles, lateHaveHoles;
    private readonly List<Component> pendingStart = new(256);
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject obj, double at)> timedDestroy = new();
    internal readonly RoutineScheduler routines;
    internal readonly TimerScheduler timers;
    internal readonly TweenRunner tweens;
    private static readonly Dictionary<Type, (bool update, bool late)> hookCache = new();

    public World(ILog? log = null, IKeyValueStore? store = null, int? seed = null, IClock? clock = null)
    {
        this.log = log ?? new ConsoleLog();
        this.store = store ?? new MemoryKeyValueStore();
        random = new RandomSource(seed);
        this.clock = clock ?? new SystemClock();
        bridge = new NativeBridge(this);
        routines = new RoutineScheduler(this);
        timers = new TimerScheduler(this);
        tweens = new TweenRunner(this);
    }

    public IReadOnlyList<GameObject> RootObjects => roots;
    public int LiveRoutineCount => routines.Count;
    public int LiveTweenCount => tweens.Count;
    public bool paused { get; private set; }

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Service<T>() where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        services[typeof(T)] = made;
        return made;
    }

    // ---- building ----
    /// <summary>
    /// Opens a build: Awake/OnEnable of components created until the matching <see cref="EndBatch"/>
    /// wait until the whole tree exists. Scene loads and Instantiate use it.
    /// </summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0) return;
        batchDepth = 0;
        // Hooks may create more objects; those are handled at once (the batch is closed).
        var list = deferredAwake.ToArray();
        deferredAwake.Clear();
        foreach (var c in list) c.awakeDeferred = false;
        foreach (var c in list)
            if (!c.IsDestroyed && c.Owner is not null && c.gameObject.activeInHierarchy) OnBecameActive(c);
    }

    /// <summary>Builds a scene: everything created inside <paramref name="build"/> wakes up together.</summary>
    public void LoadScene(Action build)
    {
        MakeCurrent();
        BeginBatch();
        try { build(); }
        finally { EndBatch(); }
    }

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public GameObject? FindObject(string name)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    // ---- lifecycle plumbing ----
    internal void OnComponentAdded(Component c)
    {
        if (batchDepth > 0)
        {
            c.awakeDeferred = true;
            deferredAwake.Add(c);
            return;
        }
        if (c.gameObject.activeInHierarchy) OnBecameActive(c);
    }

    internal void OnBecameActive(Component c)
    {
        if (c.awakeDeferred || c.IsDestroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            try { c.Awake(); } catch (Exception e) { ReportException(e); }
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.enabledNotified) Enable(c);
    }

    internal void OnBecameInactive(Component c)
    {
        if (c.enabledNotified) Disable(c);
        c.StopAllCoroutines();
    }

    internal void RefreshComponentActivity(Component c)
    {
        if (c.IsDestroyed || c.Owner is null) return;
        bool shouldRun = c.enabled && c.gameObject.activeInHierarchy && c.awoken && !c.awakeDeferred;
        if (shouldRun && !c.enabledNotified) Enable(c);
        else if (!shouldRun && c.enabledNotified) Disable(c);
    }

    private void Enable(Component c)
    {
        c.enabledNotified = true;
        var hooks = Hooks(c.GetType());
        if (hooks.update && c.updateSlot < 0) { c.updateSlot = updaters.Count; updaters.Add(c); }
        if (hooks.late && c.lateUpdateSlot < 0) { c.lateUpdateSlot = lateUpdaters.Count; lateUpdaters.Add(c); }
        if (!c.started) pendingStart.Add(c);
        try { c.OnEnable(); } catch (Exception e) { ReportException(e); }
    }

    private void Disable(Component c)
    {
        c.enabledNotified = false;
        if (c.updateSlot >= 0) { updaters[c.updateSlot] = null; c.updateSlot = -1; updatersHaveHoles = true; }
        if (c.lateUpdateSlot >= 0) { lateUpdaters[c.lateUpdateSlot] = null; c.lateUpdateSlot = -1; lateHaveHoles = true; }
        try { c.OnDisable(); } catch (Exception e) { ReportException(e); }
    }

    private static (bool update, bool late) Hooks(Type t)
    {
        lock (hookCache)
        {
            if (!hookCache.TryGetValue(t, out var h))
            {
                h = (Component.Overrides(t, "Update"), Component.Overrides(t, "LateUpdate"));
                hookCache[t] = h;
            }
            return h;
        }
    }

    // ---- destruction ----
    internal void ScheduleDestroy(EngineObject o, float delay)
    {
        if (delay > 0f) { timedDestroy.Add((o, time.timeAsDouble + delay)); return; }
        if (o.destroyPending) return;
        o.destroyPending = true;
        destroyQueue.Add(o);
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed) return;
        switch (o)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Leave the hierarchy first so nothing finds it any more, then notify the whole tree.
        go.transform.DetachForDestroy();
        NotifyDestroyTree(go);
    }

    private void NotifyDestroyTree(GameObject go)
    {
        bool wasActive = go.activeInHierarchy;
        go.SetHierarchyActiveFlagForDestroy();
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (wasActive && c.enabledNotified) Disable(c);
            c.StopAllCoroutines();
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.awoken && !c.awakeDeferred && !(c is Transform))
            {
                try { c.OnDestroy(); } catch (Exception e) { ReportException(e); }
            }
            timers.DropOwner(c);
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
        foreach (var ch in go.transform.children.ToArray()) NotifyDestroyTree(ch.gameObject);
    }

    private void DestroyComponent(Component c)
    {
        if (c.enabledNotified) Disable(c);
        c.StopAllCoroutines();
        if (c.awoken)
        {
            try { c.OnDestroy(); } catch (Exception e) { ReportException(e); }
        }
        timers.DropOwner(c);
        c.IsDestroyed = true;
        c.Owner?.components.Remove(c);
    }

    private void ProcessDestroys()
    {
        if (timedDestroy.Count > 0)
        {
            double now = time.timeAsDouble;
            for (int i = timedDestroy.Count - 1; i >= 0; i--)
            {
                if (now >= timedDestroy[i].at - 1e-6)
                {
                    var o = timedDestroy[i].obj;
                    timedDestroy.RemoveAt(i);
                    if (!o.destroyPending && !o.IsDestroyed) { o.destroyPending = true; destroyQueue.Add(o); }
                }
            }
        }
        // OnDestroy hooks may destroy more: loop until settled.
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    // ---- the frame ----
    /// <summary>Runs one frame of <paramref name="dt"/> seconds (capped by the clock).</summary>
    public void Step(float dt)
    {
        MakeCurrent();
        bool still = frozen;
        if (still) time.AdvanceFrozen(dt);
        else time.Advance(dt);

        // Input and window events, then plug-in messages.
        input.BeginFrame();
        while (input.TryDequeue(out var ev))
        {
            input.Apply(ev);
            for (int i = 0; i < inputHandlers.Count; i++)
            {
                try { inputHandlers[i](this, ev); } catch (Exception e) { ReportException(e); }
            }
        }
        // Plug-in messages are game events: they wait while the world is frozen.
        if (!still) bridge.DeliverMessages();
        RunPosted();

        if (still)
        {
            StepFrozen();
        }
        else
        {
            // Pending Starts (only those queued before this phase; later ones start next frame).
            int ns = pendingStart.Count;
            for (int i = 0; i < ns; i++)
            {
                var c = pendingStart[i];
                if (c.started || c.IsDestroyed || !c.isActiveAndEnabled) continue;
                c.started = true;
                try { c.Start(); } catch (Exception e) { ReportException(e); }
            }
            pendingStart.RemoveRange(0, ns);

            RunPass(updaters, late: false);
            routines.RunFrame();
            timers.Run();
            tweens.Run();
            RunPass(lateUpdaters, late: true);
        }

        if (render is not null)
        {
            try { render(this); } catch (Exception e) { ReportException(e); }
        }
        if (!still) routines.RunEndOfFrame();
        ProcessDestroys();
    }

    /// <summary>A frozen frame: only the components that run while frozen start and update.</summary>
    private void StepFrozen()
    {
        int ns = pendingStart.Count;
        for (int i = 0; i < ns; i++)
        {
            var c = pendingStart[i];
            if (!c.runsWhileFrozen || c.started || c.IsDestroyed || !c.isActiveAndEnabled) continue;
            c.started = true;
            try { c.Start(); } catch (Exception e) { ReportException(e); }
        }
        pendingStart.RemoveAll(c => c.started || c.IsDestroyed);
        RunFrozenPass(updaters, late: false);
        RunFrozenPass(lateUpdaters, late: true);
    }

    private void RunFrozenPass(List<Component?> list, bool late)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.runsWhileFrozen || !c.started || c.IsDestroyed) continue;
            try
            {
                if (late) c.LateUpdate(); else c.Update();
            }
            catch (Exception e) { ReportException(e); }
        }
    }

    // ---- freezing ----
    private readonly HashSet<string> freezeReasons = new(StringComparer.Ordinal);

    /// <summary>The game stands still (see <see cref="Freeze"/>).</summary>
    public bool frozen => freezeReasons.Count > 0;

    /// <summary>Why the world is frozen now (focus lost, an options screen, ...).</summary>
    public IReadOnlyCollection<string> FreezeReasons => freezeReasons;

    /// <summary>
    /// Freezes the game for <paramref name="reason"/> until <see cref="Thaw"/> with the same reason;
    /// the world stays frozen while any reason holds it, and a reason holds it once however often it
    /// is given. Frozen, game time stops (rings, routines, timers, tweens, every countdown), plug-in
    /// messages wait, whatever is held is let go (fire ends, as on focus loss), looping sounds pause,
    /// and each frame still renders the scene as it stands. Main thread only.
    /// </summary>
    public void Freeze(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        bool was = frozen;
        if (!freezeReasons.Add(reason) || was) return;
        input.Enqueue(new InputEvent(InputEventKind.FocusLost));
        GetService<IAudioDevice>()?.SetPaused(true);
    }

    /// <summary>Lifts the freeze of <paramref name="reason"/>; the game goes on when no reason is left.</summary>
    public void Thaw(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (!freezeReasons.Remove(reason) || frozen) return;
        GetService<IAudioDevice>()?.SetPaused(false);
    }

    private void RunPass(List<Component?> list, bool late)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.started || c.IsDestroyed) continue;
            try
            {
                if (late) c.LateUpdate(); else c.Update();
            }
            catch (Exception e) { ReportException(e); }
        }
        if (late ? lateHaveHoles : updatersHaveHoles)
        {
            int j = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is null) continue;
                if (late) c.lateUpdateSlot = j; else c.updateSlot = j;
                list[j++] = c;
            }
            list.RemoveRange(j, list.Count - j);
            if (late) lateHaveHoles = false; else updatersHaveHoles = false;
        }
    }

    /// <summary>
    /// Queues <paramref name="action"/> to run on the main loop at the start of the next frame, right
    /// after the plug-in messages, in the order posted. Safe from any thread. An exception it throws
    /// is reported like a hook's and the frame goes on.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
    }

    private void RunPosted()
    {
        // Only what was queued before this frame's turn; work posted meanwhile waits for the next frame.
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out var a); n--)
        {
            try { a(); } catch (Exception e) { ReportException(e); }
        }
    }

    /// <summary>Tells every active component that the application was paused (true) or resumed.</summary>
    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        MakeCurrent();
        foreach (var r in roots.ToArray()) SendPause(r, value);
    }

    private void SendPause(GameObject go, bool value)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components.ToArray())
        {
            if (!c.isActiveAndEnabled) continue;
            try { c.OnApplicationPause(value); } catch (Exception e) { ReportException(e); }
        }
        foreach (var ch in go.transform.children.ToArray()) SendPause(ch.gameObject, value);
    }

    public void ReportException(Exception e)
    {
        exceptionCount++;
        lastException = e;
        log.Error(e.ToString());
    }

    /// <summary>Destroys every object of the scene at once (used when a host shuts down).</summary>
    public void Clear()
    {
        MakeCurrent();
        foreach (var r in roots.ToArray()) DestroyNow(r);
    }
}

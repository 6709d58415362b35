using System.Reflection;

namespace Arcwire.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>.
///
/// Lifecycle, the one place it is written down (tests pin every line):
/// <list type="number">
/// <item>Scene load and <c>Instantiate</c> build the whole tree first; then every component of the
///   tree that is active in the hierarchy gets <c>Awake</c> and, if enabled, <c>OnEnable</c>, in
///   creation order, before the call returns. Components added with <c>AddComponent</c> outside such
///   a build (including during another component's Awake) get Awake/OnEnable inside that call.</item>
/// <item>A component on an inactive object waits: Awake/OnEnable run when the object first becomes
///   active in the hierarchy. Disabled components still get Awake; OnEnable waits for enabling.</item>
/// <item><c>Start</c> runs once, at the start of the first frame in which the component is active and
///   enabled, before any <c>Update</c> of that frame; an inactive object's Start waits until it is
///   first active.</item>
/// <item>Every frame: input and window events, pending Starts, <c>Update</c>, routines and timers,
///   tweens, <c>LateUpdate</c>, render, end-of-frame routines, deferred destruction.</item>
/// <item>Deactivating an object (or disabling a component) calls <c>OnDisable</c>; deactivating an
///   object also stops the routines of its components. Destruction calls OnDisable (if it was
///   enabled) and then <c>OnDestroy</c> (if Awake had run), stops its routines, timers and tweens.</item>
/// <item><c>OnApplicationPause(true)</c> when the window loses focus or is minimised,
///   <c>OnApplicationPause(false)</c> when it comes back; sent to every active component.</item>
/// </list>
/// Objects and components added or removed during a pass are picked up safely: an Update pass runs
/// over the components that were registered when it began, skipping those removed meanwhile.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;
    private bool enabledSelf = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledNotified;   // OnEnable has run and OnDisable has not since
    internal bool awakeDeferred;     // queued in an open build batch
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal List<Routine>? routines;
    /// <summary>This component's methods that take a number by message, bound once (see <see cref="GameObject.SendNumber"/>).</summary>
    internal NumberMessage? numberMessages;

    /// <summary>A method taking a float, bound to its component; the next one of the same component.</summary>
    internal sealed class NumberMessage(string method, Action<float> call, NumberMessage? next)
    {
        public readonly string method = method;
        public readonly Action<float> call = call;
        public readonly NumberMessage? next = next;
    }

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    internal GameObject? Owner => owner;

    /// <summary>Enabled components run Start/Update/LateUpdate and count as active.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            owner?.world.RefreshComponentActivity(this);
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool isActiveAndEnabled => owner is not null && !IsDestroyed && owner.activeInHierarchy && enabledSelf;

    internal void Attach(GameObject go)
    {
        owner = go;
        name = go.name;
    }

    /// <summary>
    /// Starts and updates also while the world is frozen (a pause or options screen over a frozen
    /// game); such a component reads <see cref="FrameTime.unscaledDeltaTime"/>, as game time stands still.
    /// </summary>
    public virtual bool runsWhileFrozen => false;

    // ---- hooks (all optional) ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Copies this component onto <paramref name="target"/> when a live object is copied. The
    /// default is a field-by-field copy; references to other objects are shared, not remapped.
    /// </summary>
    protected internal virtual Component CloneFor(GameObject target)
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.awoken = false;
        c.started = false;
        c.enabledNotified = false;
        c.awakeDeferred = false;
        c.updateSlot = -1;
        c.lateUpdateSlot = -1;
        c.routines = null;
        c.IsDestroyed = false;
        c.destroyPending = false;
        return c;
    }

    // ---- convenience lookups ----
    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => owner?.GetComponents<T>() ?? Array.Empty<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();

    // ---- routines ----
    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine) => gameObject.world.routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) { if (routine is not null) routine.Stop(); }

    /// <summary>Stops every routine of this component, also when called from inside one of them.</summary>
    public void StopAllCoroutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    // ---- repeating timers by method name ----
    /// <summary>Calls the method named <paramref name="methodName"/> after <paramref name="time"/> seconds,
    /// then every <paramref name="repeatRate"/> seconds (next = previous + rate, no drift).</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        gameObject.world.timers.Add(this, methodName, time, repeatRate);

    /// <summary>Calls the method named <paramref name="methodName"/> once after <paramref name="time"/> seconds.</summary>
    public void Invoke(string methodName, float time) => gameObject.world.timers.Add(this, methodName, time, 0f);

    public void CancelInvoke(string methodName) => owner?.world.timers.Cancel(this, methodName);
    public void CancelInvoke() => owner?.world.timers.Cancel(this, null);
    public bool IsInvoking(string methodName) => owner is not null && owner.world.timers.IsInvoking(this, methodName);

    internal static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>The base of the game's scripts (components with behaviour).</summary>
public abstract class Behaviour : Component
{
}

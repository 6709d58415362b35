using System.Reflection;

namespace Arcwire.Engine;

/// <summary>A named scene object: a transform, a layer, an active flag and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly World world;
    internal readonly List<Component> components = new();
    private bool activeSelfFlag = true;
    private bool hierarchyActive;

    public int layer;
    public string tag = "";
    public readonly Transform transform;

    /// <summary>Creates an object at the scene root of the current world.</summary>
    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(World world, string name = "GameObject")
    {
        this.world = world;
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        transform.awoken = true;
        world.AddRoot(this);
        hierarchyActive = true;
    }

    public GameObject gameObject => this;
    public World World => world;
    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => hierarchyActive && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshHierarchyActive();
    }

    internal void RefreshHierarchyActive()
    {
        var p = transform.parent;
        bool now = activeSelfFlag && (p is null || p.gameObject.hierarchyActive) && !IsDestroyed;
        if (now == hierarchyActive) return;
        hierarchyActive = now;
        if (now)
        {
            for (int i = 0; i < components.Count; i++) world.OnBecameActive(components[i]);
        }
        else
        {
            for (int i = 0; i < components.Count; i++) world.OnBecameInactive(components[i]);
        }
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].gameObject.RefreshHierarchyActive();
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type) => AddComponentInstance((Component)Activator.CreateInstance(type)!);

    internal Component AddComponentInstance(Component c)
    {
        c.Attach(this);
        components.Add(c);
        world.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth-first, this object first; only active objects unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var ch in transform.children)
        {
            var found = ch.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Depth-first pre-order over this object and its descendants; active objects only unless asked.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    private static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy) return;
        for (int i = 0; i < go.components.Count; i++)
            if (go.components[i] is T t && !go.components[i].IsDestroyed) list.Add(t);
        foreach (var ch in go.transform.children) Collect(ch.gameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object anywhere in the scene by name.</summary>
    public static GameObject? Find(string name) => World.Current.FindObject(name);

    // ---- messages by method name ----
    // The method and whether it takes the argument, per component type and name: looked up once,
    // so sending (every frame, from a tween) costs no reflection search and no parameter arrays.
    private static readonly Dictionary<(Type, string), (MethodInfo method, bool takesArgument, bool takesFloat)?> messageCache = new();

    /// <summary>
    /// Calls the method <paramref name="method"/> (no argument, or one argument taking
    /// <paramref name="arg"/>) on every component of this object that has it.
    /// </summary>
    public void SendMessage(string method, object? arg = null)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (MessageTarget(c.GetType(), method) is not var (mi, takesArgument, _)) continue;
            Invoke(c, mi, takesArgument, arg);
        }
    }

    /// <summary>One component's method called by reflection; what it throws is reported, not passed on.</summary>
    private void Invoke(Component c, MethodInfo mi, bool takesArgument, object? arg)
    {
        try
        {
            if (!takesArgument) mi.Invoke(c, null);
            else
            {
                // One argument array for every send (set again before each call, as the
                // method may send messages itself), cleared after, so it holds nothing alive.
                var args = messageArgument ??= new object?[1];
                args[0] = arg;
                try { mi.Invoke(c, args); }
                finally { args[0] = null; }
            }
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            world.ReportException(e.InnerException);
        }
    }

    [ThreadStatic] private static object?[]? messageArgument;

    /// <summary>
    /// <see cref="SendMessage"/> with a number, as a tween sends its value every frame: a method
    /// taking a float is called through a delegate bound once per component, so sending boxes
    /// nothing and makes no argument array. Methods taking no argument, or another type, are
    /// called as <see cref="SendMessage"/> calls them.
    /// </summary>
    internal void SendNumber(string method, float value)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (MessageTarget(c.GetType(), method) is not var (mi, takesArgument, takesFloat)) continue;
            if (!takesFloat)
            {
                // Boxed only for a method that takes it (a no-argument method gets nothing).
                Invoke(c, mi, takesArgument, takesArgument ? value : null);
                continue;
            }
            var call = BoundNumberMessage(c, method, mi);
            try { call(value); }
            catch (Exception e) { world.ReportException(e); }
        }
    }

    /// <summary>The component's <paramref name="method"/> bound to it, made on the first send.</summary>
    private static Action<float> BoundNumberMessage(Component c, string method, MethodInfo mi)
    {
        for (var m = c.numberMessages; m is not null; m = m.next)
            if (string.Equals(m.method, method, StringComparison.Ordinal)) return m.call;
        var call = mi.CreateDelegate<Action<float>>(c);
        c.numberMessages = new Component.NumberMessage(method, call, c.numberMessages);
        return call;
    }

    private static (MethodInfo method, bool takesArgument, bool takesFloat)? MessageTarget(Type type, string method)
    {
        lock (messageCache)
        {
            if (messageCache.TryGetValue((type, method), out var found)) return found;
            found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var parameters = m.GetParameters();
                    int n = parameters.Length;
                    if (m.Name == method && n <= 1) { found = (m, n == 1, n == 1 && parameters[0].ParameterType == typeof(float)); break; }
                }
            }
            messageCache[(type, method)] = found;
            return found;
        }
    }

    // ---- copying ----
    internal GameObject CloneTree(Transform? parent, bool worldPositionStays)
    {
        var copy = new GameObject(world, name) { layer = layer, tag = tag };
        copy.activeSelfFlag = activeSelfFlag;
        copy.transform.CopyLocalFrom(transform);
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                copy.transform.SetParent(parent, false);
                copy.transform.position = transform.position;
                copy.transform.rotation = transform.rotation;
            }
            else copy.transform.SetParent(parent, false);
        }
        copy.RefreshHierarchyActive();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed) continue;
            copy.AddComponentInstance(c.CloneFor(copy));
        }
        foreach (var ch in transform.children.ToArray())
            ch.gameObject.CloneTree(copy.transform, false);
        return copy;
    }

    internal void SetHierarchyActiveFlagForDestroy() => hierarchyActive = false;
}

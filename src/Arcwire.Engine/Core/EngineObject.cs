namespace Arcwire.Engine;

/// <summary>
/// Base of everything that lives in the scene (objects and their components). A destroyed object
/// answers <see cref="IsDestroyed"/>; the implicit bool conversion is the game's "still exists" test:
/// <c>if (target)</c> is false for null and for destroyed objects alike.
/// </summary>
public abstract class EngineObject
{
    public string name = "";

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool destroyPending;

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>True when <paramref name="o"/> is not null and not destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (o is null || o.IsDestroyed) return;
        World.Current.ScheduleDestroy(o, delay);
    }

    /// <summary>Destroys the object at once: its hooks run inside this call.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        World.Current.DestroyNow(o);
    }

    /// <summary>Builds a fresh object tree from a template.</summary>
    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(parent);

    /// <summary>
    /// Builds a fresh object tree from a template, placed at a world position and rotation.
    /// </summary>
    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var w = World.Current;
        w.BeginBatch();
        try
        {
            var go = prefab.Build(parent);
            go.transform.SetPositionAndRotation(position, rotation);
            return go;
        }
        finally { w.EndBatch(); }
    }

    /// <summary>Copies a live object with its whole tree: transforms, activity, layers and components.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var w = World.Current;
        w.BeginBatch();
        try
        {
            var copy = original.CloneTree(parent, worldPositionStays);
            return copy;
        }
        finally { w.EndBatch(); }
    }

    public override string ToString() => $"{GetType().Name}({name})";
}

namespace Arcwire.Engine;

/// <summary>
/// A named template: a factory that builds a fresh object tree each time it is instantiated.
/// Components of the new tree get their Awake/OnEnable once the whole tree is built, inside the
/// instantiate call.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> build;

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        var w = World.Current;
        w.BeginBatch();
        try { return Build(parent); }
        finally { w.EndBatch(); }
    }

    /// <summary>Builds under an open batch; the caller closes it.</summary>
    internal GameObject Build(Transform? parent)
    {
        var go = build();
        if (string.IsNullOrEmpty(go.name)) go.name = Name;
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    public override string ToString() => $"Prefab({Name})";
}

using System.Numerics;

namespace Arcwire.Engine;

/// <summary>Holds the mesh of an object.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? shared;
    private bool ownsInstance;

    /// <summary>The mesh as assigned (possibly shared with other objects).</summary>
    public Mesh? sharedMesh
    {
        get => shared;
        set { shared = value; ownsInstance = false; }
    }

    /// <summary>This object's own mesh: the first access copies a shared mesh.</summary>
    public Mesh mesh
    {
        get
        {
            if (shared is null) { shared = new Mesh(); ownsInstance = true; }
            else if (!ownsInstance) { shared = shared.Copy(); ownsInstance = true; }
            return shared;
        }
        set { shared = value; ownsInstance = true; }
    }

    protected internal override Component CloneFor(GameObject target)
    {
        var c = (MeshFilter)base.CloneFor(target);
        c.ownsInstance = false;
        return c;
    }
}

/// <summary>Base of everything drawn in the scene.</summary>
public abstract class Renderer : Component
{
    private Material? shared;
    private bool ownsInstance;

    /// <summary>Drawing order inside the same render queue: lower first.</summary>
    public int sortingOrder;

    public Material? sharedMaterial
    {
        get => shared;
        set { shared = value; ownsInstance = false; }
    }

    /// <summary>This renderer's own material: the first access copies the shared one.</summary>
    public Material? material
    {
        get
        {
            if (shared is not null && !ownsInstance) { shared = new Material(shared); ownsInstance = true; }
            return shared;
        }
        set { shared = value; ownsInstance = true; }
    }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    protected internal override Component CloneFor(GameObject target)
    {
        var c = (Renderer)base.CloneFor(target);
        c.ownsInstance = false;
        return c;
    }
}

public enum ShadowCastingMode { Off, On }

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;

    public Mesh? Mesh => gameObject.GetComponent<MeshFilter>()?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var m = Mesh;
            if (m is null) return new Bounds(transform.position, Vector3.Zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}

/// <summary>A polyline with a width and a colour gradient from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = new Vector3[16];
    private int count;

    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public float startWidth = 0.05f;
    public float endWidth = 0.05f;
    public bool useWorldSpace = true;

    public int positionCount
    {
        get => count;
        set
        {
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            count = Math.Max(0, value);
        }
    }

    public void SetPosition(int index, Vector3 p) => points[index] = p;
    public Vector3 GetPosition(int index) => points[index];
    public ReadOnlySpan<Vector3> Positions => points.AsSpan(0, count);

    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(points[0], Vector3.Zero);
            for (int i = 1; i < count; i++) b.Encapsulate(points[i]);
            return b;
        }
    }

    protected internal override Component CloneFor(GameObject target)
    {
        var c = (LineRenderer)base.CloneFor(target);
        c.points = (Vector3[])points.Clone();
        return c;
    }
}

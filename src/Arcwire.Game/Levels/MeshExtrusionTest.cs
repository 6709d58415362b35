using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// Gives a lamp its depth once: the flat shape is swept one unit towards the viewer (nudged
/// slightly right and down) and the lamp is then flattened to a twentieth of that depth.
/// It happens at the lamp's start, or as soon as the lamp is first shown with its mesh if that
/// comes earlier: the fire loop hides the lamps before their start and shows each one when it
/// becomes the target, and it then reads the lamp's mesh at once, so the lamp must already have
/// its final shape (and it must never be drawn flat, which would show it mirrored).
/// </summary>
public class MeshExtrusionTest : Behaviour
{
    /// <summary>One section of the sweep, at a world position.</summary>
    public class ExtrudedSection
    {
        public Vector3 point;
    }

    public int segments = 1;
    public bool invertFaces;
    public Mesh srcMesh = null!;
    public MeshExtrusion.Edge[] precomputedEdges = Array.Empty<MeshExtrusion.Edge>();

    private bool extruded;

    private static readonly Vector3 Nudge = new(0.002f, -0.01f, 0f);

    /// <summary>True once the lamp has its depth.</summary>
    public bool IsExtruded => extruded;

    protected override void OnEnable()
    {
        if (!extruded && GetComponent<MeshFilter>()?.sharedMesh is not null) ExtrudeOnce();
    }

    protected override void Start()
    {
        if (!extruded) ExtrudeOnce();
    }

    private void ExtrudeOnce()
    {
        extruded = true;
        srcMesh = GetComponent<MeshFilter>()!.sharedMesh!;
        precomputedEdges = MeshExtrusion.BuildManifoldEdges(srcMesh);
        Extrude();
        transform.localScale = new Vector3(1f, 1f, 0.05f);
    }

    public void Extrude()
    {
        var direction = transform.forward + Nudge;

        var sections = new List<ExtrudedSection>(segments + 1);
        sections.Insert(0, new ExtrudedSection { point = transform.position });
        for (int i = 0; i < segments; i++)
        {
            transform.position += direction * (1f / segments);
            sections.Insert(0, new ExtrudedSection { point = transform.position });
        }

        var worldToLocal = transform.worldToLocalMatrix;
        var turn = Matrix4x4.CreateFromQuaternion(MathG.LookRotation(-direction, Vector3.UnitY));

        var extrusion = new Matrix4x4[sections.Count];
        for (int i = 0; i < sections.Count; i++)
            extrusion[i] = turn * Matrix4x4.CreateTranslation(sections[i].point) * worldToLocal;

        MeshExtrusion.ExtrudeMesh(srcMesh, GetComponent<MeshFilter>()!.mesh, extrusion, precomputedEdges, invertFaces);
    }
}

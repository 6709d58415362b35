/*
 * Holds an object's local placement and its links in the object tree, and derives world placement
 * from them on demand. Local setters store the value and mark the subtree stale; a world read goes
 * through Refresh, which brings stale ancestors up to date first and then caches the result. World
 * setters convert into the parent's frame and store local values, so the local fields stay the
 * source of truth. SetParent keeps the child lists, the World's root list and the parent link in
 * step. DetachForDestroy unlinks an object before World runs its destruction hooks.
 */
using System.Numerics;

namespace Arcwire.Engine;

/// <summary>
/// Placement of an object: local position, rotation and scale relative to its parent, and the
/// ordered list of its children.
/// Space: x right, y up, z away from the viewer (the camera looks along +z). A positive rotation
/// about z turns x toward y (counter-clockwise on screen). Matrices use System.Numerics' row-vector
/// convention: world = local × parent's world.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    /// <summary>
    /// Starts as identity because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentT;
    /// <summary>
    /// List order is sibling order. An entry here must match the child's parentT, so change both
    /// together.
    /// </summary>
    internal readonly List<Transform> children = new();

    /// <summary>
    /// A clean transform has only clean ancestors, because Refresh updates the parent first; put
    /// the other way, everything below a dirty transform is dirty too. MarkDirty relies on this.
    /// </summary>
    private bool dirty = true;
    private Matrix4x4 worldMatrix;
    private Quaternion worldRot;

    // ---- local placement ----
    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathG.ToEuler(localRot);
        // Only the quaternion is stored, so angles may read back as a different triple for the
        // same rotation: 370 degrees is held as a turn of 10.
        set => localRotation = MathG.Euler(value);
    }

    // ---- world placement ----
    public Vector3 position
    {
        // With row vectors the translation sits in the fourth row.
        get { Refresh(); return new Vector3(worldMatrix.M41, worldMatrix.M42, worldMatrix.M43); }
        set
        {
            if (parentT is null) localPosition = value;
            else
            {
                Matrix4x4.Invert(parentT.localToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        // World rotation is parent * local, so the parent's inverse goes on the left to solve for
        // local.
        set => localRotation = parentT is null ? value : Quaternion.Inverse(parentT.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathG.ToEuler(rotation);
        set => rotation = MathG.Euler(value);
    }

    /// <summary>
    /// Multiplies scales component by component up the chain, uncached and ignoring rotation: a
    /// local (3,1,1) under a parent of (2,1,1) gives (6,1,1).
    /// </summary>
    public Vector3 lossyScale => parentT is null ? localScl : parentT.lossyScale * localScl;

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    // ---- hierarchy ----
    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root => parentT is null ? this : parentT.root;
    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => parentT is null ? gameObject.world.RootIndex(gameObject) : parentT.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentT is null) { gameObject.world.SetRootIndex(gameObject, index); return; }
        var list = parentT.children;
        list.Remove(this);
        // The index counts siblings without this one, as it was just removed: moving A to 1 in
        // [A,B,C] gives [B,A,C]. The clamp lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a direct child by name ("a/b" walks down a path).</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur.children)
                if (c.gameObject.name == part) { next = c; break; }
            // The first name match at each level is final: with two children named "a", a "b"
            // under the second is not found.
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; SetParent thereby also refuses
        // to parent an object to itself.
        for (var t = this; t is not null; t = t.parentT) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: the scene root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept; without it the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException("cannot parent an object under its own child");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values must be read while the old parent is still linked.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var world = gameObject.world;
        if (parentT is null) world.RemoveRoot(gameObject);
        else parentT.children.Remove(this);
        parentT = newParent;
        if (newParent is null) world.AddRoot(gameObject);
        else newParent.children.Add(this);
        MarkDirty();

        if (worldPositionStays)
        {
            if (newParent is null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                Matrix4x4.Invert(newParent.localToWorldMatrix, out var inv);
                localPos = Vector3.Transform(wp, inv);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScale;
                localScl = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
            MarkDirty();
        }
        // Runs last, so whatever it sets off sees the final links and placement.
        gameObject.RefreshHierarchyActive();
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is kept: 6 over 2 gives 3, 6
    /// over 0 gives 6.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    // ---- moves and turns ----
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) position += delta;
        else position += Vector3.Transform(delta, rotation);
    }

    /// <summary>Turns by Euler angles in degrees (z, then x, then y).</summary>
    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = MathG.Euler(eulers);
        // The right-hand factor acts first, so q turns about the object's own axes; on the left,
        // as below, it turns about world axes.
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    /// <summary>Turns by <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathG.Deg2Rad);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Directions ignore position and scale and keep their length, unlike points.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    // ---- caching ----
    private void MarkDirty()
    {
        // Stopping here is sound because the subtree is already stale, and it makes repeated
        // writes cheap.
        if (dirty) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Scale, then rotate, then move. Point (1,0,0) with scale 2, a 90 degree turn about z and
        // position (5,0,0) goes to (2,0,0), (0,2,0), then (5,2,0).
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentT is null)
        {
            worldMatrix = local;
            worldRot = localRot;
        }
        else
        {
            worldMatrix = local * parentT.localToWorldMatrix;
            // Rotation is composed apart from the matrix, which also carries scale; normalizing
            // stops rounding error from building up down the chain.
            worldRot = Quaternion.Normalize(parentT.rotation * localRot);
        }
        dirty = false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        if (parentT is not null)
        {
            // Keep the world placement: destruction hooks may still ask where the object was.
            var wp = position; var wr = rotation; var ws = lossyScale;
            parentT.children.Remove(this);
            // The object becomes parentless without joining the World's root list, so scene
            // searches no longer reach it.
            parentT = null;
            localPos = wp; localRot = wr; localScl = ws;
            MarkDirty();
        }
        else if (!IsDestroyed) gameObject.world.RemoveRoot(gameObject);
    }

    protected internal override Component CloneFor(GameObject target) =>
        throw new InvalidOperationException("transforms are copied with their object");
}

using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The electric line: a chain of nodes, the children of this object, grown like a steering snake
/// from the root node (child 0, at the fire point) through waypoint 0 to the goal (waypoint 1).
/// All free nodes step forward together, each turning towards the goal, while new nodes are
/// spawned behind them at the anchor, until one node comes within reach; that node becomes the end,
/// is snapped onto the goal, and the chain is smoothed.
///
/// Nodes turn only about their own up axis and step only along their own forward axis, so the
/// chain stays in the drawing plane when the root's up axis is the plane's normal. Reach and spawn
/// tests measure on (x, y) only. This object sits at the world origin without rotation or scale, so
/// node poses are handled in its own space (the same numbers as world space) without going through
/// world matrices for every step.
/// </summary>
public class ElectricLine : Behaviour
{
    /// <summary>Degrees of turn per unit of gain × alignment.</summary>
    public const float SteerScale = 0.007f;
    /// <summary>Steering gain added per growth iteration, so a node that keeps missing turns harder.</summary>
    public const float GainPerIteration = 25f;
    /// <summary>Growth iterations per segment before the last node is simply snapped onto the goal.</summary>
    public const int MaxIterations = 499;
    public const string NodeName = "childTrans";

    public Transform[] targets = new Transform[2];
    public float deltaDis = 0.1f;
    public float rotateSpeed = 3000f;
    public Transform? endTrans;

    /// <summary>Rebuilds the line from the root through waypoint 0 to waypoint 1.</summary>
    public void RefreshLine()
    {
        int junction = UpdateLine(0, targets[0]);
        UpdateLine(junction, targets[1]);
    }

    /// <summary>Rebuilds the line as one segment from the root to <paramref name="position"/>.</summary>
    public void RefreshLine(Vector3 position) => UpdateLine(0, position);

    /// <summary>Collapses the line to its root node.</summary>
    public void DestroyLine() => DestroyLastNode(0);

    public int UpdateLine(int startIndex, Transform target) => UpdateLine(startIndex, target.position);

    /// <summary>
    /// Grows one segment from node <paramref name="startIndex"/> (the anchor) to
    /// <paramref name="position"/> (world); returns the chain index of the segment's end node.
    /// </summary>
    public int UpdateLine(int startIndex, Vector3 position)
    {
        var line = transform;
        var goal = line.InverseTransformPoint(position);
        int s = startIndex;

        // At least one free node after the anchor.
        if (s == line.childCount - 1) CreateNextNodeLocal(line.GetChild(s), goal);

        if (endTrans)
        {
            // An end still within reach of the goal: no growth, only the snap and the smoothing.
            if (MathG.PlanarDistance(endTrans!.localPosition, goal) > deltaDis) endTrans = null;
        }
        else endTrans = null;

        int iteration = 0;
        while (endTrans is null)
        {
            iteration++;
            if (iteration > MaxIterations) break;
            float gain = iteration * GainPerIteration + rotateSpeed;

            // Every free node steps; the first one within reach becomes the end. The nodes after it
            // are cut off at once, so the child count is right for the rest of the call.
            int found = -1;
            int count = line.childCount;
            for (int k = s + 1; k < count; k++)
            {
                var node = line.GetChild(k);
                UpdateNodeLocal(node, goal, gain);
                if (MathG.PlanarDistance(node.localPosition, goal) < deltaDis) { found = k; break; }
            }
            if (found >= 0)
            {
                endTrans = line.GetChild(found);
                DestroyLastNode(found);
            }

            // The first free node has left the anchor far enough: spawn the next one behind it.
            var anchor = line.GetChild(s);
            var first = line.GetChild(s + 1);
            if (MathG.PlanarDistance(anchor.localPosition, first.localPosition) >= deltaDis)
            {
                var spawned = CreateNextNodeLocal(anchor, first.localPosition);
                spawned.SetSiblingIndex(s + 1);
            }
        }

        // The iteration limit was reached: the last node is snapped onto the goal.
        endTrans ??= line.GetChild(line.childCount - 1);
        endTrans.localPosition = goal;

        // Smoothing, from the far end back to the anchor; node k + 1 is already smoothed.
        int n = line.childCount;
        for (int k = n - 2; k >= s + 1; k--)
        {
            var next = line.GetChild(k + 1).localPosition;
            var prev = line.GetChild(k - 1).localPosition;
            line.GetChild(k).localPosition = (next + prev) * 0.5f;
        }
        return endTrans.GetSiblingIndex();
    }

    /// <summary>Removes at once every node after node <paramref name="index"/>.</summary>
    public void DestroyLastNode(int index)
    {
        var line = transform;
        for (int k = line.childCount - 1; k > index; k--)
        {
            var node = line.GetChild(k);
            if (node == endTrans) endTrans = null;
            DestroyImmediate(node.gameObject);
        }
    }

    /// <summary>Spawns a node from <paramref name="preNode"/>, turned towards <paramref name="position"/> (world).</summary>
    public Transform CreateNextNode(Transform preNode, Vector3 position) =>
        CreateNextNodeLocal(preNode, transform.InverseTransformPoint(position));

    /// <summary>One steering step of a node towards <paramref name="position"/> (world).</summary>
    public void UpdateNode(Transform selfNode, Vector3 position, float curRotateSpeed) =>
        UpdateNodeLocal(selfNode, transform.InverseTransformPoint(position), curRotateSpeed);

    /// <summary>
    /// Alignment of <paramref name="position"/> (world) with the node's right axis: the cosine
    /// between the right axis and the direction to the point; positive to the right, 0 when the
    /// point is the node's own position.
    /// </summary>
    public float GetDot(Transform self, Vector3 position) =>
        Alignment(self.localRotation, self.localPosition, transform.InverseTransformPoint(position));

    private Transform CreateNextNodeLocal(Transform pre, Vector3 goal)
    {
        var copy = Instantiate(pre.gameObject, transform, true).transform;
        copy.gameObject.name = NodeName;
        var rot = copy.localRotation;
        float a = Alignment(rot, copy.localPosition, goal);
        Step(copy, rot, a * rotateSpeed * SteerScale);
        return copy;
    }

    private void UpdateNodeLocal(Transform node, Vector3 goal, float gain)
    {
        var rot = node.localRotation;
        float a = Alignment(rot, node.localPosition, goal);
        // The turn blends from nothing to the full gain by |a|: it grows with a × |a|.
        Step(node, rot, a * (gain * MathF.Min(MathF.Abs(a), 1f)) * SteerScale);
    }

    /// <summary>Turns the node about its own up axis by <paramref name="degrees"/>, then moves it one step forward.</summary>
    private void Step(Transform node, Quaternion rot, float degrees)
    {
        if (degrees != 0f)
        {
            rot = Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathG.Deg2Rad));
            node.localRotation = rot;
        }
        node.localPosition += Vector3.Transform(Vector3.UnitZ, rot) * deltaDis;
    }

    private static float Alignment(Quaternion rot, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= 0f) return 0f;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        return Vector3.Dot(right, d / len);
    }
}

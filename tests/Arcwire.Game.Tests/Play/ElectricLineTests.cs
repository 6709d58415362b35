/*
 * Checks how the electric line grows, bends, ends and is cut back, by reading the positions of its
 * child nodes. Each test builds a PlayScene without lamps, then either calls UpdateLine with an
 * anchor index and a goal to grow one segment, or places electricTarget and calls RefreshLine to
 * grow through the waypoint to the target. Child 0 is the root and the last child is the end, so
 * the order of the children is the order along the line. Expected values are worked out here from
 * the step length, turn rate and iteration limit, not asked of the line.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Play;

public class ElectricLineTests
{
    // At most 499 growth steps a segment, by the game's rules (not read from the code under test).
    private const int MaxIterations = 499;

    /// <summary>
    /// Must equal the position PlayScene gives firePos, since the line's first child is expected
    /// exactly there.
    /// </summary>
    private static readonly Vector3 Root = new(0, -1f, 0);

    /// <summary>
    /// Copies the positions into an array, root first, so a chain taken before a call can be
    /// compared with the one after it.
    /// </summary>
    private static Vector3[] Chain(PlayScene s) => Enumerable.Range(0, s.NodeCount).Select(s.Node).ToArray();

    private static void AssertClose(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Root_node_faces_up_the_screen_with_its_right_axis_to_the_right()
    {
        var s = new PlayScene(lamps: 0);
        var root = s.line.transform.GetChild(0);
        Assert.Equal(Root, root.position);
        AssertClose(Vector3.UnitY, root.forward);
        AssertClose(Vector3.UnitX, root.right);
        Assert.Equal(Vector3.Zero, s.line.transform.position);
        Assert.Equal(PlayBuilder.WaypointPosition, s.line.targets[0].position);
        Assert.Same(s.game.electricTarget, s.line.targets[1]);

        // The result is the sine of the angle off the root's forward: 1 for a point straight to
        // the right. The next point lies along (-1, 0.5), whose normalised x is about -0.89.
        // Straight ahead gives 0, and so does the root's own position, where there is no direction
        // to normalise.
        Assert.True(s.line.GetDot(root, new Vector3(1, -1, 0)) > 0.99f);
        Assert.True(s.line.GetDot(root, new Vector3(-1, -0.5f, 0)) < -0.8f);
        Assert.Equal(0f, s.line.GetDot(root, new Vector3(0, 2, 0)), 5);
        Assert.Equal(0f, s.line.GetDot(root, Root));
    }

    [Theory]
    [InlineData(0f, 1.5f, 0f)]
    [InlineData(1.2f, 0.6f, 0f)]
    [InlineData(-1.4f, -0.2f, 0f)]
    public void A_segment_reaches_the_goal_with_nodes_about_one_step_apart(float x, float y, float z)
    {
        var s = new PlayScene(lamps: 0);
        var goal = new Vector3(x, y, z);
        int end = s.line.UpdateLine(0, goal);

        // The returned index is that of the end node, so a caller can pass it on as the anchor of
        // a following segment.
        Assert.Equal(s.NodeCount - 1, end);
        Assert.Same(s.line.endTrans, s.line.transform.GetChild(end));
        Assert.Equal(goal, s.LastNode);
        Assert.Equal(Root, s.Node(0));
        var chain = Chain(s);
        for (int i = 1; i < chain.Length; i++)
        {
            Assert.Equal(ElectricLine.NodeName, s.line.transform.GetChild(i).gameObject.name);
            // A step is 0.1, but smoothing and the final snap onto the goal shift nodes, so a gap
            // may be anything up to twice that.
            Assert.InRange(PlayScene.Planar(chain[i - 1], chain[i]), 0f, 0.2f);
        }
        // The count follows the distance in the plane; depth does not matter.
        float planar = PlayScene.Planar(Root, goal);
        // For the goal (0, 1.5) the distance is 2.5, so about 25 to 43 nodes pass; the surplus
        // leaves room for the curve the line flies while it turns.
        Assert.InRange(chain.Length, (int)(planar / 0.1f), (int)(planar / 0.1f * 1.6f) + 3);
    }

    [Fact]
    public void Reach_is_planar_the_end_takes_the_goals_depth_and_the_chain_stays_near_the_plane()
    {
        var s = new PlayScene(lamps: 0);
        var goal = new Vector3(0.7f, 1.1f, 0.3f);
        s.line.UpdateLine(0, goal);
        // A chain stopped by the limit has exactly 2 + 499 nodes: root, appended node and one per
        // iteration. Fewer proves that the goal was reached by growing.
        Assert.True(s.NodeCount < 2 + MaxIterations, "reached before the iteration limit");
        Assert.Equal(goal, s.LastNode);
        // Nodes step in the plane; only the smoothing passes some of the end's depth back, halving it per node.
        var chain = Chain(s);
        // Each smoothed node is the mean of its already smoothed successor and its old
        // predecessor, which still has depth 0. With the goal at 0.3 the depths going back are
        // 0.15, 0.075 and so on.
        Assert.Equal(goal.Z / 2, chain[^2].Z, 4);
        for (int i = 1; i < chain.Length - 1; i++) Assert.InRange(chain[i].Z, 0f, chain[i + 1].Z / 2 + 1e-5f);
    }

    [Fact]
    public void Refresh_runs_straight_up_to_the_waypoint_then_to_the_goal()
    {
        var s = new PlayScene(lamps: 0);
        s.game.electricTarget.position = new Vector3(-1.1f, 0.9f, 0);
        s.line.RefreshLine();

        var chain = Chain(s);
        // Exact equality works because a segment's end is set onto its goal, not merely brought
        // near it. FindIndex gives -1 when no node matches, which the next check also rejects.
        int junction = Array.FindIndex(chain, p => p == PlayBuilder.WaypointPosition);
        Assert.True(junction > 1, "the first segment ends exactly on the waypoint");
        // Root and waypoint both have x = 0, so the first segment has no reason to turn, wherever
        // the target lies.
        for (int i = 0; i <= junction; i++) Assert.Equal(0f, chain[i].X, 3);
        Assert.Equal(s.game.electricTarget.position, s.LastNode);
        Assert.Same(s.line.endTrans, s.line.transform.GetChild(s.NodeCount - 1));
        Assert.All(chain, p => Assert.InRange(p.Z, -1e-5f, 1e-5f));
    }

    [Fact]
    public void Refresh_towards_a_moved_goal_replaces_the_old_second_segment()
    {
        var s = new PlayScene(lamps: 0);
        s.game.electricTarget.position = new Vector3(-1.1f, 0.9f, 0);
        s.line.RefreshLine();
        // The target jumps from the left side to the right while the old chain still stands, so
        // this refresh has to clear the old nodes as well as grow new ones.
        s.game.electricTarget.position = new Vector3(1.2f, 0.5f, 0);
        s.line.RefreshLine();
        var moved = Chain(s);

        var fresh = new PlayScene(lamps: 0);
        fresh.game.electricTarget.position = new Vector3(1.2f, 0.5f, 0);
        fresh.line.RefreshLine();
        Assert.Equal(s.game.electricTarget.position, s.LastNode);
        // The old goal was at x = -1.1, so a node kept from the first refresh would show up as a
        // clearly negative x.
        Assert.All(moved, p => Assert.True(p.X > -0.05f, $"left-over node at {p}"));
        Assert.InRange(moved.Length, Chain(fresh).Length - 3, Chain(fresh).Length + 3);
    }

    [Fact]
    public void A_node_spawned_at_the_anchor_is_turned_towards_the_first_free_node_not_the_goal()
    {
        // Worked in the plane with headings measured from the root's forward (+y) towards its right
        // (+x); the alignment with the right axis is then sin(bearing - heading). The goal is 0.2
        // away, 45 degrees to the right: the appended node reaches it in the first iteration.
        var s = new PlayScene(lamps: 0);
        float deg = MathG.Deg2Rad;
        Vector2 root = new(Root.X, Root.Y);
        Vector2 goal = root + 0.2f * new Vector2(MathF.Sin(45 * deg), MathF.Cos(45 * deg));
        // Atan2 takes x before y here because headings count from +y towards +x; a bearing of 0 is
        // straight up and 90 degrees is right.
        static float Bearing(Vector2 from, Vector2 to) => MathF.Atan2(to.X - from.X, to.Y - from.Y);
        static Vector2 Ahead(Vector2 p, float heading) => p + 0.1f * new Vector2(MathF.Sin(heading), MathF.Cos(heading));

        // Appended node: turned by 3000 * 0.007 * alignment degrees, one step forward.
        float heading = 21f * MathF.Sin(Bearing(root, goal)) * deg;
        // The alignment is sin 45 = 0.707, so the node turns 14.8 degrees and lands about (0.026,
        // 0.097) from the root.
        var free = Ahead(root, heading);
        // First iteration: the turn grows with a * |a| at gain 3000 + 25; then one step.
        float a = MathF.Sin(Bearing(free, goal) - heading);
        // The goal now lies 54 degrees off the heading, so a is about 0.81 and the turn about 13.9
        // degrees, giving a heading of 28.7. Multiplying by the absolute value keeps the sign of
        // the turn, which a plain square would lose.
        heading += a * MathF.Abs(a) * 3025f * 0.007f * deg;
        free = Ahead(free, heading);
        Assert.True(Vector2.Distance(free, goal) < 0.1f, "the free node is within reach after one iteration");
        // The spawn at the anchor heads for where that free node now is.
        float spawned = 21f * MathF.Sin(Bearing(root, free)) * deg;

        // Aiming at the free node gives a spawned heading of about 7.8 degrees; aiming at the goal
        // would give 14.8, far outside the tolerance used below.
        s.line.UpdateLine(0, new Vector3(goal, 0));

        // Root, the node spawned at the anchor and the free node that became the end.
        Assert.Equal(3, s.NodeCount);
        Assert.Equal(new Vector3(goal, 0), s.LastNode);
        var node = s.line.transform.GetChild(1);
        AssertClose(new Vector3(MathF.Sin(spawned), MathF.Cos(spawned), 0), node.forward);
        // Smoothing puts it halfway between its neighbours; its heading stays.
        AssertClose((Root + new Vector3(goal, 0)) / 2, node.position);
    }

    [Fact]
    public void Destroy_line_leaves_only_the_root_and_the_next_refresh_grows_both_segments_afresh()
    {
        var s = new PlayScene(lamps: 0);
        s.game.electricTarget.position = new Vector3(0.8f, 1.2f, 0);
        s.line.RefreshLine();
        var first = Chain(s);

        s.line.DestroyLine();
        Assert.Equal(1, s.NodeCount);
        Assert.False(s.line.endTrans);
        Assert.Equal(Root, s.Node(0));

        s.line.RefreshLine();
        // Compared exactly: growth from a bare root depends only on the target and the waypoint,
        // so the same target must give the same chain to the last bit.
        Assert.Equal(first, Chain(s));
    }

    [Fact]
    public void An_anchor_that_is_the_last_node_first_gets_exactly_one_free_node()
    {
        var s = new PlayScene(lamps: 0);
        var goal = new Vector3(0.3f, 0.2f, 0);
        int end = s.line.UpdateLine(0, goal);
        int count = s.NodeCount;

        // The end is within reach of the goal, so nothing grows: only the appended node is new.
        var near = goal + new Vector3(0.04f, 0.03f, 0);
        // The new goal is 0.05 from the end, inside the reach of 0.1. Passing the end as anchor
        // leaves no free node after it, which is why one has to be appended.
        s.line.UpdateLine(end, near);
        Assert.Equal(count + 1, s.NodeCount);
        Assert.Equal(ElectricLine.NodeName, s.line.transform.GetChild(count).gameObject.name);
    }

    [Fact]
    public void A_goal_moved_within_reach_only_moves_the_end_and_smooths_the_chain()
    {
        var s = new PlayScene(lamps: 0);
        var goal = new Vector3(0.5f, 0.4f, 0);
        s.line.UpdateLine(0, goal);
        var before = Chain(s);

        // The shift is about 0.078 long, still under the reach of 0.1, so no node may be added.
        var moved = goal + new Vector3(0.06f, -0.05f, 0);
        Assert.Equal(before.Length - 1, s.line.UpdateLine(0, moved));
        var after = Chain(s);

        Assert.Equal(before.Length, after.Length);
        var expected = (Vector3[])before.Clone();
        expected[^1] = moved;
        // Repeats the smoothing from the end backwards: the successor is already smoothed, the
        // predecessor still has its old place. For x values 0, 0.1, 0.2 and a moved end at 0.4,
        // the inner nodes become 0.125 and 0.25. The loop stops at 1 so that the root stays fixed.
        for (int k = expected.Length - 2; k >= 1; k--) expected[k] = (expected[k + 1] + before[k - 1]) * 0.5f;
        for (int i = 0; i < after.Length; i++) AssertClose(expected[i], after[i], 1e-5f);
        Assert.Equal(before[0], after[0]);
    }

    [Fact]
    public void With_a_single_free_node_nothing_is_smoothed()
    {
        var s = new PlayScene(lamps: 0);
        s.line.UpdateLine(0, new Vector3(0, -0.7f, 0));
        s.line.DestroyLastNode(1);
        Assert.Equal(2, s.NodeCount);
        // The segment has been cut to root and one node, so endTrans is pointed at that node by
        // hand before the line is updated again.
        s.line.endTrans = s.line.transform.GetChild(1);
        var goal = s.Node(1) + new Vector3(0.05f, 0, 0);

        // The goal is 0.05 away, so nothing grows; the end has to land on the goal itself, not
        // halfway to the root.
        s.line.UpdateLine(0, goal);
        Assert.Equal(2, s.NodeCount);
        Assert.Equal(Root, s.Node(0));
        Assert.Equal(goal, s.Node(1));
    }

    [Fact]
    public void A_goal_on_the_root_goes_straight_until_the_iteration_limit_snaps_the_last_node_onto_it()
    {
        var s = new PlayScene(lamps: 0);
        // The goal is straight behind the growing node, where the alignment with the right axis is
        // 0. The line therefore gets no turn and keeps moving away until the limit ends it.
        int end = s.line.UpdateLine(0, Root);
        // One appended node, then one spawned per iteration.
        Assert.Equal(2 + MaxIterations, s.NodeCount);
        Assert.Equal(s.NodeCount - 1, end);
        Assert.Equal(Root, s.LastNode);
        Assert.Equal(Root, s.Node(0));
    }

    [Fact]
    public void A_goal_beyond_the_iteration_limit_is_still_reached_by_snapping()
    {
        var s = new PlayScene(lamps: 0);
        // The goal is 80 from the root, while 500 steps of 0.1 cover only 50, so the last 30 can
        // only be bridged by the snap.
        var far = new Vector3(0, 79f, 0);
        s.line.UpdateLine(0, far);
        Assert.Equal(2 + MaxIterations, s.NodeCount);
        Assert.Equal(far, s.LastNode);
    }

    [Fact]
    public void Cut_line_from_the_root_ends_where_it_was_cut()
    {
        var s = new PlayScene(lamps: 0);
        s.game.electricTarget.position = new Vector3(0.8f, 1.2f, 0);
        s.line.RefreshLine();
        s.line.DestroyLine();
        var cut = new Vector3(0, -0.62f, 0);
        // With a point passed in, the chain ends there and does not go on to the waypoint or the
        // target, though electricTarget is still set.
        s.line.RefreshLine(cut);
        Assert.Equal(cut, s.LastNode);
        Assert.All(Chain(s), p => Assert.InRange(p.Y, -1.0001f, -0.6199f));
    }
}

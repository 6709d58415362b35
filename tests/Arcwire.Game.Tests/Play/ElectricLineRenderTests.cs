/*
 * Checks how ElectricLineRender turns the chain of line nodes into a drawn line with sparks at its
 * end: when it switches on and off, which point flickers, and which colour it takes from the
 * target lamp. Render() finds the component and SetChain() lays out a chain at known points. The
 * renderer follows the chain only when a frame runs, and it needs one frame to switch on before it
 * copies points, so the tests count frames exactly.
 */
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Tests.Play;

public class ElectricLineRenderTests
{
    /// <summary>
    /// Looks at root objects only, and Single throws unless exactly one of them carries the
    /// renderer.
    /// </summary>
    private static ElectricLineRender Render(PlayScene s) =>
        s.world.RootObjects.Select(o => o.GetComponent<ElectricLineRender>()).Single(r => r is not null)!;

    /// <summary>Replaces the chain by the root and nodes at the given points.</summary>
    private static void SetChain(PlayScene s, params Vector2[] points)
    {
        // Collapsing the line leaves the root as child 0, which then serves as the template for
        // the new nodes. Five points therefore make a chain of six.
        s.line.DestroyLine();
        var root = s.line.transform.GetChild(0);
        foreach (var p in points)
        {
            var node = EngineObject.Instantiate(root.gameObject, s.line.transform, true);
            node.transform.position = new Vector3(p, 0);
        }
    }

    [Fact]
    public void The_line_and_sparks_switch_on_one_frame_before_the_points_follow_and_off_when_the_line_collapses()
    {
        var s = new PlayScene(lamps: 1);
        s.game.LevelSetUp(s.drawing, false);
        s.host.RunFrames(1);
        var r = Render(s);
        Assert.False(r.lineRender.enabled);

        s.game.electricTarget.position = new Vector3(0.5f, 0.6f, 0);
        s.line.RefreshLine();
        s.host.RunFrames(1);
        Assert.True(r.lineRender.enabled);
        Assert.True(r.particle.isPlaying);
        // The line is enabled in this frame but still has no points; they are copied in the next
        // one.
        Assert.Equal(0, r.lineRender.positionCount);

        s.host.RunFrames(1);
        Assert.Equal(s.NodeCount, r.lineRender.positionCount);
        // The drawn points keep the nodes' x and y but lie at z = −1.2, from the fire point to the
        // moved target.
        Assert.Equal(new Vector3(0, -1f, -1.2f), r.lineRender.GetPosition(0));
        Assert.Equal(new Vector3(0.5f, 0.6f, -1.2f), r.lineRender.GetPosition(s.NodeCount - 1));
        Assert.Equal(s.LastNode, r.particle.transform.position);

        s.line.DestroyLine();
        s.host.RunFrames(1);
        Assert.False(r.lineRender.enabled);
        Assert.False(r.particle.isPlaying);
    }

    [Fact]
    public void With_six_points_only_point_four_flickers_and_never_by_more_than_the_jitter()
    {
        var s = new PlayScene(lamps: 0);
        var pts = new[] { new Vector2(0, -0.9f), new Vector2(0, -0.8f), new Vector2(0.1f, -0.7f), new Vector2(0.2f, -0.6f), new Vector2(0.3f, -0.5f) };
        SetChain(s, pts);
        // Spends the frame that only switches the line on, so that every frame in the loop below
        // has points to compare.
        s.host.RunFrames(1);
        var r = Render(s);
        var nodes = Enumerable.Range(0, 6).Select(i => s.Node(i)).ToArray();
        bool moved = false;
        for (int f = 0; f < 20; f++)
        {
            s.host.RunFrames(1);
            Assert.Equal(6, r.lineRender.positionCount);
            for (int i = 0; i < 6; i++)
            {
                var p = r.lineRender.GetPosition(i);
                Assert.Equal(-1.2f, p.Z);
                float off = MathG.PlanarDistance(p, nodes[i]);
                // An offset of zero is allowed in any single frame, so `moved` records whether the
                // point left its node at least once in the 20 frames. Without it, a line that
                // never flickers would pass.
                if (i == 4) { Assert.InRange(off, 0f, ElectricLineRender.Jitter + 1e-6f); moved |= off > 0; }
                else Assert.Equal(0f, off);
            }
        }
        Assert.True(moved);
    }

    [Fact]
    public void The_line_ends_in_the_lamps_colour_and_a_lamp_without_colours_holds_the_points()
    {
        var s = new PlayScene(lamps: 0, build: p =>
        {
            p.AddLamp(Vector3.Zero, PlayScene.Square(0.1f, new Color(0.1f, 0.9f, 0.3f)));
            // This mesh has vertices and a triangle but no colours, so it offers the renderer no
            // colour to read.
            p.AddLamp(new Vector3(0.5f, 0, 0), new Mesh { vertices = PlayScene.Square(0.1f).vertices, triangles = new[] { 0, 1, 2 } });
        });
        s.SetUpAndFire();
        s.host.RunFrames(3);
        var r = Render(s);
        Assert.Equal(new Color(0.1f, 0.9f, 0.3f), r.lineRender.endColor);
        Assert.Equal(s.NodeCount, r.lineRender.positionCount);

        // The second lamp carries no colours: the drawn points stay as they were.
        s.game.curRadiusLength = s.game.curMaxLength;
        s.host.RunFrames(1);
        // Confirms that the full radius has moved the target on to the colourless lamp; otherwise
        // the comparison below would prove nothing.
        Assert.Same(s.Lamp(1), s.game.target);
        // Copied into an array at once, because a lazy query would read the later positions and
        // compare them with themselves.
        var before = Enumerable.Range(0, r.lineRender.positionCount).Select(r.lineRender.GetPosition).ToArray();
        s.host.RunFrames(2);
        Assert.Equal(before, Enumerable.Range(0, r.lineRender.positionCount).Select(r.lineRender.GetPosition).ToArray());
        Assert.Equal(new Color(0.1f, 0.9f, 0.3f), r.lineRender.endColor);
    }
}

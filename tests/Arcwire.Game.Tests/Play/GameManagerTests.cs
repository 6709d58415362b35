/*
 * Drives the fire loop frame by frame and checks lamp order, radius growth, line position, coins,
 * obstacles, stage boundaries, flashes and flickers. A test sets up the level, calls StartFire,
 * then lets the host run frames; each growing frame reports a length, and a lamp whose radius
 * reaches its maximum hands over to the next in the same frame. PlayScene records lamp events, and
 * its manager records lengths, coins, wins and game-overs, so tests compare those lists and
 * counters with the manager's public state. Where a test overwrites that state, it does so after
 * LevelSetUp.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Play;

public class GameManagerTests
{
    // The reach beyond the lamp's far vertex: 0.1 by the game's rules, not read from the code under test.
    private const float ReachMargin = 0.1f;
    /// <summary>
    /// The start is one corner and the farthest vertex the opposite one, so the reach is the
    /// diagonal plus the margin: 0.2 * 1.414 + 0.1, about 0.383.
    /// </summary>
    private static readonly float SquareReach = 2 * PlayScene.LampHalf * MathF.Sqrt(2) + ReachMargin;

    [Fact]
    public void First_firing_frame_of_a_fresh_manager_targets_lamp_zero_and_reports_no_growth()
    {
        var s = new PlayScene(lamps: 3);
        s.game.LevelSetUp(s.drawing, false);
        Assert.Equal(GameManager.State.Playing, s.game.state);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(s.Lamp(i).gameObject.activeSelf));

        s.game.StartFire();
        s.host.RunFrames(1);

        Assert.Equal(new[] { 0 }, s.lampEvents);
        // curIndex already names the lamp that comes next, so it is one ahead of the target.
        Assert.Equal(1, s.game.curIndex);
        Assert.Single(s.game.lengths);
        // The advance itself reports a length of zero, so the list has one entry even though
        // nothing has grown.
        Assert.Equal(0f, s.game.lengths[0], 5);
        Assert.Same(s.Lamp(0), s.game.target);
        Assert.True(s.Lamp(0).gameObject.activeSelf);
        Assert.False(s.Lamp(1).gameObject.activeSelf);
        Assert.Same(s.materials.neonLighting, s.Lamp(0).GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(0f, s.materials.neonLighting.GetFloat("_RadiusLength"));
        // Four corners at the same distance from the middle: the first one is the start.
        var start = s.Lamp(0).TransformPoint(new Vector3(-PlayScene.LampHalf, -PlayScene.LampHalf, 0));
        // The target's depth is forced to 0 so that the line stays in the drawing plane, while
        // _CenterPosition below holds the same corner in the lamp's own coordinates.
        Assert.Equal(new Vector3(start.X, start.Y, 0), s.game.electricTarget.position);
        Assert.Equal(new Vector4(-PlayScene.LampHalf, -PlayScene.LampHalf, 0, 0), s.materials.neonLighting.GetVector("_CenterPosition"));
        Assert.Equal(SquareReach, s.game.curMaxLength, 5);
        // The line already reaches the new start point.
        Assert.True(s.NodeCount > 2);
        Assert.Equal(start, s.LastNode);
        // No obstacle test in the frame of an advance, and none here anyway.
        Assert.Equal(0, s.game.gameOvers);
    }

    [Fact]
    public void The_line_runs_in_the_drawing_plane_to_a_lamp_standing_in_front_of_it_without_looping_off_screen()
    {
        // An extruded lamp's face stands about one unit in front of the drawing plane; this one sits
        // low beside the line's waypoint, where aiming at the face itself made the line circle.
        var s = new PlayScene(lamps: 0, build: p =>
        {
            var lamp = p.AddLamp(Vector3.Zero, PlayScene.Square(PlayScene.LampHalf));
            // This sets the world position and so overrides the pivot's offset of 0.45 that a
            // local position would include.
            lamp.position = new Vector3(-0.67f, -0.29f, -1f);
        });
        s.game.LevelSetUp(s.drawing, false);
        s.game.StartFire();
        s.host.RunFrames(1);

        var target = s.game.electricTarget.position;
        Assert.Equal(0f, target.Z);
        Assert.Equal(target, s.LastNode);
        // The upper bound catches a line that circles its goal, since such a chain would be far
        // longer than the direct way.
        Assert.InRange(s.NodeCount, 3, 40);
        for (int i = 0; i < s.NodeCount; i++)
        {
            var n = s.Node(i);
            Assert.InRange(n.X, -1.6875f, 1.6875f);
            Assert.InRange(n.Y, -3f, 3f);
        }
    }

    [Fact]
    public void Radius_grows_at_the_set_speed_and_an_overshooting_frame_reports_only_what_the_lamp_still_needed()
    {
        var s = new PlayScene(lamps: 3);
        s.SetUpAndFire();
        s.host.RunFrames(1);
        // Drops the zero reported by the first advance, leaving only what real growth reports.
        s.game.lengths.Clear();

        s.host.RunFrames(1);
        // The expected growth is 8 units per second times the length of one frame.
        float step = s.host.Step * 8f;
        Assert.Equal(step, s.game.lengths[^1], 5);
        Assert.Equal(step, s.game.curRadiusLength, 5);
        Assert.Equal(step, s.materials.neonLighting.GetFloat("_RadiusLength"), 5);

        // Leaves only 0.01 to grow, less than one frame adds, so the next frame must overshoot.
        // The maximum is saved as well, because the advance replaces it with that of the next
        // lamp.
        float oldRadius = s.game.curMaxLength - 0.01f;
        float oldMax = s.game.curMaxLength;
        s.game.curRadiusLength = oldRadius;
        s.host.RunFrames(1);

        // About 0.01 is reported and not the full step; otherwise the reported lengths would add
        // up to more than the lamps need.
        Assert.Equal(oldMax - oldRadius, s.game.lengths[^1], 5);
        Assert.Equal(new[] { 0, 1 }, s.lampEvents);
        Assert.Same(s.Lamp(1), s.game.target);
        // The surplus of the overshooting frame is dropped: the next lamp starts from 0.
        Assert.Equal(0f, s.game.curRadiusLength);
        Assert.Equal(0f, s.materials.neonLighting.GetFloat("_RadiusLength"));
    }

    [Fact]
    public void A_new_level_keeps_an_interrupted_radius_and_targets_its_first_lamp_when_the_old_maximum_is_reached()
    {
        var s = new PlayScene(lamps: 2);
        s.SetUpAndFire();
        s.host.RunFrames(2);
        s.game.increaseSpeed = 1f;   // a slow lamp: far from covered
        s.host.RunFrames(1);
        float radius = s.game.curRadiusLength, max = s.game.curMaxLength;
        s.game.StopFire();

        s.game.LevelSetUp(s.drawing, false);
        s.lampEvents.Clear();
        s.game.lengths.Clear();
        s.game.StartFire();
        s.host.RunFrames(1);
        Assert.Empty(s.lampEvents);
        // At speed 1 a frame adds just its own duration. The old radius is still there after
        // LevelSetUp, so growth goes on from it and no lamp is chosen yet.
        Assert.Equal(radius + s.host.Step, s.game.curRadiusLength, 5);

        Assert.True(s.host.RunUntil(() => s.lampEvents.Count > 0, 2f));
        Assert.Equal(0, s.lampEvents[0]);
        // The reports since the restart add up to what the old lamp still lacked, because the last
        // one is capped at the maximum.
        Assert.Equal(max - radius, s.game.lengths.Sum(), 4);
    }

    [Fact]
    public void The_advance_past_the_last_lamp_reports_the_count_creates_the_coins_once_and_advances_no_further()
    {
        var s = new PlayScene(lamps: 2);
        s.SetUpAndFire();
        Assert.True(s.host.RunUntil(() => s.game.state == GameManager.State.ColectCoin, 2f));

        // The final 2 is the lamp count, one past the last valid index, so a listener must not use
        // it to look up a lamp.
        Assert.Equal(new[] { 0, 1, 2 }, s.lampEvents);
        Assert.Equal(3, s.game.curIndex);
        // The target stays on the last lamp, as no lamp belongs to the final event.
        Assert.Same(s.Lamp(1), s.game.target);
        Assert.Equal(s.game.curMaxLength, s.game.curRadiusLength);
        Assert.Same(s.materials.noenHighLight, s.Lamp(1).GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.NotNull(s.game.coins);
        Assert.Equal(PlayBuilder.CoinCount, s.game.coins!.transform.childCount);
        Assert.Equal(new[] { GameManager.CoinsLogLine }, s.t.log.Errors);
        var first = s.game.coins.transform.GetChild(0).position;
        Assert.Equal(new Vector3(first.X, first.Y, 0), s.game.electricTarget.position);

        // A second press in the coin state must leave the events, the log line and the coin group
        // as they are; the checks below each rule out a repeat.
        s.game.StopFire();
        s.game.StartFire();
        s.host.RunFor(0.5f);
        Assert.Equal(new[] { 0, 1, 2 }, s.lampEvents);
        Assert.Single(s.t.log.Errors);
        Assert.Single(s.world.RootObjects, o => o.name == "Coins");
        // The last lamp's highlight has ended meanwhile.
        Assert.Same(s.materials.neonOn, s.Lamp(1).GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void Coins_are_taken_only_while_fire_is_held_and_the_empty_group_wins()
    {
        var s = new PlayScene(lamps: 1);
        s.SetUpAndFire();
        Assert.True(s.host.RunUntil(() => s.game.state == GameManager.State.ColectCoin, 2f));
        s.game.StopFire();
        s.host.RunFor(1f);
        Assert.Equal(0, s.game.coinsTaken);
        Assert.Equal(PlayBuilder.CoinCount, s.game.coins!.transform.childCount);

        // The timer starts full: the first held frame takes a coin and zaps it.
        var taken = s.game.coins.transform.GetChild(0).position;
        s.game.StartFire();
        s.host.RunFrames(1);
        Assert.Equal(1, s.game.coinsTaken);
        Assert.Equal(new Vector3(taken.X, taken.Y, 0), s.LastNode);
        // The counter rises in the frame of the zap, but the child count is only checked after one
        // more frame, when the destroyed coin has left the group.
        s.host.RunFrames(1);
        Assert.Equal(PlayBuilder.CoinCount - 1, s.game.coins.transform.childCount);

        // Held for 0.5 s: about one coin every 0.1 s.
        s.host.RunFor(0.5f);
        // One coin was taken before, and half a second at 0.1 s each adds four or five more.
        Assert.InRange(s.game.coinsTaken, 5, 6);
        s.game.StopFire();
        int held = s.game.coinsTaken;
        s.host.RunFor(0.5f);
        Assert.Equal(held, s.game.coinsTaken);

        s.game.StartFire();
        // Keeps the reference so that the group's destruction can be checked after the win,
        // whatever the manager's field holds by then.
        var coins = s.game.coins;
        Assert.True(s.host.RunUntil(() => s.game.wins > 0, 3f));
        Assert.Equal(PlayBuilder.CoinCount, s.game.coinsTaken);
        Assert.Equal(1, s.game.wins);
        Assert.Equal(GameManager.State.Waiting, s.game.state);
        Assert.False(s.game.shooting);
        Assert.Equal(0f, s.game.increaseSign);
        Assert.Equal(1, s.NodeCount);
        s.host.RunFrames(1);
        // An engine object converts to false once destroyed; the extra frame before this lets the
        // destruction take effect.
        Assert.False(coins);
        s.host.RunFor(0.5f);
        Assert.Equal(1, s.game.wins);
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(0, false)]
    public void Ray_against_obstacle_layer_only_cuts_the_line_at_the_hit_and_ends_the_attempt(int layer, bool hits)
    {
        // The box is 0.1 high around y = -0.7, so a ray going up from the root at -1 meets its
        // lower face at -0.75. That is where the line must end in the case that hits.
        var s = new PlayScene(lamps: 2, build: p => p.AddBlocker(new Vector3(0, -0.7f, 0), new Vector3(0.4f, 0.1f, 0.4f), layer));
        s.SetUpAndFire();
        s.host.RunFrames(1);
        // The frame of the first advance casts no ray.
        Assert.Equal(GameManager.State.Playing, s.game.state);
        Assert.Equal(0, s.game.gameOvers);

        // The radius is growing in this second frame, so this is the first one in which the ray is
        // cast.
        s.host.RunFrames(1);
        if (!hits)
        {
            Assert.Equal(GameManager.State.Playing, s.game.state);
            Assert.True(s.game.shooting);
            return;
        }
        Assert.Equal(1, s.game.gameOvers);
        Assert.Equal(GameManager.State.Waiting, s.game.state);
        Assert.False(s.game.shooting);
        Assert.Equal(0f, s.game.increaseSign);
        Assert.Equal(new Vector3(0, -0.75f, 0), s.LastNode);
        // Nodes beyond the hit must be gone, not just followed by a new end; both bounds leave
        // 0.0001 for rounding.
        for (int i = 0; i < s.NodeCount; i++) Assert.InRange(s.Node(i).Y, -1.0001f, -0.7499f);

        // Nothing grows any more.
        float radius = s.game.curRadiusLength;
        s.host.RunFor(0.3f);
        Assert.Equal(radius, s.game.curRadiusLength);
        Assert.Equal(1, s.game.gameOvers);
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(-1, 2)]
    public void A_stage_boundary_lamp_stops_firing_with_the_line_collapsed_until_the_next_press(int middle1, int middle2)
    {
        var s = new PlayScene(lamps: 4);
        s.game.LevelSetUp(s.drawing, false);
        // An index of -1 matches no lamp, so each case has just one boundary, once in each field.
        // Math.Max below picks the real one: 1 in the first case, 2 in the second.
        s.game.middle1 = middle1;
        s.game.middle2 = middle2;
        int boundary = Math.Max(middle1, middle2);
        s.game.StartFire();
        Assert.True(s.host.RunUntil(() => s.lampEvents.Contains(boundary), 3f));

        Assert.False(s.game.shooting);
        Assert.Equal(0f, s.game.increaseSign);
        Assert.Equal(1, s.NodeCount);
        Assert.Same(s.Lamp(boundary), s.game.target);
        var start = s.game.electricTarget.position;

        s.host.RunFor(0.5f);
        Assert.Equal(0f, s.game.curRadiusLength);
        // Events 0 to boundary make boundary + 1 of them; one more would mean that firing had gone
        // on by itself.
        Assert.Equal(boundary + 1, s.lampEvents.Count);
        Assert.Equal(1, s.NodeCount);

        s.game.StartFire();
        // Checked before a frame has run: StartFire itself draws the line to the waiting start
        // point.
        Assert.Equal(start, s.LastNode);
        s.host.RunFrames(1);
        Assert.True(s.game.curRadiusLength > 0f);
    }

    [Fact]
    public void A_finished_lamp_flashes_up_and_down_and_then_stays_on()
    {
        var s = new PlayScene(lamps: 3);
        s.SetUpAndFire();
        Assert.True(s.host.RunUntil(() => s.lampEvents.Count == 2, 2f));
        // Stopping keeps lamp 1 from finishing, which would bring the same highlight material into
        // use for a second lamp during the checks.
        s.game.StopFire();
        var lamp0 = s.Lamp(0).GetComponent<MeshRenderer>()!;
        var mat = s.materials.noenHighLight;
        Assert.Same(mat, lamp0.sharedMaterial);
        Assert.Equal(0.5f, mat.GetFloat("_FinishLight"));

        // Frames are capped at 0.1 s: step in smaller pieces.
        s.world.Step(0.075f);
        // The steps add up to 0.075, 0.15, 0.175, 0.25 and 0.33 s. The light is rising at the
        // first, at its peak of 1 at the next two, falling at 0.25 and back at 0.5 by 0.33, and
        // only then does the lamp change to neonOn.
        Assert.InRange(mat.GetFloat("_Lighting"), 0.51f, 0.99f);
        s.world.Step(0.075f);
        Assert.Equal(1f, mat.GetFloat("_Lighting"), 4);
        s.world.Step(0.025f);
        Assert.Equal(1f, mat.GetFloat("_Lighting"), 4);
        s.world.Step(0.075f);
        Assert.InRange(mat.GetFloat("_Lighting"), 0.5f, 0.99f);
        Assert.Same(mat, lamp0.sharedMaterial);
        s.world.Step(0.08f);
        Assert.Equal(0.5f, mat.GetFloat("_Lighting"), 4);
        Assert.Same(s.materials.neonOn, lamp0.sharedMaterial);
    }

    [Fact]
    public void Flip_lights_the_drawing_from_its_last_lamp_to_its_first()
    {
        var s = new PlayScene(lamps: 3);
        // Taken before the set-up, because Lamp(i) reads the child order and flipping reverses
        // that order.
        var lamps = Enumerable.Range(0, 3).Select(s.Lamp).ToArray();
        s.SetUpAndFire(flip: true);
        Assert.Equal(new[] { lamps[2], lamps[1], lamps[0] }, Enumerable.Range(0, 3).Select(s.Lamp));
        s.host.RunUntil(() => s.lampEvents.Count == 2, 2f);
        Assert.Same(lamps[1], s.game.target);
    }

    [Fact]
    public void An_empty_lamp_is_skipped_in_the_same_frame_and_highlighted_like_a_finished_one()
    {
        var s = new PlayScene(lamps: 0, build: p =>
        {
            p.AddLamp(new Vector3(-0.5f, 0, 0), PlayScene.Square(0.1f));
            p.AddLamp(new Vector3(0, 0, 0), new Mesh());
            p.AddLamp(new Vector3(0.5f, 0, 0), PlayScene.Square(0.1f));
        });
        s.SetUpAndFire();
        Assert.True(s.host.RunUntil(() => s.lampEvents.Count >= 2, 2f));
        // The run stops after the first frame with at least two events, so finding three proves
        // that lamps 1 and 2 were reached in one frame.
        Assert.Equal(new[] { 0, 1, 2 }, s.lampEvents);
        Assert.Equal(3, s.game.curIndex);
        Assert.Same(s.Lamp(2), s.game.target);
        Assert.True(s.Lamp(1).gameObject.activeSelf);
        Assert.Same(s.materials.noenHighLight, s.Lamp(1).GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void Start_is_the_vertex_nearest_the_lamps_middle_and_the_reach_is_measured_in_the_world()
    {
        // A turned and doubled lamp with a vertex off the middle; local and world distances differ.
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(-0.3f, -0.1f, 0), new Vector3(0.3f, -0.1f, 0), new Vector3(0.3f, 0.1f, 0), new Vector3(0.02f, 0.01f, 0), new Vector3(-0.3f, 0.1f, 0) },
            colors = Enumerable.Repeat(Color.white, 5).ToArray(),
            triangles = new[] { 0, 1, 2, 0, 2, 4 },
        };
        var s = new PlayScene(lamps: 0, build: p =>
        {
            var lamp = p.AddLamp(new Vector3(0.2f, 0.1f, 0), mesh);
            // Half a turn about y mirrors the lamp's x axis, so a start point taken without the
            // transform would land on the wrong side.
            lamp.localRotation = MathG.Euler(0, 180, 0);
            lamp.localScale = new Vector3(2, 2, 1);
        });
        s.SetUpAndFire();
        s.host.RunFrames(1);

        var lamp = s.Lamp(0);
        Assert.Equal(new Vector4(0.02f, 0.01f, 0, 0), s.materials.neonLighting.GetVector("_CenterPosition"));
        var startWorld = lamp.TransformPoint(new Vector3(0.02f, 0.01f, 0));
        AssertClose(startWorld, s.game.electricTarget.position);
        // Farthest from the start: the corner (-0.3, -0.1); doubled in the world.
        float local = Vector3.Distance(new Vector3(0.02f, 0.01f, 0), new Vector3(-0.3f, -0.1f, 0));
        // The offset (0.32, 0.11) is about 0.338 long, so the reach is 0.677 + 0.1. The margin is
        // added after scaling and is not doubled.
        Assert.Equal(2 * local + ReachMargin, s.game.curMaxLength, 4);
    }

    [Fact]
    public void Of_vertices_equally_far_from_the_start_in_the_lamp_the_first_one_sets_the_reach()
    {
        // A plus sign around its middle vertex, stretched twice as wide as high: all four tips are
        // 0.2 from the middle in the lamp, but the first one (up) is the nearest in the world.
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0.2f, 0), new Vector3(0.2f, 0, 0), new Vector3(0, -0.2f, 0), new Vector3(-0.2f, 0, 0) },
            colors = Enumerable.Repeat(Color.white, 5).ToArray(),
            triangles = new[] { 0, 1, 2, 0, 3, 4 },
        };
        var s = new PlayScene(lamps: 0, build: p => p.AddLamp(Vector3.Zero, mesh).localScale = new Vector3(2, 1, 1));
        s.SetUpAndFire();
        s.host.RunFrames(1);

        Assert.Equal(Vector4.Zero, s.materials.neonLighting.GetVector("_CenterPosition"));
        // The tips to the sides are 0.4 away in the world, which would give 0.5. The result is
        // 0.3, because the farthest vertex is chosen by lamp distance, where the first of equals
        // stays, and only then measured in the world.
        Assert.Equal(0.2f + ReachMargin, s.game.curMaxLength, 4);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    public void Flickers_start_from_the_fifth_lamp_and_never_pick_the_lamp_being_lit(int curIndex)
    {
        var s = new PlayScene(lamps: 8, seed: curIndex);
        s.game.LevelSetUp(s.drawing, false);
        // Waiting keeps the fire loop from advancing, so curIndex stays at the value set here
        // while the flickers go on.
        s.game.state = GameManager.State.Waiting;
        s.game.curIndex = curIndex;
        for (int i = 0; i < 8; i++) s.Lamp(i).GetComponent<MeshRenderer>()!.sharedMaterial = s.materials.neonOn;

        var flashed = new HashSet<int>();
        var back = new HashSet<int>();
        for (int f = 0; f < 60 * 120; f++)
        {
            s.host.RunFrames(1);
            for (int i = 0; i < 8; i++)
            {
                var m = s.Lamp(i).GetComponent<MeshRenderer>()!.sharedMaterial;
                // A lamp enters flashed when it is seen with the flash material. From then on any
                // other material has to be neonOn, and seeing it marks the lamp as recovered.
                if (m == s.materials.noenFlash) flashed.Add(i);
                else if (flashed.Contains(i)) { Assert.Same(s.materials.neonOn, m); back.Add(i); }
            }
        }

        // With curIndex 4 no flicker may start at all, so the checks below do not apply.
        if (curIndex < 5) { Assert.Empty(flashed); return; }
        Assert.True(flashed.Count > 1);
        // The lamp being lit is curIndex - 1, so the highest choice is curIndex - 2: 3 for 5 and 4
        // for 6. For 9 the lamp count caps it at 7.
        Assert.All(flashed, k => Assert.InRange(k, 0, Math.Min(curIndex - 2, 7)));
        // Every flicker ends with the lamp back on.
        Assert.True(back.Count >= flashed.Count - 2);
    }

    [Fact]
    public void Level_set_up_throws_away_an_earlier_coin_group_and_restarts_the_flickers()
    {
        var s = new PlayScene(lamps: 1);
        s.SetUpAndFire();
        Assert.True(s.host.RunUntil(() => s.game.state == GameManager.State.ColectCoin, 2f));
        var old = s.game.coins;
        s.game.StopFire();
        s.game.LevelSetUp(s.drawing, false);
        Assert.Equal(GameManager.State.Playing, s.game.state);
        Assert.Equal(0, s.game.curIndex);
        s.host.RunFrames(1);
        Assert.False(old);
        // The count must not grow with each set-up: routines left over from the first one would
        // come on top of these two.
        Assert.Equal(2, s.world.LiveRoutineCount);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

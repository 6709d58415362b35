/*
 * Covers the life of a level: building its drawing and rings, splitting the lamps into stages,
 * changing rings as lamps light up, and letting go of the lamp event when destroyed. SetParams or
 * Start prepares the level, and SetNewLamp then moves it on; a stage change starts at once but
 * finishes over several frames, so the tests step the host and look in between. A stage is a ring
 * mask: 1 for ring 1, 2 for ring 2, 4 for ring 3, added together. LevelScene supplies the level,
 * the button and the energy bar, and GameManager.Instance is shared with the level.
 */
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Tests.Levels;

public class LevelManagerTests
{
    /// <summary>
    /// Each stage gets lamps / stages, rounded down, and the last takes the rest: 10 lamps in 3
    /// stages end at 3, 6 and 10. The middles are the ends of the first and second stage, or -1
    /// where that end is missing or is the last lamp. With four stages the third end, 3, is not
    /// passed on.
    /// </summary>
    [Theory]
    [InlineData(10, 3, new[] { 0, 3, 6, 10 }, 3, 6)]
    [InlineData(7, 3, new[] { 0, 2, 4, 7 }, 2, 4)]
    [InlineData(6, 2, new[] { 0, 3, 6 }, 3, -1)]
    [InlineData(5, 1, new[] { 0, 5 }, -1, -1)]
    [InlineData(4, 4, new[] { 0, 1, 2, 3, 4 }, 1, 2)]
    public void Start_splits_the_lamps_into_stages_and_tells_the_fire_loop_where_they_end(
        int lamps, int stageCount, int[] thresholds, int middle1, int middle2)
    {
        var s = new LevelScene();
        // A value no case expects, so a middle that Start leaves untouched fails even where -1 is
        // due.
        GameManager.Instance.middle1 = 42;
        GameManager.Instance.middle2 = 42;
        var level = s.NewLevel(lamps, Enumerable.Repeat(1, stageCount).ToArray());
        level.electricIncreaseSpeed = 5.5f;

        s.w.host.RunFrames(1);

        Assert.Equal(thresholds, level.stageslampCount);
        Assert.Equal(middle1, GameManager.Instance.middle1);
        Assert.Equal(middle2, GameManager.Instance.middle2);
        Assert.Equal(5.5f, GameManager.Instance.increaseSpeed);
    }

    [Fact]
    public void Start_shows_the_first_stage_rings_at_once_and_readies_the_button()
    {
        var s = new LevelScene();
        s.FireButton.interactable = false;
        var level = s.NewLevel(6, 5, 2);
        s.w.host.RunFrames(1);

        // Mask 5 is 1 + 4: rings 1 and 3 on, ring 2 off.
        Assert.Equal(5, LevelScene.Mask(level));
        Assert.True(s.FireButton.interactable);
        Assert.Equal(0, level.curStage);

        var s2 = new LevelScene();
        s2.FireButton.interactable = false;
        // While this flag is set, Start must leave the button dead although the level is otherwise
        // ready.
        s2.ctx.ui.isTranslateGrid = true;
        s2.NewLevel(6, 5, 2);
        s2.w.host.RunFrames(1);
        Assert.False(s2.FireButton.interactable);
    }

    [Fact]
    public void Ten_lamps_with_masks_4_2_1_walk_through_three_stages_and_end_with_no_ring()
    {
        var s = new LevelScene();
        var level = s.NewLevel(10, 4, 2, 1);
        var effect = s.ctx.ui.complateEffect.GetComponent<ParticleSystem>()!;
        s.w.host.RunFrames(1);
        Assert.Equal(4, LevelScene.Mask(level));

        // Lamps 0 to 2 belong to the first stage; the change comes with index 3, the first
        // threshold.
        for (int i = 0; i < 3; i++) level.SetNewLamp(i);
        Assert.Equal(0, level.curStage);
        Assert.True(s.FireButton.interactable);

        // Counts afresh from the audio log at each call, so it can be asked before and after the
        // change.
        int chimes() => s.w.audio.log.Count(p => p.Clip == AudioManager.Instance.complete.name);
        level.SetNewLamp(3);
        Assert.False(s.FireButton.interactable);
        // The stage number moves on within the call, ahead of the effect, the sound and the rings.
        Assert.Equal(1, level.curStage);
        Assert.False(effect.isPlaying);
        Assert.Equal(0, chimes());
        s.w.host.RunFor(0.2f);
        Assert.True(effect.isPlaying);
        Assert.Equal(1, chimes());
        Assert.Equal(4, LevelScene.Mask(level)); // the rings change 0.25 s in
        s.w.host.RunFor(0.1f);
        Assert.Equal(2, LevelScene.Mask(level));
        Assert.False(s.FireButton.interactable);
        // 0.4 s after the lamp the change is over: the rings turned between 0.2 and 0.3 s, and the
        // button comes back after them.
        s.w.host.RunFor(0.1f);
        Assert.True(s.FireButton.interactable);

        level.SetNewLamp(4); level.SetNewLamp(5); level.SetNewLamp(6);
        s.w.host.RunFor(0.4f);
        Assert.Equal(1, LevelScene.Mask(level));
        Assert.Equal(2, level.curStage);

        for (int i = 7; i < 10; i++) level.SetNewLamp(i);
        Assert.Equal(1, LevelScene.Mask(level));
        // Index 10 is one past the last lamp, 9, and equals the last threshold. It ends the final
        // stage, whose rings are replaced by none.
        level.SetNewLamp(10); // every lamp lit
        Assert.Equal(3, level.curStage);
        s.w.host.RunFor(0.4f);
        Assert.Equal(0, LevelScene.Mask(level));
        Assert.True(s.FireButton.interactable);
    }

    [Fact]
    public void The_level_start_and_a_stage_change_stop_a_held_fire_before_the_button_goes_dead()
    {
        var s = new LevelScene();
        var level = s.NewLevel(10, 4, 2, 1);
        var game = GameManager.Instance;
        // Set before the first frame, so the level's Start is what has to clear it.
        game.shooting = true;
        s.w.host.RunFrames(1);
        Assert.False(game.shooting);

        game.StartFire();
        level.SetNewLamp(3);

        // No frame has run since SetNewLamp: the fire must be stopped and the button dead within
        // the same call.
        Assert.False(game.shooting);
        Assert.False(s.FireButton.interactable);
    }

    [Fact]
    public void Energy_bar_shows_the_share_of_the_stage_reached_full_at_the_change_and_empty_with_the_new_rings()
    {
        var s = new LevelScene();
        var level = s.NewLevel(10, 4, 2, 1);
        s.w.host.RunFrames(1);

        var bar = new List<float>();
        // Reads the bar right after the lamp, before a frame could change it.
        void Lamp(int i) { level.SetNewLamp(i); bar.Add(s.Bar); }

        Lamp(0); Lamp(1); Lamp(2);
        // The share is (lamp - stage start) / (stage end - stage start). In the first stage, from
        // 0 to 3, lamp 2 gives 2/3.
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3 }, bar);
        Lamp(3);
        Assert.Equal(1f, s.Bar);
        s.w.host.RunFor(0.2f);
        // 0.2 s in, the old rings are still up and the bar stays full; it empties together with
        // the ring change, before 0.3 s.
        Assert.Equal(1f, s.Bar);
        s.w.host.RunFor(0.1f);
        Assert.Equal(0f, s.Bar);

        bar.Clear();
        Lamp(4); Lamp(5);
        // Counted from the new stage's start: lamp 4 gives (4 - 3) / (6 - 3) = 1/3, not 4/6.
        Assert.Equal(new[] { 1f / 3, 2f / 3 }, bar);
        Lamp(6);
        s.w.host.RunFor(0.4f);
        bar.Clear();
        Lamp(7); Lamp(8); Lamp(9);
        // The last stage holds four lamps because of the rounding, 6 to 10, so each one adds a
        // quarter.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, bar);
        Lamp(10);
        Assert.Equal(1f, s.Bar);
    }

    [Fact]
    public void Single_stage_010_keeps_ring_2_until_every_lamp_is_lit()
    {
        var s = new LevelScene();
        var level = s.NewLevel(5, 2);
        s.w.host.RunFrames(1);
        // With one stage there is no inner threshold, so lamps 0 to 4 change nothing, however long
        // the host runs.
        Assert.Equal(new[] { 0, 5 }, level.stageslampCount);
        Assert.Equal(2, LevelScene.Mask(level));

        for (int i = 0; i < 5; i++) level.SetNewLamp(i);
        s.w.host.RunFor(1f);
        Assert.Equal(2, LevelScene.Mask(level));
        Assert.Equal(0, level.curStage);

        level.SetNewLamp(5);
        s.w.host.RunFor(0.4f);
        Assert.Equal(0, LevelScene.Mask(level));
    }

    [Fact]
    public void A_stage_change_arriving_during_another_cancels_it_where_it_was()
    {
        var s = new LevelScene();
        var level = s.NewLevel(10, 4, 2, 1);
        s.w.host.RunFrames(1);
        // Given before the change, so that ring 3 has something to leave behind when it goes off.
        var ring3Effects = LevelScene.GiveEffects(level.obstacle3!, 2);

        level.SetNewLamp(3);           // towards mask 2 ...
        s.w.host.RunFor(0.2f);         // ... still before its ring change
        level.SetNewLamp(6);           // towards mask 1, cancelling the first
        s.w.host.RunFor(0.2f);
        // 0.4 s after the first change began, well past its own 0.25 s. The second is only 0.2 s
        // old, so neither mask has been applied.
        Assert.Equal(4, LevelScene.Mask(level)); // the first never applied its mask
        Assert.False(s.FireButton.interactable);

        s.w.host.RunFor(0.2f);
        // Now 0.4 s into the second change. The rings went straight from mask 4 to mask 1, and
        // mask 2 was skipped.
        Assert.Equal(1, LevelScene.Mask(level));
        Assert.True(s.FireButton.interactable);
        Assert.All(ring3Effects, fx => Assert.True(fx.activeSelf));
    }

    [Fact]
    public void A_switched_off_ring_leaves_its_effects_behind_once_and_an_inactive_ring_shows_none()
    {
        var s = new LevelScene();
        var level = s.NewLevel(6, 1, 2);
        s.w.host.RunFrames(1);
        var ring1Fx = LevelScene.GiveEffects(level.obstacle1!, 2);
        var ring2Fx = LevelScene.GiveEffects(level.obstacle2!, 1);
        // Kept from before the change, because the effects get a new parent and must not move in
        // the world.
        var worldBefore = ring1Fx.Select(fx => fx.transform.position).ToArray();

        level.SetStageNow(2); // ring 1 off, ring 2 on: only ring 1 breaks up

        Assert.Equal(2, LevelScene.Mask(level));
        for (int i = 0; i < 2; i++)
        {
            Assert.True(ring1Fx[i].activeInHierarchy);
            // Under the level itself, the effects stay visible; a child of the switched-off ring
            // would be hidden with it.
            Assert.Same(level.transform, ring1Fx[i].transform.parent);
            Assert.True(Vector3.Distance(worldBefore[i], ring1Fx[i].transform.position) < 1e-5f);
        }
        // The ring hands its effects over and forgets them, so switching it off again cannot show
        // them twice.
        Assert.Empty(level.obstacle1!.destroyEffects);

        // Ring 3 was never shown; ring 1 is already off: neither shows anything.
        var ring3Fx = LevelScene.GiveEffects(level.obstacle3!, 1);
        var late1Fx = LevelScene.GiveEffects(level.obstacle1!, 1);
        // The same mask again: ring 2 stays on and the others stay off, so no ring goes from on to
        // off.
        level.SetStageNow(2);
        Assert.False(ring3Fx[0].activeSelf);
        Assert.False(late1Fx[0].activeSelf);
        // Still listed means not yet released; all three rings keep the one effect they were
        // given.
        Assert.Single(level.obstacle3!.destroyEffects);
        Assert.Single(level.obstacle1!.destroyEffects);
        Assert.Single(level.obstacle2!.destroyEffects);
        Assert.False(ring2Fx[0].activeSelf);
    }

    /// <summary>
    /// Three separate squares, which become three lamps, so the expected counts below follow from
    /// this text.
    /// </summary>
    private const string ThreeLamps =
        "<svg xmlns='http://www.w3.org/2000/svg' width='300' height='100'>" +
        "<rect x='0' y='0' width='60' height='60' fill='#f00'/><rect x='100' y='0' width='60' height='60' fill='#0f0'/>" +
        "<rect x='200' y='0' width='60' height='60' fill='#00f'/></svg>";

    /// <summary>
    /// Varies only in speed. SetParams may turn its sign, so the tests compare its size and
    /// direction separately.
    /// </summary>
    private static ObstacleStuff Ring(float speed) => new()
    {
        obstacleSpeed = new ObstacleSpeed { accs = new[] { 10f }, accContinuousTimes = new[] { 2f }, speed = speed },
        obstacleQuantity = new ObstacleQuantity { fillDegs = new[] { 90, 270 } },
    };

    [Fact]
    public void No_lamp_is_drawn_in_the_frame_the_level_is_built_and_the_start_leaves_the_drawing_shown_with_its_lamps_hidden()
    {
        var s = new LevelScene();
        var level = s.NewLevel();
        level.neonSvg = ThreeLamps;
        level.SetParams(new LittleLevelStuff
        {
            stageOrder = new StageOrder { stageOrders = new[] { 0, 2 } },
            obstacleStuffArr = new[] { Ring(30f), Ring(30f), Ring(30f) },
        });
        var svg = level.svg!;
        // Inactive children are included in the search; without that the list would be empty and
        // the check would pass for nothing. Here a lamp may be hidden through a parent.
        Assert.All(svg.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.gameObject.activeInHierarchy));

        s.w.host.RunFrames(1);
        Assert.True(svg.activeInHierarchy);
        Assert.Equal(3, svg.transform.childCount);
        // Now the drawing itself is active, so the lamps must be switched off one by one, hence
        // activeSelf instead of activeInHierarchy.
        Assert.All(svg.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.gameObject.activeSelf));
    }

    [Fact]
    public void SetParams_hangs_the_drawing_above_the_fire_point_configures_the_rings_and_takes_the_stage_order()
    {
        var s = new LevelScene();
        var level = s.NewLevel();
        // Moved and scaled so that local and world values differ: the offset must hold locally,
        // and the drawing's size must not double.
        level.transform.position = new Vector3(0.5f, -1f, 0);
        level.transform.localScale = new Vector3(2f, 2f, 2f);
        level.neonSvg = ThreeLamps;
        // Taken from the hierarchy before the call, to compare with the order in which SetParams
        // assigns the rings.
        var rings = level.GetComponentsInChildren<ObstacleCircle>();

        level.SetParams(new LittleLevelStuff
        {
            stageOrder = new StageOrder { stageOrders = new[] { 0, 2 } },
            obstacleStuffArr = new[] { Ring(30f), Ring(30f), Ring(30f) },
        });

        Assert.Same(rings[0], level.obstacle1);
        Assert.Same(rings[1], level.obstacle2);
        Assert.Same(rings[2], level.obstacle3);
        Assert.Equal(new[] { 0, 2 }, level.stages);
        // Ring 2 always turns against rings 1 and 3.
        Assert.Equal(30f, MathF.Abs(level.obstacle1!.speed));
        // Compared with ring 1 and not with a fixed number, since the direction is random.
        Assert.Equal(-level.obstacle1.speed, level.obstacle2!.speed);
        Assert.Equal(level.obstacle1.speed, level.obstacle3!.speed);

        var svg = level.svg!;
        Assert.Equal("SvgPivot", svg.name);
        Assert.Same(level.transform, svg.transform.parent);
        Assert.Equal(new Vector3(0, 1.45f, 0), svg.transform.localPosition);
        Assert.Equal(3, svg.transform.childCount);
        // The drawing keeps its own size: it is not scaled with the level object.
        Assert.True(Vector3.Distance(Vector3.One, svg.transform.lossyScale) < 1e-5f);
    }

    [Fact]
    public void SetParams_takes_the_first_three_active_rings_depth_first_and_tosses_one_coin_for_their_directions()
    {
        var ring1Directions = new HashSet<float>();
        // Eight seeds, so that both outcomes of the toss turn up.
        for (int seed = 1; seed <= 8; seed++)
        {
            var w = new GameTestWorld(seed);
            var root = new GameObject("Level");
            var level = root.AddComponent<LevelManager>();
            level.svgDefaultMat = new Material("lamp_default", "svgDefaultMat");
            level.neonSvg = ThreeLamps;
            ObstacleCircle AddRing(string name, Transform parent, bool active = true)
            {
                var go = new GameObject(name);
                go.transform.SetParent(parent, false);
                go.SetActive(active);
                return go.AddComponent<ObstacleCircle>();
            }
            // First in the hierarchy but inactive, so it must be passed over and not become ring
            // 1.
            var hidden = AddRing("hidden", root.transform, active: false);
            var holder = new GameObject("holder");
            holder.transform.SetParent(root.transform, false);
            // Lies one level deeper than the others, yet comes first: a depth-first walk enters
            // the holder before it reaches its siblings.
            var nested = AddRing("nested", holder.transform);
            var second = AddRing("second", root.transform);
            var third = AddRing("third", root.transform);
            var spare = AddRing("spare", root.transform);

            level.SetParams(new LittleLevelStuff
            {
                stageOrder = new StageOrder { stageOrders = new[] { 1 } },
                obstacleStuffArr = new[] { Ring(10f), Ring(20f), Ring(30f) },
            });

            Assert.Equal(new[] { nested, second, third }, new[] { level.obstacle1, level.obstacle2, level.obstacle3 });
            // Rings that were not chosen keep speed 0, both the hidden one and the fourth active
            // one.
            Assert.Equal(0f, hidden.speed);
            Assert.Equal(0f, spare.speed);
            // One toss for all three: ring 2 turns against rings 1 and 3.
            float sign = MathF.Sign(nested.speed);
            // Multiplying by ring 1's sign removes the toss: -10, 20, -30 times -1 gives 10, -20,
            // 30.
            Assert.Equal(new[] { 10f, -20f, 30f }, new[] { nested.speed, second.speed, third.speed }.Select(v => v * sign));
            ring1Directions.Add(sign);
        }
        // Both signs must have been seen; a fixed direction would leave one entry.
        Assert.Equal(2, ring1Directions.Count);
    }

    [Fact]
    public void A_level_placed_without_SetParams_builds_its_drawing_at_start_with_three_ring_1_stages()
    {
        var s = new LevelScene();
        var level = s.NewLevel();
        level.neonSvg = ThreeLamps;
        s.w.host.RunFrames(1);

        Assert.NotNull(level.obstacle1);
        Assert.Equal("SvgPivot", level.svg!.name);
        Assert.Same(level.transform, level.svg.transform.parent);
        Assert.Equal(new[] { 1, 1, 1 }, level.stages);
        // Three lamps over three stages give one lamp each, so indexes 1, 2 and 3 each end a
        // stage.
        Assert.Equal(new[] { 0, 1, 2, 3 }, level.stageslampCount);
        Assert.Same(level.svg.transform, GameManager.Instance.targetRoot);
        Assert.Equal(1, LevelScene.Mask(level));

        // Each change gets 0.4 s to finish; a lamp that came sooner would cancel the one before
        // it.
        for (int i = 0; i <= 3; i++) { level.SetNewLamp(i); s.w.host.RunFor(0.4f); }
        Assert.Equal(0, LevelScene.Mask(level));
        Assert.Equal(3, level.curStage);
    }

    /// <summary>A fire loop whose lamp event the test can raise.</summary>
    private sealed class RaisingGameManager : GameManager
    {
        public void Raise(int index) => RaiseSetNewLamp(index);
    }

    [Fact]
    public void The_level_stops_listening_to_the_lamp_event_when_it_is_destroyed()
    {
        var s = new LevelScene();
        // Made before both levels, so they attach to this loop's event and not to the scene's.
        var loop = new GameObject("loop").AddComponent<RaisingGameManager>(); // now the fire loop
        var gone = s.NewLevel(3, 1);
        s.w.host.RunFrames(1);
        EngineObject.Destroy(gone.gameObject);
        var live = s.NewLevel(3, 1);
        // The frame completes the destruction and runs the new level's Start.
        s.w.host.RunFrames(1);

        // 3 is the only threshold for both levels, so a level that still listened would move on to
        // stage 1.
        loop.Raise(3);

        // The destroyed level's C# object can still be read, and its stage shows that the event
        // did not reach it.
        Assert.Equal(0, gone.curStage);
        Assert.Equal(1, live.curStage);
    }
}

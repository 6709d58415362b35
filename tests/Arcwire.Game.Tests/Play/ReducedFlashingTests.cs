using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Play;

/// <summary>
/// Reduced flashing, measured as a viewer would: every lamp's drawn light, frame by frame, from
/// its look and its parameters, and the flashes counted in it (a flash: a rise and a fall of the
/// light by a tenth of full brightness or more, the measure the flash guidelines use), over every
/// lamp of the drawing at once.
/// </summary>
public sealed class ReducedFlashingTests
{
    /// <summary>The most flashes any one second may hold with reduced flashing.</summary>
    private const int MostPerSecond = 3;
    /// <summary>A change of light that counts as one side of a flash (relative luminance, 0 to 1).</summary>
    private const float FlashStep = 0.1f;

    [Fact]
    public void With_reduced_flashing_the_drawing_never_flashes_more_than_three_times_a_second()
    {
        var (reduced, flickers) = Play(reducedFlashing: true);
        Assert.True(flickers > 0, "the finished lamps flickered during the run");
        Assert.InRange(MostInOneSecond(reduced), 0, MostPerSecond);
    }

    [Fact]
    public void Without_it_the_same_play_flashes_more_often_so_the_count_sees_flashes()
    {
        var (normal, _) = Play(reducedFlashing: false);
        Assert.True(MostInOneSecond(normal) > MostPerSecond, $"at most {MostInOneSecond(normal)} flashes in a second");
    }

    [Fact]
    public void Reduced_flashing_also_stops_the_screen_shake()
    {
        var options = new GameOptions();
        Assert.True(options.ShakeAllowed);
        options.ReducedFlashing = true;
        Assert.False(options.ShakeAllowed);
        options.ReducedFlashing = false;
        options.ScreenShake = false;
        Assert.False(options.ShakeAllowed);
    }

    /// <summary>
    /// Plays a little level with many lamps, fire held (pressed again at every stage boundary)
    /// until every lamp is lit, the rings out of the ray's way, then watches the lit drawing until
    /// 20 s of game time have passed; answers the times of the flashes seen and how many lamp
    /// flickers started.
    /// </summary>
    private static (List<double> flashes, int flickers) Play(bool reducedFlashing)
    {
        var t = new GameTestWorld(seed: 3);
        var options = GameOptions.Of(t.world);
        options.ReducedFlashing = reducedFlashing;
        t.store.SetInt("CurrentLevelNumber", Level);
        var ctx = GameScene.Build(t.world);
        t.host.RunFrames(2);
        ctx.ui.StartLevelInBigLevel(Level - ctx.ui.startBigLevelNum);
        t.host.RunFrames(2);
        var game = ctx.game;
        var lamps = game.targetRoot!;
        // The ray passes the rings: only the light of the lamps is under test here.
        foreach (var ring in ctx.ui.curLevel!.GetComponentsInChildren<ObstacleCircle>(true)) ring.gameObject.layer = 0;

        var tracks = new FlashTrack[lamps.childCount];
        for (int i = 0; i < tracks.Length; i++) tracks[i] = new FlashTrack();
        var flashes = new List<double>();
        int flickers = 0;
        bool held = false;
        while (t.world.time.timeAsDouble < 20.0)
        {
            if (game.state == GameManager.State.Playing && (!held || (!game.shooting && ctx.fireButton.interactable)))
            {
                if (held) t.host.KeyUp(Key.Space);
                t.host.KeyDown(Key.Space);
                held = true;
            }
            else if (held && game.state != GameManager.State.Playing)
            {
                // Every lamp is lit: let go before the coins, and watch the finished drawing flicker.
                t.host.KeyUp(Key.Space);
                held = false;
            }
            t.host.RunFrames(1);
            for (int i = 0; i < tracks.Length; i++)
            {
                var lamp = lamps.GetChild(i);
                var material = lamp.GetComponent<MeshRenderer>()!.sharedMaterial;
                if (ReferenceEquals(material, ctx.materials.noenFlash) && !tracks[i].flickering) flickers++;
                tracks[i].flickering = ReferenceEquals(material, ctx.materials.noenFlash);
                float light = lamp.gameObject.activeInHierarchy ? Light(lamp, material, game) : 0f;
                if (tracks[i].Add(light)) flashes.Add(t.world.time.timeAsDouble);
            }
        }
        Assert.Equal(0, t.world.exceptionCount);
        return (flashes, flickers);
    }

    /// <summary>A little level of big level 5 with many small lamps lit in quick succession.</summary>
    private const int Level = 17;

    private static int MostInOneSecond(List<double> times)
    {
        times.Sort();
        int most = 0;
        for (int i = 0, j = 0; i < times.Count; i++)
        {
            while (times[i] - times[j] >= 1.0) j++;
            most = Math.Max(most, i - j + 1);
        }
        return most;
    }

    /// <summary>
    /// Counts the flashes in one lamp's light: the light must swing by <see cref="FlashStep"/> from
    /// its last extreme to count as a change; a rise followed by a fall (or a fall then a rise) is one flash.
    /// </summary>
    private sealed class FlashTrack
    {
        private float low = float.PositiveInfinity, high = float.NegativeInfinity, extreme;
        private int direction;
        private int changes;
        public bool flickering;

        /// <summary>Takes the next frame's light; true when it completes a flash.</summary>
        public bool Add(float light)
        {
            if (direction == 0)
            {
                low = Math.Min(low, light);
                high = Math.Max(high, light);
                if (high - low < FlashStep) return false;
                direction = light >= high ? 1 : -1;
                extreme = light;
                changes = 1;
                return false;
            }
            if (direction > 0)
            {
                extreme = Math.Max(extreme, light);
                if (light > extreme - FlashStep) return false;
            }
            else
            {
                extreme = Math.Min(extreme, light);
                if (light < extreme + FlashStep) return false;
            }
            direction = -direction;
            extreme = light;
            return ++changes % 2 == 0;
        }
    }

    /// <summary>
    /// The light a lamp's front face shows, as relative luminance: its vertex colour through its
    /// look, as the lamp shaders draw them ("lamp_default" a dimmed tube, "lamp_lighting" the tube
    /// over the lit part, "lamp_highlight" the tube brightened by "_Lighting" and washed towards
    /// white by "_FinishLight", "lamp_on" the steady tube, "lamp_flash" white-hot), times the
    /// material's main colour.
    /// </summary>
    private static float Light(Transform lamp, Material? m, GameManager game)
    {
        var mesh = lamp.GetComponent<MeshFilter>()?.sharedMesh;
        if (m is null || mesh is null || mesh.colors.Length == 0) return 0f;
        var v = mesh.colors[0];
        var c = new Vector3(v.r, v.g, v.b);
        var tube = c * 0.62f + new Vector3(0.16f);
        var dimmed = c * 0.6f * 0.3f;
        Vector3 rgb = m.shaderName switch
        {
            "lamp_default" => dimmed,
            "lamp_lighting" => Vector3.Lerp(dimmed, tube, game.curMaxLength > 0 ? Math.Clamp(m.GetFloat("_RadiusLength") / game.curMaxLength, 0f, 1f) : 0f),
            "lamp_highlight" => Vector3.Lerp(tube * (0.5f + m.GetFloat("_Lighting")), Vector3.One,
                Math.Clamp(m.GetFloat("_FinishLight") * 0.5f, 0f, 1f) * Math.Clamp((m.GetFloat("_Lighting") - 0.5f) * 2f, 0f, 1f)),
            "lamp_on" => tube,
            "lamp_flash" => Vector3.Lerp(c, Vector3.One, 0.7f) * 0.75f,
            _ => Vector3.Zero,
        };
        var k = m.color;
        rgb = Vector3.Clamp(rgb * new Vector3(k.r, k.g, k.b), Vector3.Zero, Vector3.One);
        return 0.2126f * rgb.X + 0.7152f * rgb.Y + 0.0722f * rgb.Z;
    }
}

using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Bot;

/// <summary>
/// A player that plays the game through its input, as a person at the screen would: it presses
/// and releases the fire button (pointer events on the button's place on the screen, queued into
/// the world's input), clicks restart after a game over, continue on the win screen and the ad
/// card when one shows. It reads the scene to decide (where the rings stand, how fast they turn,
/// which arcs they cover, which screen is up) and never writes to it.
///
/// Call <see cref="Step"/> between two frames: it takes note of what the last frame did (a level
/// begun, a game over, a win) and queues the input for the next one. It fires only while the ray
/// from the fire point stays clear of every active ring: a press needs the ray clear for the next
/// few frames, and a held press is let go before the first frame in which the ray would meet a
/// ring (the fire loop tests the ray once a frame, with the rings either as they stand between the
/// frames or one turn further; both are checked).
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>How close (degrees) the ray may come to a ring's covered arc while firing.</summary>
    public float marginDegrees = 1f;
    /// <summary>Frames ahead that must be clear before a press.</summary>
    public int pressLeadFrames = 3;
    /// <summary>Frames a click holds the pointer down on a button.</summary>
    public int clickHoldFrames = 2;
    /// <summary>Frames to wait after a click before the next action (the screen answers first).</summary>
    public int clickPauseFrames = 3;
    /// <summary>
    /// Bound on a ring's angular acceleration (degrees/s²) used for looks beyond the next frame: a
    /// speed change of the schedules eases over 1.2 s, quadratic in-out, peaking at twice the mean rate.
    /// </summary>
    public float maxRingAcceleration = 400f;

    private readonly World world;
    private readonly float step;

    // ---- the pointer ----
    private enum Pointer { Idle, Firing, Clicking }
    private Pointer pointer = Pointer.Idle;
    private Vector2 pointerAt;
    private int pointerFrames;
    private int pauseFrames;

    // ---- what the bot has seen ----
    private GameObject? levelObject;
    private ObstacleCircle[] rings = Array.Empty<ObstacleCircle>();
    private (float start, float length)[][] ringArcs = Array.Empty<(float, float)[]>();
    private GameManager.State lastState = GameManager.State.Waiting;
    private int noDrawingReported = -1;
    private double attemptStart;
    private int attemptLevel = -1;
    private readonly Dictionary<int, LevelTally> tallies = new();

    public AutoPlayer(World world, float stepSeconds = 1f / 60f)
    {
        this.world = world;
        step = stepSeconds;
    }

    /// <summary>What the bot did and saw on one little level.</summary>
    public sealed class LevelTally
    {
        public int level;
        public int attempts;
        public int wins;
        public int gameOvers;
        public int lamps;
        /// <summary>Game time spent in this level's attempts, seconds.</summary>
        public double gameTime;
    }

    /// <summary>A little level (global number) was won: its tally so far (this win counted).</summary>
    public event Action<LevelTally>? LevelWon;
    /// <summary>A little level began (an attempt): its global number.</summary>
    public event Action<int>? LevelStarted;
    /// <summary>The ray met a ring while firing on this little level.</summary>
    public event Action<LevelTally>? GameOver;
    /// <summary>A little level started without a drawing: no level object to play.</summary>
    public event Action<int>? NoDrawing;

    public IReadOnlyDictionary<int, LevelTally> Tallies => tallies;
    /// <summary>The little level being played (global number), -1 before the first.</summary>
    public int CurrentLevel => attemptLevel;
    public int Presses { get; private set; }
    public int Clicks { get; private set; }
    /// <summary>Game time of the last thing that moved the game on (a level, a game over, a win, a click, a press).</summary>
    public double LastProgressTime { get; private set; }

    /// <summary>Between two frames: notes what happened, then queues the input for the next frame.</summary>
    public void Step()
    {
        var ui = UI_Manager.Instance;
        var game = GameManager.Instance;
        if (!ui || !game) return;
        Observe(ui, game);
        Decide(ui, game);
    }

    // ---- noting what happened ----

    private void Observe(UI_Manager ui, GameManager game)
    {
        double now = world.time.timeAsDouble;
        var state = game.state;

        if (ui.curLevel && !ReferenceEquals(ui.curLevel, levelObject))
        {
            // A new level object: an attempt begins.
            levelObject = ui.curLevel;
            rings = levelObject!.GetComponentsInChildren<ObstacleCircle>(true);
            ringArcs = new (float, float)[rings.Length][];
            for (int i = 0; i < rings.Length; i++) ringArcs[i] = RingForecast.CoveredArcs(rings[i].fillDegs);
            attemptLevel = LevelKey(ui);
            attemptStart = now;
            Tally(attemptLevel).attempts++;
            LastProgressTime = now;
            LevelStarted?.Invoke(attemptLevel);
        }
        else if (world.time.frameCount > 0 && !ui.curLevel && ui.curLevelNum >= ui.levelSvgs.Length && noDrawingReported != ui.curLevelNum)
        {
            noDrawingReported = ui.curLevelNum;
            levelObject = null;
            rings = Array.Empty<ObstacleCircle>();
            LastProgressTime = now;
            NoDrawing?.Invoke(ui.curLevelNum);
        }

        if (state != lastState && attemptLevel >= 0)
        {
            var t = Tally(attemptLevel);
            if (lastState == GameManager.State.Playing && state == GameManager.State.Waiting)
            {
                // Only a hit takes the fire loop from playing to waiting.
                t.gameOvers++;
                t.gameTime += now - attemptStart;
                LastProgressTime = now;
                GameOver?.Invoke(t);
            }
            else if (lastState == GameManager.State.ColectCoin && state == GameManager.State.Waiting)
            {
                t.wins++;
                t.lamps = game.LampCount;
                t.gameTime += now - attemptStart;
                LastProgressTime = now;
                LevelWon?.Invoke(t);
            }
        }
        lastState = state;
    }

    /// <summary>Tallies of the player's drawings are kept from this number on (one per drawing of the list).</summary>
    public const int DrawingKeyBase = 1000;

    /// <summary>What a tally is kept under: the little level, or a drawing of the player's (its place in the list).</summary>
    private static int LevelKey(UI_Manager ui) => ui.drawingRun is { } run ? DrawingKeyBase + run.Index : ui.curLevelNum;

    private LevelTally Tally(int level)
    {
        if (!tallies.TryGetValue(level, out var t)) tallies[level] = t = new LevelTally { level = level };
        return t;
    }

    // ---- deciding the next frame's input ----

    private void Decide(UI_Manager ui, GameManager game)
    {
        if (pointer == Pointer.Clicking)
        {
            if (++pointerFrames >= clickHoldFrames)
            {
                world.input.Enqueue(InputEvent.Up(pointerAt));
                pointer = Pointer.Idle;
                pauseFrames = clickPauseFrames;
            }
            return;
        }
        if (pauseFrames > 0) { pauseFrames--; return; }

        var panels = world.GetService<AdPanels>();
        if (panels is not null && !panels.IsDestroyed && panels.IsShowing)
        {
            ReleaseFire();
            // The ad card closes with a click on it; the recharge panel runs out by itself.
            if (panels.IsShowingInterstitial) Click(panels.interstitialButton);
            return;
        }
        if (ui.gameOver && ui.gameOver.activeInHierarchy)
        {
            ReleaseFire();
            // No revival: a level is won in one attempt or not at all. The restart button shows
            // at once, or when the revival offer has run out.
            if (ui.reset_Button && ui.reset_Button.activeInHierarchy) Click(ui.reset_Button.GetComponent<Button>());
            return;
        }
        if (ui.win && ui.win.activeInHierarchy)
        {
            ReleaseFire();
            if (ui.normalComplete_Button && ui.normalComplete_Button.activeInHierarchy) Click(ui.normalComplete_Button.GetComponent<Button>());
            else if (ui.completeAll_Button && ui.completeAll_Button.activeInHierarchy) Click(ui.completeAll_Button.GetComponent<Button>());
            return;
        }

        var fire = ButtonFire.Instance ? ButtonFire.Instance.myBtn : null;
        if (fire is null) return;
        if (pointer == Pointer.Firing)
        {
            pointerFrames++;
            // Let go when the ray would meet a ring next frame, or when the game ended this
            // press itself (a stage's end, the win, a hit) so that the next press is a new one.
            bool pressEnded = pointerFrames >= 2 && !game.shooting;
            if (pressEnded || !WantFire(game, lead: 1)) ReleaseFire();
            return;
        }
        if (!WantFire(game, pressLeadFrames)) return;
        if (FindPoint(fire) is not Vector2 at) return;
        world.input.Enqueue(InputEvent.Down(at));
        pointer = Pointer.Firing;
        pointerAt = at;
        pointerFrames = 0;
        Presses++;
        LastProgressTime = world.time.timeAsDouble;
    }

    private bool WantFire(GameManager game, int lead) => game.state switch
    {
        GameManager.State.ColectCoin => true,   // no ray while the coins are taken
        GameManager.State.Playing => RayClear(game, lead),
        _ => false,
    };

    /// <summary>
    /// Whether the ray stays clear of every active ring for the next <paramref name="lead"/> frames.
    /// The next frame's turn is known exactly (the rotator turns by the speed it holds now); later
    /// ones allow for the speed changing at <see cref="maxRingAcceleration"/>.
    /// </summary>
    public bool RayClear(GameManager game, int lead)
    {
        closest = float.PositiveInfinity;
        var origin = game.startPos.position;
        for (int i = 0; i < rings.Length; i++)
        {
            var ring = rings[i];
            if (!ring || !ring.gameObject.activeInHierarchy) continue;
            // Shown but not built yet: its pieces are not where they will be.
            if (ring.GetComponent<MeshCollider>() is null) return false;
            if (Vector3.DistanceSquared(ring.transform.position, origin) > 1e-6f)
            {
                // Off the ray's origin the arcs do not describe the crossing: trust only the ray itself.
                int mask = 1 << LayerMask.NameToLayer("Obstacle");
                return !Physics.Raycast(origin, Vector3.UnitY, out _, float.PositiveInfinity, mask);
            }
            float angle = RingForecast.RayAngle(ring.transform);
            float speed = ring.selfRotate ? ring.selfRotate.rotateSpeed.Z : 0f;
            var arcs = ringArcs[i];
            for (int j = 0; j <= lead; j++)
            {
                float later = (j - 1) * step;
                float slack = j <= 1 ? 0f : 0.5f * maxRingAcceleration * later * later;
                float a = RingForecast.AfterTurn(angle, speed * step * j);
                float c = RingForecast.Clearance(arcs, a);
                if (j <= 1 && c < closest) { closest = c; closestRing = i; }
                if (c < marginDegrees + slack) return false;
            }
        }
        return true;
    }

    // The nearest miss of the last look at the rings (degrees, the next two raycasts), for reports.
    private float closest;
    private int closestRing;

    /// <summary>What the bot saw when it last decided to fire or hold: for a report after a game over.</summary>
    public string LastLook => $"{(pointer == Pointer.Firing ? "holding" : "not holding")}, nearest ring {closestRing + 1} at {closest:0.00}° from its arcs at the last look";

    private void ReleaseFire()
    {
        if (pointer != Pointer.Firing) return;
        world.input.Enqueue(InputEvent.Up(pointerAt));
        pointer = Pointer.Idle;
    }

    /// <summary>Clicks <paramref name="button"/> on the next frames, as <see cref="Step"/> clicks the result screens' buttons.</summary>
    public void Tap(Button button) => Click(button);

    private void Click(Button? button)
    {
        if (button is null || FindPoint(button) is not Vector2 at) return;
        world.input.Enqueue(InputEvent.Down(at));
        pointer = Pointer.Clicking;
        pointerAt = at;
        pointerFrames = 0;
        Clicks++;
        LastProgressTime = world.time.timeAsDouble;
    }

    /// <summary>A point of the screen (logical pixels) where a press reaches <paramref name="button"/> now, if any.</summary>
    private Vector2? FindPoint(Button button)
    {
        if (!button.IsAvailable()) return null;
        var rt = button.GetComponent<RectTransform>();
        var cam = world.GetService<CameraRegistry>()?.main;
        if (rt is null || cam is null) return null;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var lo = cam.WorldToScreenPoint(corners[0]);
        var hi = cam.WorldToScreenPoint(corners[2]);
        // The middle first, then a few points around it (something may cover part of the button).
        for (int k = 0; k < Probes.Length; k++)
        {
            var f = Probes[k];
            var p = new Vector2(lo.X + (hi.X - lo.X) * f.X, lo.Y + (hi.Y - lo.Y) * f.Y);
            if (ReferenceEquals(UIInput.HitTest(world, p), button)) return p;
        }
        return null;
    }

    private static readonly Vector2[] Probes =
    {
        new(0.5f, 0.5f), new(0.5f, 0.75f), new(0.5f, 0.25f), new(0.25f, 0.5f), new(0.75f, 0.5f),
        new(0.3f, 0.7f), new(0.7f, 0.7f), new(0.3f, 0.3f), new(0.7f, 0.3f),
    };
}

using System.Diagnostics;
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Bot;

/// <summary>
/// Watches a bot's play-through frame by frame: what each frame cost and allocated, sorted by what
/// the frame did (a level or a ring being built, the line being rebuilt, firing, anything else), the goals
/// the line was rebuilt towards, and the memory at every level's start. Probing memory forces a
/// full collection; its time is kept apart so the play's speed can leave it out.
/// </summary>
public sealed class PlayProfile
{
    /// <summary>Frame times in milliseconds.</summary>
    public readonly Samples all, build, refresh, firing, other;
    /// <summary>Bytes allocated by steady frames: no level or ring built, no line rebuilt, no event (below).</summary>
    public readonly Samples steadyBytes;
    /// <summary>
    /// Bytes allocated by frames of an event that is not a build or a rebuild: fire pressed or let
    /// go, the fire loop's state or the screen changing (a win, a game over), a stage changing (the
    /// fire button off meanwhile), a coin taken, a tween started (a ring's next speed, a lamp's
    /// highlight, a screen sliding).
    /// </summary>
    public readonly Samples eventBytes;
    /// <summary>Event frames that allocated anything.</summary>
    public int eventAllocatingFrames;
    /// <summary>Bytes allocated by frames that rebuilt the line or targeted a new lamp / built a level.</summary>
    public readonly Samples refreshBytes, buildBytes;
    /// <summary>The steady frames that allocated most: bytes and what the frame was.</summary>
    public readonly List<(long bytes, string what)> largestSteady = new(16);
    /// <summary>Steady frames that allocated anything, and the first few of them (frame number, bytes, what it was).</summary>
    public int steadyAllocatingFrames;
    public readonly List<string> allocatingExamples = new();

    /// <summary>The line rebuilds seen: from where the line's goal was (null: the line was collapsed) to the new goal.</summary>
    public readonly List<(Vector3? from, Vector3 to)> refreshGoals;

    /// <summary>Memory at the start of every level attempt: managed heap after a full collection, and the working set.</summary>
    public readonly List<(int level, long heap, long workingSet)> memory;
    /// <summary>Wall time spent probing memory (not play).</summary>
    public TimeSpan probeTime;
    public bool probeMemory = true;
    /// <summary>
    /// False for a soak: only the memory at level starts is kept. Hours of per-frame samples would
    /// fill the lists' room page by page, and the process would seem to grow by their size.
    /// </summary>
    public bool frameSamples = true;

    /// <summary>
    /// Room for <paramref name="frames"/> frames up front (a minute of game time is 3,600), so the
    /// profile's own lists do not show as the game's memory growth.
    /// </summary>
    public PlayProfile(int frames = 1 << 16, int? levelStarts = null)
    {
        int changes = frames / 8 + 1024, levels = levelStarts ?? frames / 150 + 256;
        all = new(frames); firing = new(frames); other = new(frames); steadyBytes = new(frames); eventBytes = new(frames / 4 + 1024);
        refresh = new(changes); refreshBytes = new(changes); refreshGoals = new(changes);
        build = new(levels); buildBytes = new(levels);
        memory = new(levels);
    }

    private AutoPlayRun run = null!;
    private GameObject? lastLevel;
    private ObstacleCircle[] rings = Array.Empty<ObstacleCircle>();
    private int builtRings;
    private int buildFrames;
    private int lastNodes = -1;
    private int lastLamp = -1;
    private Vector3 lastGoal;
    private bool lastShooting;
    private (GameManager.State state, bool gameOver, bool win, bool home, int coins, int tweens, bool button) lastEvent;

    public void Attach(AutoPlayRun autoPlay)
    {
        run = autoPlay;
        run.afterFrame += OnFrame;
        run.Bot.LevelStarted += level =>
        {
            if (!probeMemory) return;
            var t = Stopwatch.StartNew();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long heap = GC.GetTotalMemory(true);
            using var self = Process.GetCurrentProcess();
            memory.Add((level, heap, self.WorkingSet64));
            probeTime += t.Elapsed;
        };
    }

    private void OnFrame()
    {
        if (!frameSamples) return;
        double ms = run.lastFrameTicks * 1000.0 / Stopwatch.Frequency;
        long bytes = run.lastFrameBytes;
        all.Add(ms);

        var ui = UI_Manager.Instance;
        var game = GameManager.Instance;
        if (!ui || !game) return;

        // A new level object: this frame built it, the next one starts it (its rings are built then).
        if (ui.curLevel && !ReferenceEquals(ui.curLevel, lastLevel))
        {
            lastLevel = ui.curLevel;
            rings = lastLevel!.GetComponentsInChildren<ObstacleCircle>(true);
            builtRings = 0;
            buildFrames = 2;
        }
        // A ring is built on its first showing (often at a stage switch): that frame builds too.
        int built = 0;
        foreach (var r in rings) if (r && r.GetComponent<MeshCollider>() is not null) built++;
        if (built != builtRings)
        {
            builtRings = built;
            buildFrames = Math.Max(buildFrames, 1);
        }
        var line = game.electricLine.transform;
        int nodes = line.childCount;
        var goal = game.electricTarget.position;
        bool rebuilt = lastNodes >= 0 && nodes > 1 && (nodes != lastNodes || goal != lastGoal);
        if (rebuilt) refreshGoals.Add((lastNodes > 1 ? lastGoal : null, goal));
        // A new lamp targeted (its mesh is made on its first showing), also at a stage's end where
        // the line stays down: counted with the rebuilds.
        int lamp = game.curIndex;
        rebuilt |= lamp != lastLamp && lastLamp >= 0;
        lastLamp = lamp;
        bool shooting = game.shooting;
        // The fire button is off while a stage changes (the buzz, the effect, the new rings) and
        // while the screen switches: those frames, and the one that turns it on again, are events.
        bool button = ButtonFire.Instance && ButtonFire.Instance.myBtn.interactable;
        (GameManager.State state, bool gameOver, bool win, bool home, int coins, int tweens, bool button) now =
            (game.state, ui.gameOver.activeSelf, ui.win.activeSelf, ui.home.activeSelf, game.coins ? game.coins!.transform.childCount : -1, Host.World.LiveTweenCount, button);
        bool happened = shooting != lastShooting || now.state != lastEvent.state || now.gameOver != lastEvent.gameOver
            || now.win != lastEvent.win || now.home != lastEvent.home || now.coins != lastEvent.coins || now.tweens > lastEvent.tweens
            || !button || !lastEvent.button;
        lastEvent = now;

        if (buildFrames > 0)
        {
            buildFrames--;
            build.Add(ms);
            buildBytes.Add(bytes);
        }
        else if (rebuilt)
        {
            refresh.Add(ms);
            refreshBytes.Add(bytes);
        }
        else if (happened)
        {
            (shooting || lastShooting ? firing : other).Add(ms);
            eventBytes.Add(bytes);
            if (bytes > 0) eventAllocatingFrames++;
        }
        else
        {
            (shooting || lastShooting ? firing : other).Add(ms);
            steadyBytes.Add(bytes);
            if (bytes > 0)
            {
                steadyAllocatingFrames++;
                if (allocatingExamples.Count < 10)
                    allocatingExamples.Add(Describe(bytes, game, shooting));
                if (largestSteady.Count < 10 || bytes > largestSteady[^1].bytes)
                {
                    if (largestSteady.Count == 10) largestSteady.RemoveAt(9);
                    largestSteady.Add((bytes, Describe(bytes, game, shooting)));
                    largestSteady.Sort((a, b) => b.bytes.CompareTo(a.bytes));
                }
            }
        }
        lastNodes = nodes;
        lastGoal = goal;
        lastShooting = shooting;
    }

    private string Describe(long bytes, GameManager game, bool shooting)
    {
        var ui = UI_Manager.Instance;
        string screen = ui.gameOver.activeSelf ? "game over" : ui.win.activeSelf ? "win screen" : ui.isTranslateGrid ? "screen switch" : "play";
        return $"frame {Host.World.time.frameCount}: {bytes} B ({game.state}, {(shooting ? "firing" : "not firing")}, {screen}, level {run.Bot.CurrentLevel}, lamp {game.curIndex})";
    }

    private HeadlessHost Host => run.Host;
}

using System.Diagnostics;
using System.Globalization;
using Arcwire.Engine;

namespace Arcwire.Game.Bot;

/// <summary>
/// Plays little levels <see cref="First"/> to <see cref="Last"/> (global numbers, from 0) with an
/// <see cref="AutoPlayer"/> on a headless host at full speed, and writes where the game started,
/// one line per little level won and a summary line last: "won W/N little levels in T s game
/// time". Before that line it lists
/// the little levels it could not play (no drawing) and what went wrong: a level the bot could not
/// win, a stuck flow, exceptions, warnings and error lines.
///
/// The game decides where play starts (the saved progress: the first little level of the saved big
/// level); <see cref="SeedProgress"/> gives a store without progress the big level of the first
/// level of the range. Little levels played before <see cref="First"/> (the start of its big
/// level) are played but not counted.
/// </summary>
public sealed class AutoPlayRun
{
    /// <summary>The progress key the game starts from.</summary>
    public const string ProgressKey = "CurrentLevelNumber";

    public AutoPlayRun(HeadlessHost host, int first, int last, TextWriter output)
    {
        if (first < 0 || last < first) throw new ArgumentOutOfRangeException(nameof(first), "the range is empty");
        Host = host;
        First = first;
        Last = last;
        this.output = output;
        Watch = host.World.log as FaultWatchLog ?? new FaultWatchLog(host.World.log);
        host.World.log = Watch;
        Bot = new AutoPlayer(host.World, host.Step);
    }

    public HeadlessHost Host { get; }
    public AutoPlayer Bot { get; }
    public FaultWatchLog Watch { get; }
    public int First { get; }
    public int Last { get; }

    /// <summary>Attempts at one little level after which the bot gives up on it.</summary>
    public int maxAttempts = 30;
    /// <summary>Game time without anything happening (no press, click, level, hit or win) that counts as stuck.</summary>
    public double stuckSeconds = 90;
    /// <summary>
    /// Game time a little level may go without progress (a lamp lit, a new attempt, a win) before
    /// the run gives it up as lost: pressing fire at a lamp that never lights is no progress.
    /// </summary>
    public double noProgressSeconds = 120;
    /// <summary>Game time after which the run stops wherever it is (0: no limit but the range).</summary>
    public double gameTimeLimit;
    /// <summary>Called after every frame (measurements hook in here).</summary>
    public Action? afterFrame;
    /// <summary>The last frame's time (stopwatch ticks) and managed bytes allocated on this thread.</summary>
    public long lastFrameTicks, lastFrameBytes;

    private readonly TextWriter output;

    /// <summary>What one run came to.</summary>
    /// <param name="Problems">What went wrong: a level not won, a stuck flow, exceptions, warnings, error lines.</param>
    /// <param name="Notes">What could not be played: little levels without a drawing.</param>
    public sealed record Outcome(int Won, int Played, double GameSeconds, double WallSeconds, long Frames, IReadOnlyList<string> Problems, IReadOnlyList<string> Notes)
    {
        public bool AllWon => Won == Played && Problems.Count == 0;
        public double SpeedUp => WallSeconds > 0 ? GameSeconds / WallSeconds : 0;
    }

    /// <summary>
    /// Gives a store without saved progress the start of <paramref name="first"/>'s big level, so a
    /// fresh run of a range does not play everything before it. Saved progress is kept as it is.
    /// </summary>
    public static void SeedProgress(IKeyValueStore store, int first)
    {
        if (first <= 0 || store.HasKey(ProgressKey)) return;
        store.SetInt(ProgressKey, first);
        store.Save();
    }

    /// <summary>Runs until the last level of the range is won, or the run cannot go on.</summary>
    public Outcome Run()
    {
        var world = Host.World;
        var problems = new List<string>();
        var notes = new List<string>();
        var counted = new HashSet<int>();
        int won = 0;
        bool done = false;
        int seenExceptions = world.exceptionCount;
        int seenFaults = Watch.Faults;

        bool begun = false;
        Bot.LevelStarted += level =>
        {
            if (!begun)
            {
                // Where the game took up play (the saved progress decides): the first line.
                begun = true;
                output.WriteLine($"autoplay: the game starts at little level {level} ({Label(level)})");
            }
            if (level > Last && gameTimeLimit <= 0) done = true;
        };
        Bot.LevelWon += t =>
        {
            if (t.level < First || t.level > Last || !counted.Add(t.level)) return;
            won++;
            output.WriteLine(LevelLine(t));
            output.Flush();
            if (t.level == Last && gameTimeLimit <= 0) done = true;
        };
        Bot.GameOver += t =>
        {
            // The bot fires only into a clear ray: a hit means it misread the rings.
            if (Bot.marginDegrees >= 0)
                problems.Add($"little level {t.level} ({Label(t.level)}): game over at {world.time.timeAsDouble:0.00} s while firing ({Bot.LastLook})");
        };
        Bot.NoDrawing += level =>
        {
            if (level >= First && level <= Last)
                notes.Add(level == Last
                    ? $"little level {level} has no drawing: not played"
                    : $"little level {level} has no drawing: levels {level}-{Last} not played");
            done = true;
        };

        var wall = Stopwatch.StartNew();
        double start = world.time.timeAsDouble;
        // What counts as the level moving on, and when it last did.
        (int level, int attempts, int lamp, int won) progress = (-1, 0, -1, 0);
        double progressTime = start;
        long frames = 0;
        // A quit request (a signal) ends the run where it is, with its summary.
        while (!done && !world.app.quitRequested)
        {
            Bot.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long ticks = Stopwatch.GetTimestamp();
            Host.RunFrame(Host.Step);
            lastFrameTicks = Stopwatch.GetTimestamp() - ticks;
            lastFrameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            frames++;
            afterFrame?.Invoke();
            double now = world.time.timeAsDouble;

            if (world.exceptionCount != seenExceptions)
            {
                seenExceptions = world.exceptionCount;
                problems.Add($"little level {Bot.CurrentLevel}: exception at {now:0.00} s: {world.lastException?.GetType().Name}: {world.lastException?.Message}");
            }
            if (Watch.Faults != seenFaults)
            {
                var faults = Watch.FirstFaults;
                for (int i = Math.Min(seenFaults, faults.Count); i < faults.Count; i++)
                    problems.Add($"little level {Bot.CurrentLevel}: {faults[i]}");
                seenFaults = Watch.Faults;
            }

            int level = Bot.CurrentLevel;
            var tally = level >= 0 && Bot.Tallies.TryGetValue(level, out var t) ? t : null;
            if (tally is { wins: 0 } && tally.attempts > maxAttempts)
            {
                problems.Add($"little level {level} ({Label(level)}): not won in {maxAttempts} attempts");
                if (level >= First && level <= Last) counted.Add(level);
                break;
            }
            var mark = (level, tally?.attempts ?? 0, GameManager.Instance is { } gm && gm ? gm.curIndex : -1, won);
            if (mark != progress)
            {
                progress = mark;
                progressTime = now;
            }
            else if (now - progressTime > noProgressSeconds)
            {
                problems.Add($"little level {level} ({Label(level)}): lost, no lamp lit and no new attempt for {noProgressSeconds:0} s of game time ({Describe()})");
                if (level >= First && level <= Last && tally is { wins: 0 }) counted.Add(level);
                break;
            }
            if (now - Bot.LastProgressTime > stuckSeconds)
            {
                problems.Add($"little level {level} ({Label(level)}): stuck, nothing happened for {stuckSeconds:0} s of game time ({Describe()})");
                if (level >= First && level <= Last && tally is { wins: 0 }) counted.Add(level);
                break;
            }
            if (gameTimeLimit > 0 && now - start >= gameTimeLimit) break;
        }
        wall.Stop();

        double gameSeconds = world.time.timeAsDouble - start;
        var outcome = new Outcome(won, counted.Count, gameSeconds, wall.Elapsed.TotalSeconds, frames, problems, notes);
        foreach (var n in notes) output.WriteLine(n);
        foreach (var p in problems) output.WriteLine(p);
        output.WriteLine(Inv($"autoplay: {frames} frames, {Bot.Presses} presses, {Bot.Clicks} clicks, {GameOvers()} game overs; {gameSeconds:0.0} s game time in {outcome.WallSeconds:0.00} s ({outcome.SpeedUp:0}x real time)"));
        output.WriteLine(Inv($"won {won}/{counted.Count} little levels in {gameSeconds:0.0} s game time"));
        output.Flush();
        return outcome;
    }

    private int GameOvers() => Bot.Tallies.Values.Sum(t => t.gameOvers);

    private string LevelLine(AutoPlayer.LevelTally t) =>
        Inv($"level {t.level} ({Label(t.level)}): {t.lamps} lamps, {t.attempts} {(t.attempts == 1 ? "attempt" : "attempts")}, {t.gameTime:0.0} s");

    /// <summary>"big.little", both from 1, as the game shows and reports them.</summary>
    public static string Label(int level)
    {
        if (level < 0) return "-";
        int startOfBig = 0;
        for (int b = 0; b < LevelStuff.bigLevelStuffStrArr.Length; b++)
        {
            int end = LevelStuff.GetNextBigLevelNum(b);
            if (level < end) return Inv($"{b + 1}.{level - startOfBig + 1}");
            startOfBig = end;
        }
        return "beyond the catalogue";
    }

    private string Describe()
    {
        var ui = UI_Manager.Instance;
        var game = GameManager.Instance;
        var panels = Host.World.GetService<AdPanels>();
        string Shown(GameObject? go) => go && go!.activeInHierarchy ? "shown" : "hidden";
        return $"fire loop {(game ? game.state.ToString() : "none")}, game over {Shown(ui ? ui.gameOver : null)}, win {Shown(ui ? ui.win : null)}, " +
               $"ad {(panels is not null && panels.IsShowing ? "shown" : "hidden")}, fire button {(ButtonFire.Instance && ButtonFire.Instance.myBtn.IsAvailable() ? "available" : "unavailable")}";
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

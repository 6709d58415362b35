using System.Globalization;
using Arcwire.Engine;

namespace Arcwire.Game.Bot;

/// <summary>
/// The bot plays the player's drawings folder as a player would: it opens "My drawings" from the
/// home screen, presses the first playable drawing, plays it, and on each win screen goes on with
/// NEXT, until every playable drawing has been won once. It writes one line per file that cannot be
/// played (with the list's reason), one line per drawing won (name, lamps, the catalogue row it
/// plays, attempts, game time), what went wrong, and last "won W/N drawings in T s game time".
/// </summary>
public sealed class DrawingsAutoPlayRun
{
    private readonly HeadlessHost host;
    private readonly TextWriter output;

    public DrawingsAutoPlayRun(HeadlessHost host, TextWriter output)
    {
        this.host = host;
        this.output = output;
        Watch = host.World.log as FaultWatchLog ?? new FaultWatchLog(host.World.log);
        host.World.log = Watch;
        Bot = new AutoPlayer(host.World, host.Step);
    }

    public AutoPlayer Bot { get; }
    public FaultWatchLog Watch { get; }
    /// <summary>Attempts at one drawing after which the bot gives up on it.</summary>
    public int maxAttempts = 30;
    /// <summary>Game time without anything happening that counts as stuck.</summary>
    public double stuckSeconds = 90;
    /// <summary>Wall-clock seconds the folder may take to read.</summary>
    public double readSeconds = 120;

    public sealed record Outcome(int Won, int Playable, int Unplayable, double GameSeconds, IReadOnlyList<string> Problems)
    {
        public bool AllWon => Playable > 0 && Won == Playable && Problems.Count == 0;
    }

    public Outcome Run()
    {
        var world = host.World;
        var problems = new List<string>();
        host.RunFrames(1);
        var ui = UI_Manager.Instance;
        var screen = ui.myDrawings;

        // Open the list from the home screen, wait for the folder to be read.
        var open = ui.home.transform.Find("MyDrawings")?.GetComponent<Button>();
        if (screen is null || open is null) return Fail("the home screen has no My drawings choice");
        if (!ClickUntil(open, () => screen.gameObject.activeSelf)) return Fail("My drawings did not open");
        if (screen.Reading is { } reading && !reading.Wait(TimeSpan.FromSeconds(readSeconds))) return Fail("the drawings folder was not read in time");
        host.RunFrames(1);

        var entries = screen.entries;
        foreach (var e in entries.Where(e => !e.Playable)) output.WriteLine($"{e.FileName}: not playable: {e.Problem}");
        var playable = entries.Where(e => e.Playable).ToList();
        if (playable.Count == 0)
        {
            output.WriteLine("no playable drawings in " + (world.GetService<DrawingsFolder>()?.Path ?? "the drawings folder"));
            output.WriteLine("won 0/0 drawings in 0.0 s game time");
            return new Outcome(0, 0, entries.Count, 0, problems);
        }
        int first = entries.IndexOf(playable[0]);
        while (first >= (screen.page + 1) * MyDrawingsScreen.RowsPerPage)
        {
            int page = screen.page;
            if (!ClickUntil(screen.nextPage, () => screen.page != page)) return Fail("the next page of the list did not open");
        }
        if (!ClickUntil(screen.rowButtons[first - screen.page * MyDrawingsScreen.RowsPerPage], () => ui.drawingRun is not null))
            return Fail("pressing the first drawing did not play it");

        var won = new HashSet<int>();
        bool done = false;
        Bot.LevelWon += t =>
        {
            int index = t.level - AutoPlayer.DrawingKeyBase;
            if (index < 0 || index >= playable.Count || !won.Add(index)) return;
            var d = playable[index];
            output.WriteLine(Inv($"drawing {d.Name}: {t.lamps} lamps (row {d.Row}), {t.attempts} {(t.attempts == 1 ? "attempt" : "attempts")}, {t.gameTime:0.0} s"));
            output.Flush();
            if (won.Count == playable.Count) done = true;
        };
        Bot.GameOver += t =>
        {
            if (Bot.marginDegrees >= 0)
                problems.Add(Inv($"drawing {Name(t.level)}: game over at {world.time.timeAsDouble:0.00} s while firing ({Bot.LastLook})"));
        };

        int seenExceptions = world.exceptionCount, seenFaults = Watch.Faults;
        double start = world.time.timeAsDouble;
        while (!done)
        {
            Bot.Step();
            host.RunFrame(host.Step);
            double now = world.time.timeAsDouble;
            if (world.exceptionCount != seenExceptions)
            {
                seenExceptions = world.exceptionCount;
                problems.Add(Inv($"drawing {Name(Bot.CurrentLevel)}: exception at {now:0.00} s: {world.lastException?.GetType().Name}: {world.lastException?.Message}"));
            }
            if (Watch.Faults != seenFaults)
            {
                var faults = Watch.FirstFaults;
                for (int i = Math.Min(seenFaults, faults.Count); i < faults.Count; i++) problems.Add($"drawing {Name(Bot.CurrentLevel)}: {faults[i]}");
                seenFaults = Watch.Faults;
            }
            var tally = Bot.Tallies.TryGetValue(Bot.CurrentLevel, out var t) ? t : null;
            if (tally is { wins: 0 } && tally.attempts > maxAttempts)
            {
                problems.Add($"drawing {Name(Bot.CurrentLevel)}: not won in {maxAttempts} attempts");
                break;
            }
            if (now - Bot.LastProgressTime > stuckSeconds)
            {
                problems.Add(Inv($"drawing {Name(Bot.CurrentLevel)}: stuck, nothing happened for {stuckSeconds:0} s of game time"));
                break;
            }
        }

        double seconds = world.time.timeAsDouble - start;
        foreach (var p in problems) output.WriteLine(p);
        output.WriteLine(Inv($"won {won.Count}/{playable.Count} drawings in {seconds:0.0} s game time"));
        output.Flush();
        return new Outcome(won.Count, playable.Count, entries.Count - playable.Count, seconds, problems);

        string Name(int key) => key - AutoPlayer.DrawingKeyBase is int i && i >= 0 && i < playable.Count ? playable[i].Name : "-";

        Outcome Fail(string why)
        {
            problems.Add(why);
            output.WriteLine(why);
            output.WriteLine("won 0/0 drawings in 0.0 s game time");
            return new Outcome(0, 0, 0, 0, problems);
        }
    }

    /// <summary>Clicks a button and runs frames until <paramref name="happened"/> (or gives up after a few seconds of game time).</summary>
    private bool ClickUntil(Button button, Func<bool> happened)
    {
        Bot.Tap(button);
        for (int frame = 0; frame < 600; frame++)
        {
            Bot.Step();
            host.RunFrame(host.Step);
            if (happened()) return true;
        }
        return false;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/*
 * Builds the `show` command line and turns a valid one into a game run. Parsing comes first, then
 * one validator checks how the values fit together, and the action runs only if no error was
 * added. The action packs the values into a RunSettings and hands it to Run, whose result becomes
 * the exit code. A null DataDir carries the choice of a throwaway folder from the action to Run.
 */
using System.CommandLine;
using Arcwire.Desktop.App;
using Arcwire.Desktop.Cli;

namespace Arcwire.Desktop.Commands;

/// <summary>
/// <c>arcwire show SCREEN [N]</c>: opens the window on one screen of the game (home, play, options,
/// game-over, revive, recharging, win, interstitial, or <c>level N</c>) with made-up but plausible
/// state, for screenshots and review. <c>--screenshot FILE</c> writes the screen once it has
/// settled and exits. The saves are read and never written; without <c>--data-dir</c> the run keeps
/// its log and settings in a fresh folder of its own, removed at the end.
/// </summary>
public sealed class ShowCommand : ICliCommand
{
    public Command Create()
    {
        var screen = new Argument<string>("SCREEN") { Description = "One of: " + string.Join(", ", ScreenShow.Screens) + "." };
        // Nullable and optional so that a missing N differs from 0, which is itself a valid level:
        // `show home` gives null, `show level 0` gives 0.
        var number = new Argument<int?>("N") { Description = "With level: the little level (0 to 87).", Arity = ArgumentArity.ZeroOrOne };
        var windowSize = new Option<string?>("--window-size") { Description = "Open the window at W x H window pixels (e.g. 540x960).", HelpName = "WxH" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the settled screen to FILE, then exit.", HelpName = "FILE" };
        // Has no default here because the settled frame depends on the screen; null makes the
        // action take it from the ScreenShow.
        var atFrame = new Option<int?>("--at-frame") { Description = "The frame --screenshot captures (default: when the screen has settled).", HelpName = "N" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Read saves and settings from DIR (nothing is written back to the saves).", HelpName = "DIR" };
        var seed = new Option<int>("--seed") { Description = "Seed the random source (default 1, so a screen looks the same every time).", HelpName = "N", DefaultValueFactory = _ => 1 };
        var command = new Command("show", "Open the window on one screen of the game with made-up state (for screenshots and review).")
        {
            screen, number, windowSize, screenshot, atFrame, dataDir, seed,
        };
        command.Validators.Add(r =>
        {
            var name = r.GetValue(screen);
            var n = r.GetValue(number);
            // An unknown screen ends the checks, since the rules for N below depend on which
            // screen was named. From there on errors add up, so one run can report several.
            if (name is null || !ScreenShow.Screens.Contains(name))
            {
                r.AddError($"show {name}: no such screen; the screens are {string.Join(", ", ScreenShow.Screens)}");
                return;
            }
            if (name == "level" && n is null) r.AddError("show level needs the little level: show level N (0 to 87)");
            if (name != "level" && n is not null) r.AddError($"show {name} takes no number (only show level N does)");
            // Applies only when N was given: `show level -1` passes the two checks above and is
            // refused here.
            if (n is int v && (v < 0 || v >= LevelRange.Count)) r.AddError($"show level {v}: the little levels are 0 to {LevelRange.Count - 1}");
            if (r.GetValue(windowSize) is string s && PlayCommand.ParseSize(s) is null)
                r.AddError($"--window-size takes WIDTHxHEIGHT, each {PlayCommand.MinWindowWidth}x{PlayCommand.MinWindowHeight} or more and at most {PlayCommand.MaxWindowSide} (for example 540x960), not \"{s}\"");
            if (r.GetValue(atFrame) is int f && f < 1) r.AddError("--at-frame must be 1 or more");
            if (r.GetValue(screenshot) is string shot && shot.Trim().Length == 0) r.AddError("--screenshot needs a file name");
        });
        command.SetAction(parse =>
        {
            // The validator has already refused a missing or unknown screen, so the name is not
            // null here.
            var show = new ScreenShow(parse.GetValue(screen)!, parse.GetValue(number));
            var settings = new RunSettings
            {
                Show = show,
                Seed = parse.GetValue(seed),
                WindowSize = parse.GetValue(windowSize) is string size ? PlayCommand.ParseSize(size) : null,
                Screenshot = parse.GetValue(screenshot) is string file ? Path.GetFullPath(file) : null,
                AtFrame = parse.GetValue(atFrame) ?? show.SettledFrame,
                DataDir = parse.GetValue(dataDir) is string d ? Path.GetFullPath(d) : null,
                // Made-up plays are no one's analytics.
                NoAnalytics = true,
            };
            return Run(settings, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error);
        });
        return command;
    }

    private static int Run(RunSettings settings, TextWriter output, TextWriter error)
    {
        // A folder the user named is used as it stands and is never deleted; only the one made up
        // below is.
        if (settings.DataDir is not null) return GameRunner.Run(settings, output, error);
        // The random GUID keeps runs going on at the same time out of each other's folder, which
        // matters because each deletes its own at the end.
        var scratch = Path.Combine(Path.GetTempPath(), "arcwire-show-" + Guid.NewGuid().ToString("N"));
        try { return GameRunner.Run(settings with { DataDir = scratch }, output, error); }
        finally
        {
            // Runs after the game has returned or thrown. A failed delete, including a folder that
            // was never created, is swallowed so that it cannot replace the game's exit code or
            // exception.
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

using System.CommandLine;
using Arcwire.Desktop.App;

namespace Arcwire.Desktop.Cli;

/// <summary>
/// The measuring options of <c>arcwire</c>: <c>--autoplay</c> (the bot plays, see
/// <see cref="AutoPlayMode"/>), <c>--levels</c> (which little levels), <c>--play-for</c> (a soak)
/// and <c>--bench</c> (the benchmark mode, see <see cref="BenchMode"/>).
/// </summary>
public sealed class BotOptions
{
    private readonly Option<bool> autoplay = new("--autoplay") { Description = "A bot plays through the levels (with --headless: at full speed), one line per little level and a summary." };
    private readonly Option<string?> levels = new("--levels") { Description = "The little levels --autoplay plays, from 0: A-B or A (default all).", HelpName = "RANGE" };
    private readonly Option<double?> playFor = new("--play-for") { Description = "With --autoplay: keep playing this many seconds of game time, round and round the levels (a soak).", HelpName = "SECONDS" };
    private readonly Option<bool> bench = new("--bench") { Description = "Measure frame costs, level builds, start-up, speed, allocations and memory, and print the figures." };

    /// <summary>Adds the options and their checks to the root command.</summary>
    public static BotOptions AddTo(RootCommand root, Option<bool> headless)
    {
        var o = new BotOptions();
        root.Options.Add(o.autoplay);
        root.Options.Add(o.levels);
        root.Options.Add(o.bench);
        root.Options.Add(o.playFor);
        root.Validators.Add(r =>
        {
            bool auto = r.GetValue(o.autoplay), isBench = r.GetValue(o.bench);
            if (auto && !r.GetValue(headless))
                r.AddError("--autoplay runs on the headless host: add --headless");
            if (auto && isBench)
                r.AddError("--autoplay and --bench are separate runs (--bench plays its own levels)");
            if (r.GetValue(o.playFor) is double seconds)
            {
                if (!auto) r.AddError("--play-for goes with --autoplay");
                else if (!(seconds > 0) || double.IsInfinity(seconds)) r.AddError("--play-for takes a number of seconds above 0");
            }
            if (r.GetValue(o.levels) is string text)
            {
                if (!auto && !isBench) r.AddError("--levels goes with --autoplay or --bench");
                else if (LevelRange.Parse(text, out var problem) is null) r.AddError(problem!);
            }
        });
        return o;
    }

    /// <summary>
    /// The run settings with these options' values. The bot and the benchmark never play on the
    /// player's own saves: without <c>--data-dir</c> they get a fresh folder of their own, removed
    /// when the program ends.
    /// </summary>
    public RunSettings Apply(ParseResult parse, RunSettings settings)
    {
        settings = settings with
        {
            AutoPlay = parse.GetValue(autoplay),
            Bench = parse.GetValue(bench),
            Levels = parse.GetValue(levels) is string text ? LevelRange.Parse(text, out _) : null,
            PlayFor = parse.GetValue(playFor),
        };
        if ((settings.AutoPlay || settings.Bench) && settings.DataDir is null)
            settings = settings with { DataDir = ScratchFolder("arcwire-bot-"), ScratchDataDir = true };
        return settings;
    }

    /// <summary>A fresh folder in the temporary folder; the run removes it on its way out.</summary>
    public static string ScratchFolder(string prefix) => Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
}

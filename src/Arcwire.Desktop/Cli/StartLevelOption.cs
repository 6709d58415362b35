using System.CommandLine;
using Arcwire.Desktop.App;

namespace Arcwire.Desktop.Cli;

/// <summary>
/// <c>--level N</c>, a developer option (with <c>--dev</c> only): the run starts at little level N
/// (from 0) and leaves the player's saves as they were (see <see cref="DevLevelStart"/>).
/// </summary>
public sealed class StartLevelOption
{
    private readonly Option<int?> level = new("--level")
    {
        Description = "With --dev: start at little level N (from 0); the saves are read but nothing of the run is written back.",
        HelpName = "N",
    };

    /// <summary>Runs that choose their own levels or scene: --level has nothing to say to them.</summary>
    private static readonly string[] Exclusive = { "--autoplay", "--bench", "--bench-window", "--test-scene", "--sdk-test" };

    /// <summary>Adds the option and its checks to the root command (after the options it excludes).</summary>
    public static StartLevelOption AddTo(RootCommand root, Option<bool> dev)
    {
        var o = new StartLevelOption();
        root.Options.Add(o.level);
        var exclusive = root.Options.Where(x => Exclusive.Contains(x.Name)).ToArray();
        root.Validators.Add(r =>
        {
            if (r.GetResult(o.level) is not { Implicit: false } given || given.Tokens.Count != 1) return;
            if (!r.GetValue(dev))
                r.AddError("--level is a developer option: add --dev");
            // A word that is no number is reported by the parser itself.
            if (int.TryParse(given.Tokens[0].Value, out int n) && (n < 0 || n >= LevelRange.Count))
                r.AddError($"--level {n}: the little levels are 0 to {LevelRange.Count - 1}");
            foreach (var x in exclusive)
                if (r.GetResult(x) is { Implicit: false })
                    r.AddError($"--level cannot be combined with {x.Name}");
        });
        return o;
    }

    public RunSettings Apply(ParseResult parse, RunSettings settings) =>
        settings with { StartLevel = parse.GetValue(level) };
}

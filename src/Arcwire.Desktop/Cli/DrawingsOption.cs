using System.CommandLine;
using Arcwire.Desktop.App;

namespace Arcwire.Desktop.Cli;

/// <summary>
/// <c>--drawings DIR</c>: the folder of the player's own drawings ("My drawings" on the home
/// screen) instead of <c>drawings</c> in the data folder. With <c>--headless --autoplay</c> the bot
/// plays the folder's drawings instead of the game's levels.
/// </summary>
public sealed class DrawingsOption
{
    private readonly Option<string?> drawings = new("--drawings")
    {
        Description = "Take the player's drawings (\"My drawings\") from DIR instead of the data folder's drawings folder; with --autoplay the bot plays them.",
        HelpName = "DIR",
    };

    public static DrawingsOption AddTo(RootCommand root)
    {
        var o = new DrawingsOption();
        root.Options.Add(o.drawings);
        root.Validators.Add(r =>
        {
            if (r.GetValue(o.drawings) is string d && d.Trim().Length == 0) r.AddError("--drawings needs a folder");
        });
        return o;
    }

    public RunSettings Apply(ParseResult parse, RunSettings settings) =>
        settings with { DrawingsDir = parse.GetValue(drawings) is string d ? Path.GetFullPath(d) : null };
}

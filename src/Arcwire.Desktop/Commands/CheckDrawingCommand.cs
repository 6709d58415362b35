using System.CommandLine;
using System.Diagnostics;
using Arcwire.Desktop.Cli;
using Arcwire.Game;

namespace Arcwire.Desktop.Commands;

/// <summary>
/// <c>arcwire check-drawing FILE...</c>: holds each SVG file to the rules the game's own drawings
/// are held to (lamp count for the level's stages and place in the game, each lamp's reach and
/// lighting time, neon colours, on screen between the rings and the top band, the import's limits
/// and time) and prints, per file and per lamp, what is wrong and how to mend it. The level is the
/// one the drawings folder would give the file for its lamp count, or <c>--level N</c>. Exit code 0
/// when every file would play well, 1 otherwise.
/// </summary>
public sealed class CheckDrawingCommand : ICliCommand
{
    public Command Create()
    {
        var files = new Argument<string[]>("FILE") { Description = "The SVG files to check.", Arity = ArgumentArity.OneOrMore };
        var level = new Option<int?>("--level") { Description = "Check them as the drawing of little level N (0 to 87) instead of by their lamp count.", HelpName = "N" };
        level.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, out int n) && (n < 0 || n >= DrawingRules.LittleLevelCount))
                r.AddError($"--level must be 0 to {DrawingRules.LittleLevelCount - 1}");
        });
        var command = new Command("check-drawing", "Check SVG files against the rules of the game's drawings, and say how to mend them.") { files, level };
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            int failed = 0;
            foreach (var path in parse.GetValue(files)!)
            {
                string text;
                try
                {
                    text = PlayerDrawings.ReadText(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Text.DecoderFallbackException)
                {
                    failed++;
                    output.WriteLine($"{path}: {PlayerDrawings.Reason(e)}");
                    continue;
                }
                var report = DrawingChecker.Check(text, parse.GetValue(level), () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
                if (!report.PlaysWell) failed++;
                foreach (var line in DrawingChecker.Describe(path, report)) output.WriteLine(line);
            }
            if (failed > 0) error.WriteLine($"{failed} of {parse.GetValue(files)!.Length} {(parse.GetValue(files)!.Length == 1 ? "file" : "files")} would not play well");
            return failed == 0 ? ExitCodes.Ok : ExitCodes.Failed;
        });
        return command;
    }
}

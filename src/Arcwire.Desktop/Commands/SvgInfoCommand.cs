using System.CommandLine;
using Arcwire.Desktop.Cli;
using Arcwire.Engine.Formats.Svg;
using Arcwire.Game;

namespace Arcwire.Desktop.Commands;

/// <summary>
/// <c>arcwire svg-info FILE</c>: prints what the drawing import makes of an SVG file, as one JSON
/// object on one line (the shapes in lighting order with their colour, vertex and triangle counts
/// and area). The file is imported exactly as a level imports its drawing (the game's own import
/// settings), so a file the game cannot use fails here too: one that cannot be read or imported,
/// or one with nothing to draw, prints the reason on standard error and exits 1.
/// </summary>
public sealed class SvgInfoCommand : ICliCommand
{
    public Command Create()
    {
        var file = new Argument<string>("FILE") { Description = "The SVG file to import." };
        var command = new Command("svg-info", "Show what the drawing import makes of an SVG file, as JSON.") { file };
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            var path = parse.GetValue(file)!;
            // A regular file within the importer's text limit, checked before reading: a device or
            // a huge file is refused at once instead of filling the memory.
            var read = Arcwire.Storage.SmallTextFile.Read(path, out var text, out var problem, SvgImportLimits.MaxTextLength);
            if (read != Arcwire.Storage.SmallTextFile.Outcome.Read)
            {
                error.WriteLine($"error: cannot read {path}: {(read == Arcwire.Storage.SmallTextFile.Outcome.Missing ? "no such file" : problem)}");
                return ExitCodes.Failed;
            }
            try
            {
                output.WriteLine(SvgInfo.Describe(SVGWrapper.ImportGeometry(text)));
                return ExitCodes.Ok;
            }
            catch (Exception e) when (DrawingProblem.IsImportFailure(e))
            {
                error.WriteLine($"error: {path}: {DrawingProblem.Describe(e)}");
                return ExitCodes.Failed;
            }
        });
        return command;
    }
}

using System.CommandLine;
using Arcwire.Desktop.Cli;
using Arcwire.Engine;
using Arcwire.Game;

namespace Arcwire.Desktop.Commands;

/// <summary>
/// <c>arcwire generate-levels</c>: drafts a new little-level table (a random stage order and three
/// rings for each of the 88 little levels, by the difficulty bands of the catalogue) and writes it,
/// one quoted row per line, ready to paste into the table. By default into "output.txt" in the
/// working directory.
/// </summary>
public sealed class GenerateLevelsCommand : ICliCommand
{
    public Command Create()
    {
        var outFile = new Option<string?>("--out") { Description = "Write the rows to FILE instead of output.txt in the working directory.", HelpName = "FILE" };
        var seed = new Option<int?>("--seed") { Description = "Seed the random source, so the same table comes out again.", HelpName = "N" };
        var command = new Command("generate-levels", "Draft a little-level table for the level catalogue.") { outFile, seed };
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            var path = Path.GetFullPath(parse.GetValue(outFile) ?? LevelStuff.GeneratorOutputFile);
            var world = new World(new MemoryLog(), new MemoryKeyValueStore(), parse.GetValue(seed)).MakeCurrent();
            try
            {
                LevelStuff.GeneratelittleLevelStuffStrArr(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"error: cannot write {path}: {e.Message}");
                return ExitCodes.Failed;
            }
            finally
            {
                World.ClearCurrent();
            }
            output.WriteLine($"wrote {LevelStuff.littleLevelStuffStrArr.Length} little levels to {path}");
            return ExitCodes.Ok;
        });
        return command;
    }
}

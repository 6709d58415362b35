using Arcwire.Desktop.App;
using Arcwire.Engine;

namespace Arcwire.Desktop.Cli;

/// <summary><c>arcwire --bench</c>: the benchmark mode.</summary>
public static class BenchMode
{
    public static int Run(GameSession session, Action<World> build, TextWriter output)
    {
        output.WriteLine("bench: not yet");
        return ExitCodes.Ok;
    }
}

namespace Arcwire.Benchmarks;

public static class Program
{
    // Each benchmark is a name and a function printing its result; run all or the named ones.
    private static readonly (string name, Func<string> run)[] benches =
    {
        ("frameloop", () => FrameLoopBench.Run().ToString()),
        ("sounds", SoundSynthBench.Run),
        ("fire", FireBench.Run),
        ("rings", RingBench.Run),
        ("svg", SvgImportBench.Run),
        ("play", PlayThroughBench.Run),
        ("soak", () => SoakBench.Run()),
        ("drawings", DrawingBench.Run),
        ("sender", () => AnalyticsSenderBench.Run()),
        ("store", StoreBench.Run),
        ("package", PackagedStartupBench.Run),
    };

    public static int Main(string[] args)
    {
        // The floor program opens a window of its own: only when asked for, never among "all".
        if (args.Length > 0 && args[0] == "floor") return FloorProgram.Run(args[1..]);
        if (args.Length > 0 && args[0] == "glow-sheet") return GlowSheet.Run(args[1..]);
        foreach (var (name, run) in benches)
        {
            if (args.Length > 0 && !args.Contains(name)) continue;
            Console.WriteLine(run());
        }
        return 0;
    }
}

using System.CommandLine;
using System.CommandLine.Help;
using Arcwire.Desktop.App;
using Arcwire.Desktop.Cli;

namespace Arcwire.Desktop;

/// <summary>
/// The <c>arcwire</c> command line. The root command plays (see <see cref="PlayCommand"/>);
/// subcommands are the classes in Commands/ (see <see cref="ICliCommand"/>).
/// A bad command line prints what is wrong and the usage on standard error and exits 2.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimeline.Begin();
        NativeHeap.Tune();
        WindowsConsole.AttachToParent();
        return Run(args, Console.Out, Console.Error);
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = BuildCommandLine(settings => GameRunner.Run(settings, output, error));
        var parse = root.Parse(args);
        var config = new InvocationConfiguration { Output = output, Error = error };
        if (parse.Errors.Count > 0 && parse.Action is not HelpAction)
        {
            foreach (var e in parse.Errors) error.WriteLine(e.Message);
            error.WriteLine();
            // The usage of the command that was being parsed, on standard error.
            var path = CommandPath(parse.CommandResult.Command, root);
            root.Parse([.. path, "--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return ExitCodes.Usage;
        }
        return parse.Invoke(config);
    }

    private static List<string> CommandPath(Command command, RootCommand root)
    {
        var path = new List<string>();
        for (var c = command; c is not null && c != root; c = c.Parents.OfType<Command>().FirstOrDefault())
            path.Insert(0, c.Name);
        return path;
    }

    /// <summary>The root command with every subcommand of the Commands folder.</summary>
    public static RootCommand BuildCommandLine(Func<RunSettings, int> play)
    {
        var root = PlayCommand.Create(play);
        foreach (var sub in FindSubcommands()) root.Subcommands.Add(sub.Create());
        PathChecks.AddTo(root);
        return root;
    }

    internal static IEnumerable<ICliCommand> FindSubcommands() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false, IsPublic: true } && typeof(ICliCommand).IsAssignableFrom(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => (ICliCommand)Activator.CreateInstance(t)!);
}

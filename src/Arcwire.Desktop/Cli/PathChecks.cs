using System.CommandLine;

namespace Arcwire.Desktop.Cli;

/// <summary>
/// Every path on the command line (an option or argument whose placeholder is DIR, FILE, OUTDIR,
/// ... on any command) must name something: an empty or blank one is a usage error (the problem,
/// the usage, exit 2) like any other bad value, never an exception later on.
/// </summary>
public static class PathChecks
{
    /// <summary>Adds the check to every path option and argument of <paramref name="command"/> and its subcommands.</summary>
    public static void AddTo(Command command)
    {
        foreach (var option in command.Options)
        {
            if (option.ValueType != typeof(string) || !IsPath(option.HelpName)) continue;
            var name = option.Name;
            option.Validators.Add(r =>
            {
                foreach (var t in r.Tokens)
                    if (string.IsNullOrWhiteSpace(t.Value)) r.AddError($"{name} needs a path, not an empty one");
            });
        }
        foreach (var argument in command.Arguments)
        {
            if (argument.ValueType != typeof(string) || !IsPath(argument.HelpName ?? argument.Name)) continue;
            var name = argument.HelpName ?? argument.Name;
            argument.Validators.Add(r =>
            {
                foreach (var t in r.Tokens)
                    if (string.IsNullOrWhiteSpace(t.Value)) r.AddError($"{name} needs a path, not an empty one");
            });
        }
        foreach (var sub in command.Subcommands) AddTo(sub);
    }

    private static bool IsPath(string? placeholder) =>
        placeholder is not null && (placeholder.EndsWith("DIR", StringComparison.Ordinal) || placeholder.EndsWith("FILE", StringComparison.Ordinal) || placeholder == "PATH");
}

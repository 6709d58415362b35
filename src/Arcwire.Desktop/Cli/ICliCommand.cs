using System.CommandLine;

namespace Arcwire.Desktop.Cli;

/// <summary>
/// A subcommand of <c>arcwire</c> (a developer tool such as a level generator). Put one class per
/// subcommand in the Commands folder: every public non-abstract class implementing this interface
/// is found and added to the command line. Its action returns the process exit code
/// (<see cref="ExitCodes"/>).
/// </summary>
public interface ICliCommand
{
    Command Create();
}

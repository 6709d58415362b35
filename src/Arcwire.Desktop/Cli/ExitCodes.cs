namespace Arcwire.Desktop.Cli;

/// <summary>The process exit codes of <c>arcwire</c>.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The run failed (an error that is not the player's input).</summary>
    public const int Failed = 1;
    /// <summary>Bad command line, or nothing to run on (no display).</summary>
    public const int Usage = 2;
}

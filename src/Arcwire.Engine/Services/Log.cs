/*
 * Forwards each line to the log of whichever world is current at the call, keeping no state.
 */
namespace Arcwire.Engine;

/// <summary>The current world's console log.</summary>
public static class Log
{
    public static void Info(string message) => World.Current.log.Info(message);
    public static void Warning(string message) => World.Current.log.Warning(message);
    public static void Error(string message) => World.Current.log.Error(message);
}

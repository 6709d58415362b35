namespace Arcwire.Engine;

/// <summary>Yielded by a routine: resume once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yielded by a routine: resume at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

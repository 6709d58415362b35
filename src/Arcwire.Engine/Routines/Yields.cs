namespace Arcwire.Engine;

/// <summary>
/// Yielded by a routine: resume once this many seconds of game time have passed. The wait is read
/// when it is yielded, so a routine that runs for ever may keep one and set <see cref="seconds"/>
/// again before each yield (no garbage for every pause).
/// </summary>
public sealed class WaitForSeconds
{
    public float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yielded by a routine: resume at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

namespace Arcwire.Engine;

/// <summary>The local date and time. Game code never reads the machine's clock directly.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>The machine's clock: the one place the engine reads it (the world's default clock).</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the wall clock, read here and nowhere else in game code
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock that tests set and move by hand.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) { Now = now; }
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>The current world's local date and time.</summary>
public static class LocalClock
{
    public static DateTime Now => World.Current.clock.Now;
}

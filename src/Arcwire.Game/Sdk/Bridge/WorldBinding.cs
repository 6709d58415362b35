using Arcwire.Engine;

namespace ZRSDK;

/// <summary>
/// Remembers which running game a bridge's class-wide plug-in handles were obtained in.
/// The bridges obtain their handles once, on first use; here "once" means once per running game
/// (<see cref="World"/>), so a program that starts a fresh game — every test does — gets handles
/// from that game's own plug-ins instead of holding on to a finished game's. A desktop run has one
/// world, so there the handles are obtained exactly once.
/// </summary>
internal sealed class WorldBinding
{
    private WeakReference<World>? bound;

    /// <summary>True the first time it is asked for <paramref name="world"/> (the caller then obtains its handles).</summary>
    public bool FirstUseIn(World world)
    {
        if (bound is not null && bound.TryGetTarget(out var w) && ReferenceEquals(w, world)) return false;
        bound = new WeakReference<World>(world);
        return true;
    }

    /// <summary>Whether <paramref name="world"/> is the world the handles were obtained in.</summary>
    public bool IsBoundTo(World world) => bound is not null && bound.TryGetTarget(out var w) && ReferenceEquals(w, world);
}

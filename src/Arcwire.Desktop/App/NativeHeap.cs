using System.Runtime.InteropServices;

namespace Arcwire.Desktop.App;

/// <summary>
/// The C library's heap, set for a game that makes and lets go of large buffers now and then (glyph
/// atlases, images, the software renderer's textures) from several threads. Left to itself the
/// GNU C library raises the size from which it maps a buffer of its own after the first such
/// buffer is freed, so every later atlas lands in the heap of the thread that made it and stays
/// there once freed: tens of megabytes that the process keeps for nothing. With a fixed size
/// (<see cref="MapFrom"/>) a large buffer is always mapped on its own and given back to the
/// system when freed; and what the start-up left free in the heaps (and the managed heap's
/// garbage of the start) is given back after the first frames, the heaps' free memory then once
/// a minute (<see cref="TrimSoon"/>). Linux only; elsewhere, or with another
/// C library, nothing changes.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Buffers from this size on are mapped on their own and given back when freed.</summary>
    public const int MapFrom = 256 * 1024;

    /// <summary>Frames between two hand-backs of free heap memory (a minute at 60 a second).</summary>
    public const int TrimEvery = 3600;

    private const int MmapThreshold = -3;
    private static bool unavailable;
    private static int trimming;
    private static bool collected;

    /// <summary>Sets the heap up (call before the window and the other threads start); false where it could not be.</summary>
    public static bool Tune()
    {
        if (!OperatingSystem.IsLinux())
        {
            unavailable = true;
            return false;
        }
        try { return mallopt(MmapThreshold, MapFrom) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    /// <summary>Whether frame <paramref name="frame"/> is one after which the heaps are trimmed: the second, and then every <see cref="TrimEvery"/>.</summary>
    public static bool TrimAfter(int frame) => frame == 2 || (frame > 0 && frame % TrimEvery == 0);

    /// <summary>
    /// Gives the heaps' free memory back to the system, on a thread of the pool (it takes a
    /// millisecond or two, and the frame need not wait); one at a time.
    /// </summary>
    public static void TrimSoon()
    {
        if (unavailable || !OperatingSystem.IsLinux() || Interlocked.Exchange(ref trimming, 1) == 1) return;
        ThreadPool.QueueUserWorkItem(static _ =>
        {
            try
            {
                if (!collected)
                {
                    // The first time, the start-up's garbage goes too, and the managed heap gives
                    // back what it held for it (a few milliseconds: five or six megabytes live).
                    collected = true;
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                }
                _ = malloc_trim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
            finally { Volatile.Write(ref trimming, 0); }
        });
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}

using Raylib_cs;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The window library's trace level is one setting for every thread, and more than one thread
/// wants it quieter for a while (glyphs being rasterised, the sound card being opened while the
/// window opens). Each quiet stretch is counted here: the level is the quietest any of them asks
/// for, and back at warnings once the last is over.
/// </summary>
internal static class RaylibTrace
{
    private static readonly object Gate = new();
    private static int errorsOnly, silent;

    /// <summary>Quieter from now until the returned value is disposed: errors only, or nothing at all.</summary>
    public static Quiet Hush(bool silence = false)
    {
        lock (Gate)
        {
            if (silence) silent++;
            else errorsOnly++;
            Apply();
        }
        return new Quiet(silence);
    }

    private static void Apply() =>
        Raylib.SetTraceLogLevel(silent > 0 ? TraceLogLevel.None : errorsOnly > 0 ? TraceLogLevel.Error : TraceLogLevel.Warning);

    public readonly struct Quiet : IDisposable
    {
        private readonly bool silence;
        internal Quiet(bool silence) { this.silence = silence; }

        public void Dispose()
        {
            lock (Gate)
            {
                if (silence) silent = Math.Max(0, silent - 1);
                else errorsOnly = Math.Max(0, errorsOnly - 1);
                Apply();
            }
        }
    }
}

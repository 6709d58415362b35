using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Game;

/// <summary>
/// The import result (tessellated shapes) of each drawing text, computed once and shared by every
/// level built from that text, so starting a level costs no parse and no tessellation. Entries are
/// keyed by the text and the tessellation settings in force. Any thread may fill the cache (the
/// start-up warm-up runs in the background); a caller that asks for a drawing being imported on
/// another thread waits for that import instead of repeating it. Failed imports are not kept.
/// The cached shapes are shared: nobody may change them.
/// </summary>
public static class DrawingCache
{
    /// <summary>Drawings kept at most; the least recently used goes first.</summary>
    public const int Capacity = 160;

    private readonly record struct Key(string Text, Settings Settings);

    private readonly record struct Settings(
        int TargetResolution, float ResolutionMultiplier, bool PreserveViewport, float StepDistance,
        float SamplingStepDistance, bool MaxCordDeviationEnabled, float MaxCordDeviation,
        bool MaxTangentAngleEnabled, float SvgPixelsPerUnit, float MaxTangentAngle, bool AdvancedMode)
    {
        public static Settings Current => new(
            SVGWrapper.TargetResolution, SVGWrapper.ResolutionMultiplier, SVGWrapper.PreserveViewport,
            SVGWrapper.StepDistance, SVGWrapper.SamplingStepDistance, SVGWrapper.MaxCordDeviationEnabled,
            SVGWrapper.MaxCordDeviation, SVGWrapper.MaxTangentAngleEnabled, SVGWrapper.SvgPixelsPerUnit,
            SVGWrapper.MaxTangentAngle, SVGWrapper.AdvancedMode);
    }

    private sealed class Entry
    {
        public readonly Lazy<IReadOnlyList<Geometry>> result;
        public long lastUse;
        public Entry(Func<IReadOnlyList<Geometry>> import) =>
            result = new Lazy<IReadOnlyList<Geometry>>(import, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static readonly object gate = new();
    private static readonly Dictionary<Key, Entry> entries = new();
    private static long useClock;
    private static int imports;

    /// <summary>Number of drawings in the cache.</summary>
    public static int Count { get { lock (gate) return entries.Count; } }

    /// <summary>Number of real imports done so far (cache misses that ran the importer).</summary>
    public static int ImportCount => Volatile.Read(ref imports);

    /// <summary>The shapes of a drawing: from the cache, or imported now (and kept) on a miss.</summary>
    public static IReadOnlyList<Geometry> GetOrImport(string svgContent)
    {
        var key = new Key(svgContent, Settings.Current);
        Entry entry;
        lock (gate)
        {
            if (!entries.TryGetValue(key, out entry!))
            {
                entry = new Entry(() =>
                {
                    Interlocked.Increment(ref imports);
                    return SVGWrapper.ImportGeometry(svgContent).AsReadOnly();
                });
                entries[key] = entry;
            }
            entry.lastUse = ++useClock;
            TrimLocked();
        }
        try
        {
            return entry.result.Value;
        }
        catch
        {
            lock (gate)
            {
                if (entries.TryGetValue(key, out var e) && e == entry) entries.Remove(key);
            }
            throw;
        }
    }

    /// <summary>True when the drawing is imported and ready (no import is started).</summary>
    public static bool IsReady(string svgContent)
    {
        lock (gate)
            return entries.TryGetValue(new Key(svgContent, Settings.Current), out var e) && e.result.IsValueCreated;
    }

    /// <summary>
    /// Imports the given drawings on a background thread, in order. A drawing that fails is skipped
    /// here (it fails again, with its message, when a level asks for it).
    /// </summary>
    public static Task WarmInBackground(IReadOnlyList<string> drawings) => Task.Run(() =>
    {
        foreach (var text in drawings)
        {
            try { GetOrImport(text); }
            catch (Exception) { /* reported when the level is built */ }
        }
    });

    public static void Clear()
    {
        lock (gate) entries.Clear();
    }

    private static void TrimLocked()
    {
        while (entries.Count > Capacity)
        {
            Key oldest = default;
            long best = long.MaxValue;
            foreach (var kv in entries)
                if (kv.Value.lastUse < best) { best = kv.Value.lastUse; oldest = kv.Key; }
            entries.Remove(oldest);
        }
    }
}

/*
 * Add binds a method name to a delegate and queues it; Run, driven by the world's clock, makes the
 * calls that are due, timer by timer in the order added. Cancel only marks timers, so the list
 * keeps its positions while a callback runs, and Run removes marked entries at its end.
 */
using System.Reflection;

namespace Arcwire.Engine;

/// <summary>
/// Repeating and one-shot calls of a component's method by name. The next due time is the
/// previous due time plus the rate, so timers never drift; a long frame catches up.
/// </summary>
internal sealed class TimerScheduler
{
    private sealed class Timer
    {
        public Component owner = null!;
        public string method = "";
        public Action call = null!;
        public double due;
        public float rate;
        public bool cancelled;
    }

    /// <summary>
    /// Shared by all schedulers, hence the lock in Resolve; the key holds the type the search
    /// started from.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo> methods = new();
    private readonly World world;
    private readonly List<Timer> timers = new();

    public TimerScheduler(World world) { this.world = world; }

    public void Add(Component owner, string methodName, float delay, float rate)
    {
        var mi = Resolve(owner.GetType(), methodName);
        var t = new Timer
        {
            owner = owner,
            method = methodName,
            call = (Action)Delegate.CreateDelegate(typeof(Action), owner, mi),
            due = world.time.timeAsDouble + Math.Max(0f, delay),
            rate = rate,
        };
        timers.Add(t);
    }

    private static MethodInfo Resolve(Type type, string name)
    {
        lock (methods)
        {
            if (methods.TryGetValue((type, name), out var mi)) return mi;
            for (var t = type; t is not null; t = t.BaseType)
            {
                // DeclaredOnly with the walk up the base types also finds private methods of base
                // classes, which a lookup on the derived type leaves out.
                mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (mi is not null) break;
            }
            if (mi is null || mi.ReturnType != typeof(void))
                throw new MissingMethodException(type.Name, name);
            methods[(type, name)] = mi;
            return mi;
        }
    }

    public void Cancel(Component owner, string? methodName)
    {
        foreach (var t in timers)
            if (t.owner == owner && (methodName is null || t.method == methodName)) t.cancelled = true;
    }

    public bool IsInvoking(Component owner, string methodName)
    {
        foreach (var t in timers)
            if (!t.cancelled && t.owner == owner && t.method == methodName) return true;
        return false;
    }

    public void Run()
    {
        double now = world.time.timeAsDouble;
        // Timers added by a callback lie past n and wait for the next Run.
        int n = timers.Count;
        for (int i = 0; i < n && i < timers.Count; i++)
        {
            var t = timers[i];
            int guard = 0;
            // With due 1.0, rate 0.5 and now 2.2 this calls three times and leaves due at 2.5.
            // After 1000 calls the rest wait for the next Run.
            while (!t.cancelled && now >= t.due - 1e-6 && guard++ < 1000)
            {
                if (t.owner.IsDestroyed) { t.cancelled = true; break; }
                // Done before the call, so a one-shot may add itself again and a throwing callback
                // still moves on.
                if (t.rate <= 0f) t.cancelled = true; else t.due += t.rate;
                try { t.call(); }
                catch (Exception e) { world.ReportException(e); }
            }
        }
        // Compacts in place, keeping the order.
        int j = 0;
        for (int i = 0; i < timers.Count; i++)
            if (!timers[i].cancelled && !timers[i].owner.IsDestroyed) timers[j++] = timers[i];
        if (j < timers.Count) timers.RemoveRange(j, timers.Count - j);
    }

    public void DropOwner(Component owner) => Cancel(owner, null);
}

namespace Arcwire.Engine;

/// <summary>
/// An animated value. Each value is computed from the tween's absolute start time and the clock, so
/// it ends exactly on its final value and tests can jump to any time. A tween whose target object
/// has been destroyed stops silently, without its completion.
/// </summary>
public sealed class Tween
{
    internal EngineObject? target;
    internal double startTime;       // after the delay
    internal float duration;
    internal Ease ease;
    internal Func<float>? captureFrom;   // read the start value when the tween begins (after its delay)
    internal float from, to;
    internal bool begun;
    internal Action<float> apply = null!;
    internal Action<float>? onUpdate;
    internal Action? onComplete;

    public bool IsDone { get; internal set; }

    public Tween OnUpdate(Action<float> receiver) { onUpdate += receiver; return this; }
    public Tween OnComplete(Action receiver) { onComplete += receiver; return this; }

    public void Kill() => IsDone = true;
}

/// <summary>Starts tweens on the current world.</summary>
public static class Tweens
{
    /// <summary>A value tween delivering each value to <paramref name="onUpdate"/>.</summary>
    public static Tween Value(GameObject owner, float from, float to, float duration, Ease ease = Ease.Linear,
        float delay = 0f, Action<float>? onUpdate = null, Action? onComplete = null)
    {
        var tw = Make(owner, duration, ease, delay, onComplete);
        tw.from = from; tw.to = to;
        tw.apply = v => onUpdate?.Invoke(v);
        return owner.world.tweens.Add(tw);
    }

    /// <summary>
    /// A value tween delivering each value by method name to every component of
    /// <paramref name="owner"/> that has a method of that name; the completion method (if any)
    /// is called the same way with <paramref name="completeParam"/>.
    /// </summary>
    public static Tween ValueByName(GameObject owner, float from, float to, float duration, Ease ease,
        float delay, string onUpdateMethod, string? onCompleteMethod = null, object? completeParam = null)
    {
        Action? done = onCompleteMethod is null ? null : () => owner.SendMessage(onCompleteMethod, completeParam);
        var tw = Make(owner, duration, ease, delay, done);
        tw.from = from; tw.to = to;
        tw.apply = v => owner.SendNumber(onUpdateMethod, v);
        return owner.world.tweens.Add(tw);
    }

    /// <summary>Moves a transform's world x to <paramref name="x"/>.</summary>
    public static Tween MoveX(Transform t, float x, float duration, Ease ease = Ease.Linear, float delay = 0f, Action? onComplete = null)
    {
        var tw = Make(t.gameObject, duration, ease, delay, onComplete);
        tw.captureFrom = () => t.position.X;
        tw.to = x;
        tw.apply = v => { var p = t.position; p.X = v; t.position = p; };
        return t.gameObject.world.tweens.Add(tw);
    }

    /// <summary>Fades a group's opacity to <paramref name="alpha"/>.</summary>
    public static Tween Fade(GameObject owner, Func<float> get, Action<float> set, float alpha, float duration,
        Ease ease = Ease.Linear, float delay = 0f, Action? onComplete = null)
    {
        var tw = Make(owner, duration, ease, delay, onComplete);
        tw.captureFrom = get;
        tw.to = alpha;
        tw.apply = set;
        return owner.world.tweens.Add(tw);
    }

    /// <summary>Tweens a colour (for example a material's main colour) to <paramref name="to"/>.</summary>
    public static Tween Color(GameObject owner, Func<Color> get, Action<Color> set, Color to, float duration,
        Ease ease = Ease.Linear, float delay = 0f, Action? onComplete = null)
    {
        var tw = Make(owner, duration, ease, delay, onComplete);
        Color start = default;
        tw.captureFrom = () => { start = get(); return 0f; };
        tw.to = 1f;
        tw.apply = k => set(Engine.Color.LerpUnclamped(start, to, k));
        return owner.world.tweens.Add(tw);
    }

    private static Tween Make(GameObject owner, float duration, Ease ease, float delay, Action? onComplete)
    {
        var w = owner.world;
        return new Tween
        {
            target = owner,
            startTime = w.time.timeAsDouble + Math.Max(0f, delay),
            duration = Math.Max(0f, duration),
            ease = ease,
            onComplete = onComplete,
        };
    }
}

internal sealed class TweenRunner
{
    private readonly World world;
    private readonly List<Tween> live = new();

    public TweenRunner(World world) { this.world = world; }

    public int Count => live.Count;

    public Tween Add(Tween t) { live.Add(t); return t; }

    public void Run()
    {
        double now = world.time.timeAsDouble;
        int n = live.Count;
        for (int i = 0; i < n && i < live.Count; i++)
        {
            var t = live[i];
            if (t.IsDone) continue;
            if (t.target is not null && t.target.IsDestroyed) { t.IsDone = true; continue; }
            if (now < t.startTime - 1e-6) continue;
            try
            {
                if (!t.begun)
                {
                    t.begun = true;
                    if (t.captureFrom is not null) t.from = t.captureFrom();
                }
                double k = t.duration <= 0 ? 1 : (now - t.startTime) / t.duration;
                if (k >= 1 - 1e-6)
                {
                    t.IsDone = true;
                    t.apply(t.to);
                    t.onUpdate?.Invoke(t.to);
                    t.onComplete?.Invoke();
                }
                else
                {
                    float e = Easing.Apply(t.ease, (float)Math.Max(0, k));
                    float v = t.from + (t.to - t.from) * e;
                    t.apply(v);
                    t.onUpdate?.Invoke(v);
                }
            }
            catch (Exception e)
            {
                t.IsDone = true;
                world.ReportException(e);
            }
        }
        int j = 0;
        for (int i = 0; i < live.Count; i++) if (!live[i].IsDone) live[j++] = live[i];
        if (j < live.Count) live.RemoveRange(j, live.Count - j);
    }
}

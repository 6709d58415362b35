namespace Arcwire.Engine;

/// <summary>The injected game clock: advanced once per frame by a capped step.</summary>
public sealed class FrameTime
{
    /// <summary>The longest step one frame may take; a longer hitch is played as this.</summary>
    public float maximumDeltaTime = 0.1f;

    public float deltaTime { get; private set; }
    public double timeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;
    public int frameCount { get; private set; }
    /// <summary>The step the host asked for before the cap.</summary>
    public float unscaledDeltaTime { get; private set; }

    internal void Advance(float dt)
    {
        unscaledDeltaTime = dt;
        deltaTime = Math.Clamp(dt, 0f, maximumDeltaTime);
        timeAsDouble += deltaTime;
        frameCount++;
    }

    /// <summary>A frame of a frozen world: it counts, and no game time passes.</summary>
    internal void AdvanceFrozen(float dt)
    {
        unscaledDeltaTime = dt;
        deltaTime = 0f;
        frameCount++;
    }
}

/// <summary>The current world's clock.</summary>
public static class Time
{
    public static float deltaTime => World.Current.time.deltaTime;
    public static float time => World.Current.time.time;
    public static double timeAsDouble => World.Current.time.timeAsDouble;
    public static int frameCount => World.Current.time.frameCount;
    /// <summary>The frame's step as the host gave it, also while the world is frozen.</summary>
    public static float unscaledDeltaTime => World.Current.time.unscaledDeltaTime;
}

namespace Arcwire.Engine;

/// <summary>
/// Runs the frame loop of one world. The platform (a window backend, or nothing for headless
/// runs) feeds input before each frame and draws in the render phase.
/// </summary>
public class GameHost
{
    public GameHost(World world) { World = world; }

    public World World { get; }

    /// <summary>Builds the game scene inside one build batch, then runs nothing yet.</summary>
    public void Load(Action<World> buildScene) => World.LoadScene(() => buildScene(World));

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public virtual void RunFrame(float dt) => World.Step(dt);
}

/// <summary>
/// The same loop with a fixed step and no window: tests, <c>--headless</c> and benchmarks run here.
/// Input is scripted: queue pointer and key events before a frame.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(World world, float step = 1f / 60f) : base(world) { Step = step; }

    public float Step { get; }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) RunFrame(Step);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds)
    {
        double end = World.time.timeAsDouble + seconds - 1e-6;
        while (World.time.timeAsDouble < end) RunFrame(Step);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        double end = World.time.timeAsDouble + maxSeconds;
        while (!condition())
        {
            if (World.time.timeAsDouble >= end) return false;
            RunFrame(Step);
        }
        return true;
    }

    public void PointerDown(System.Numerics.Vector2 p) => World.input.Enqueue(InputEvent.Down(p));
    public void PointerUp(System.Numerics.Vector2 p) => World.input.Enqueue(InputEvent.Up(p));
    public void KeyDown(Key k) => World.input.Enqueue(InputEvent.KeyPress(k));
    public void KeyUp(Key k) => World.input.Enqueue(InputEvent.KeyRelease(k));

    /// <summary>Window focus lost (the application-pause event) or regained.</summary>
    public void SetFocus(bool focused)
    {
        World.app.isFocused = focused;
        World.input.Enqueue(new InputEvent(focused ? InputEventKind.FocusGained : InputEventKind.FocusLost));
        World.SetPaused(!focused);
    }
}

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
/// Input is scripted: queue pointer and key events before a frame. A quit request
/// (<see cref="AppInfo.RequestQuit"/>: a signal, <see cref="Application.Quit"/>) ends every run
/// method after the frame in progress.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(World world, float step = 1f / 60f) : base(world) { Step = step; }

    public float Step { get; }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !World.app.quitRequested; i++) RunFrame(Step);
    }

    /// <summary>
    /// Runs frames of the fixed step until they add up to at least <paramref name="seconds"/>: that
    /// much game time, unless the world is frozen meanwhile (then the frames run and no game time passes).
    /// </summary>
    public void RunFor(float seconds)
    {
        double end = seconds - 1e-6, ran = 0;
        while (ran < end && !World.app.quitRequested)
        {
            RunFrame(Step);
            ran += Step;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of steps pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        double ran = 0;
        while (!condition())
        {
            if (ran >= maxSeconds || World.app.quitRequested) return false;
            RunFrame(Step);
            ran += Step;
        }
        return true;
    }

    public void PointerDown(System.Numerics.Vector2 p) => World.input.Enqueue(InputEvent.Down(p));
    public void PointerUp(System.Numerics.Vector2 p) => World.input.Enqueue(InputEvent.Up(p));
    public void KeyDown(Key k) => World.input.Enqueue(InputEvent.KeyPress(k));
    public void KeyUp(Key k) => World.input.Enqueue(InputEvent.KeyRelease(k));

    /// <summary>The freeze reason of a window without focus (the desktop window uses the same).</summary>
    public const string FocusFreezeReason = "focus lost";

    /// <summary>
    /// Window focus lost (the application-pause event, and the game frozen unless
    /// <paramref name="freeze"/> is false, as the desktop window does) or regained.
    /// </summary>
    public void SetFocus(bool focused, bool freeze = true)
    {
        World.app.isFocused = focused;
        World.input.Enqueue(new InputEvent(focused ? InputEventKind.FocusGained : InputEventKind.FocusLost));
        if (focused)
        {
            World.Thaw(FocusFreezeReason);
            World.SetPaused(false);
        }
        else
        {
            World.SetPaused(true);
            if (freeze) World.Freeze(FocusFreezeReason);
        }
    }
}

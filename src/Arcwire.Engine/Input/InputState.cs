using System.Numerics;

namespace Arcwire.Engine;

public enum InputEventKind { PointerDown, PointerUp, PointerMove, KeyDown, KeyUp, FocusLost, FocusGained }

/// <summary>
/// One input event. Pointer positions are in screen pixels of the game's logical screen
/// (720 × 1280 at the reference), origin at the bottom-left, y up.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None)
{
    public static InputEvent Down(Vector2 p) => new(InputEventKind.PointerDown, p);
    public static InputEvent Up(Vector2 p) => new(InputEventKind.PointerUp, p);
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, p);
    public static InputEvent KeyPress(Key k) => new(InputEventKind.KeyDown, default, k);
    public static InputEvent KeyRelease(Key k) => new(InputEventKind.KeyUp, default, k);
}

/// <summary>
/// Keyboard and pointer state of the current frame. Events are queued by the host and applied in
/// order at the start of the frame, so a press and a release inside one frame are both seen.
/// </summary>
public sealed class InputState
{
    private readonly Queue<InputEvent> queue = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> downThisFrame = new();
    private readonly HashSet<Key> upThisFrame = new();
    private readonly object gate = new();

    public Vector2 pointerPosition { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerDownThisFrame { get; private set; }
    public bool pointerUpThisFrame { get; private set; }
    /// <summary>The events applied this frame, in order.</summary>
    public readonly List<InputEvent> frameEvents = new();

    public void Enqueue(InputEvent e) { lock (gate) queue.Enqueue(e); }

    internal bool TryDequeue(out InputEvent e) { lock (gate) return queue.TryDequeue(out e); }

    internal void BeginFrame()
    {
        downThisFrame.Clear();
        upThisFrame.Clear();
        pointerDownThisFrame = false;
        pointerUpThisFrame = false;
        frameEvents.Clear();
    }

    internal void Apply(InputEvent e)
    {
        frameEvents.Add(e);
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                if (held.Add(e.Key)) downThisFrame.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                if (held.Remove(e.Key)) upThisFrame.Add(e.Key);
                break;
            case InputEventKind.PointerDown:
                pointerPosition = e.Position; pointerHeld = true; pointerDownThisFrame = true;
                break;
            case InputEventKind.PointerUp:
                pointerPosition = e.Position; pointerHeld = false; pointerUpThisFrame = true;
                break;
            case InputEventKind.PointerMove:
                pointerPosition = e.Position;
                break;
            case InputEventKind.FocusLost:
                // Nothing stays held while the window is away.
                foreach (var k in held) upThisFrame.Add(k);
                held.Clear();
                if (pointerHeld) { pointerHeld = false; pointerUpThisFrame = true; }
                break;
        }
    }

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => downThisFrame.Contains(k);
    public bool GetKeyUp(Key k) => upThisFrame.Contains(k);
}

/// <summary>The current world's keyboard and pointer.</summary>
public static class Input
{
    public static bool GetKey(Key k) => World.Current.input.GetKey(k);
    public static bool GetKeyDown(Key k) => World.Current.input.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => World.Current.input.GetKeyUp(k);
    public static Vector2 pointerPosition => World.Current.input.pointerPosition;
}

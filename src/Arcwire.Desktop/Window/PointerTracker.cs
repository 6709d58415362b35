using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Desktop.Window;

/// <summary>
/// Turns the mouse's button changes and position into the game's pointer events in logical
/// pixels. A press outside the logical screen (on the bars) is ignored, and so is its release; a
/// release after a press on the screen always arrives, clamped to the screen's edge, so the game
/// never keeps a press that has ended.
/// </summary>
public sealed class PointerTracker
{
    private bool hasPosition;
    private Vector2 lastPosition;

    /// <summary>The game was told the button is down and not yet told it is up.</summary>
    public bool Held { get; private set; }

    public void Button(bool down, Vector2 window, Letterbox box, ICollection<InputEvent> output)
    {
        if (down)
        {
            if (Held || !box.TryToLogical(window, out var p)) return;
            Held = true;
            Remember(p);
            output.Add(InputEvent.Down(p));
        }
        else
        {
            if (!Held) return;
            Held = false;
            var p = box.ToLogicalClamped(window);
            Remember(p);
            output.Add(InputEvent.Up(p));
        }
    }

    /// <summary>Where the mouse is now: a move event when it moved over the screen (or anywhere while held).</summary>
    public void Position(Vector2 window, Letterbox box, ICollection<InputEvent> output)
    {
        Vector2 p;
        if (Held) p = box.ToLogicalClamped(window);
        else if (!box.TryToLogical(window, out p)) return;
        if (hasPosition && p == lastPosition) return;
        Remember(p);
        output.Add(InputEvent.Move(p));
    }

    /// <summary>The window lost focus: the engine releases everything held, so do we.</summary>
    public void FocusLost() => Held = false;

    private void Remember(Vector2 p)
    {
        hasPosition = true;
        lastPosition = p;
    }
}

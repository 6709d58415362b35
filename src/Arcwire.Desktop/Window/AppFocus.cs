using Arcwire.Engine;

namespace Arcwire.Desktop.Window;

/// <summary>
/// The application-pause event from the window's focus: losing focus (or being minimised) pauses
/// the application — <c>OnApplicationPause(true)</c> to every active component and a FocusLost
/// input event, which releases whatever was held — and getting it back resumes it.
/// </summary>
public sealed class AppFocus
{
    public bool Focused { get; private set; } = true;

    /// <summary>Feeds this frame's state; true when it changed.</summary>
    public bool Update(World world, bool focusedNow)
    {
        if (focusedNow == Focused) return false;
        Focused = focusedNow;
        world.app.isFocused = focusedNow;
        world.input.Enqueue(new InputEvent(focusedNow ? InputEventKind.FocusGained : InputEventKind.FocusLost));
        world.SetPaused(!focusedNow);
        return true;
    }
}

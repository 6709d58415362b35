using Arcwire.Engine;

namespace Arcwire.Desktop.Window;

/// <summary>
/// The application-pause event from the window's focus: losing focus (or being minimised) pauses
/// the application — <c>OnApplicationPause(true)</c> to every active component and a FocusLost
/// input event, which releases whatever was held — and freezes the game (<see cref="World.Freeze"/>
/// for <see cref="FreezeReason"/>: game time stops, looping sounds pause, the window shows the
/// frozen frame) unless the player's settings say <c>"pauseOnFocusLoss": false</c>. Getting focus
/// back thaws the game and resumes the application.
/// </summary>
public sealed class AppFocus
{
    /// <summary>The freeze reason of a window without focus.</summary>
    public const string FreezeReason = HeadlessHost.FocusFreezeReason;
    /// <summary>The settings switch that keeps the game running without focus when false.</summary>
    public const string PauseOnFocusLossSwitch = "pauseOnFocusLoss";

    /// <summary>Freeze the game while the window has no focus (the default).</summary>
    public bool FreezeWhenAway { get; init; } = true;

    public bool Focused { get; private set; } = true;

    /// <summary>Feeds this frame's state; true when it changed.</summary>
    public bool Update(World world, bool focusedNow)
    {
        if (focusedNow == Focused) return false;
        Focused = focusedNow;
        world.app.isFocused = focusedNow;
        world.input.Enqueue(new InputEvent(focusedNow ? InputEventKind.FocusGained : InputEventKind.FocusLost));
        if (focusedNow)
        {
            world.Thaw(FreezeReason);
            world.SetPaused(false);
        }
        else
        {
            world.SetPaused(true);
            if (FreezeWhenAway) world.Freeze(FreezeReason);
        }
        return true;
    }
}

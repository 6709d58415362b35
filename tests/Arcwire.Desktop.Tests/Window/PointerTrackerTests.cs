/*
 * Feeds a PointerTracker button changes and positions in window pixels and checks the engine
 * events it adds to the caller's list. The tracker remembers between calls whether a press is
 * held, and that decides what happens off the logical screen: a held pointer is clamped to the
 * edge, one that is not held is ignored.
 */
using System.Numerics;
using Arcwire.Desktop.Window;
using Arcwire.Engine;

namespace Arcwire.Desktop.Tests.Window;

public sealed class PointerTrackerTests
{
    private static readonly Letterbox Box = Letterbox.Fit(1920, 1080, 720, 1280); // screen from x 656 to 1264
    /// <summary>
    /// Inside is the middle of the box, logical (360, 640); Bar lies on the left bar, as 100 is
    /// less than 656.
    /// </summary>
    private static readonly Vector2 Inside = new(960, 540), Bar = new(100, 540);

    [Fact]
    public void A_press_and_release_inside_one_frame_both_arrive_in_order()
    {
        var t = new PointerTracker();
        var events = new List<InputEvent>();
        t.Button(true, Inside, Box, events);
        t.Button(false, Inside, Box, events);
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp], events.Select(e => e.Kind));
        Assert.Equal(new Vector2(360, 640), events[0].Position);

        // And the engine sees both in the one frame.
        var world = new World(new MemoryLog());
        foreach (var e in events) world.input.Enqueue(e);
        world.Step(1 / 60f);
        Assert.True(world.input.pointerDownThisFrame);
        Assert.True(world.input.pointerUpThisFrame);
        Assert.False(world.input.pointerHeld);
    }

    [Fact]
    public void A_press_on_the_bars_is_ignored_and_so_is_its_release()
    {
        var t = new PointerTracker();
        var events = new List<InputEvent>();
        t.Button(true, Bar, Box, events);
        // The release is inside the box, so it is dropped for want of a press and not for its
        // place.
        t.Button(false, Inside, Box, events);
        Assert.Empty(events);
        Assert.False(t.Held);
    }

    [Fact]
    public void A_release_off_the_screen_still_arrives_at_the_edge()
    {
        var t = new PointerTracker();
        var events = new List<InputEvent>();
        t.Button(true, Inside, Box, events);
        t.Position(Bar, Box, events);
        t.Button(false, Bar, Box, events);
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerMove, InputEventKind.PointerUp], events.Select(e => e.Kind));
        // Window x 100 clamps to logical 0, while y 540 is half the height and stays 640.
        Assert.Equal(new Vector2(0, 640), events[2].Position);
    }

    [Fact]
    public void Moves_are_sent_when_the_pointer_moves_over_the_screen()
    {
        var t = new PointerTracker();
        var events = new List<InputEvent>();
        t.Position(Inside, Box, events);
        t.Position(Inside, Box, events);           // no move
        t.Position(Bar, Box, events);              // off the screen, not held: nothing
        t.Position(Inside + new Vector2(10, 0), Box, events);
        // The first position counts as a move, having none before it; the second event is the
        // shift of 10 window pixels.
        Assert.Equal(2, events.Count);
        Assert.All(events, e => Assert.Equal(InputEventKind.PointerMove, e.Kind));
    }

    [Fact]
    public void After_focus_loss_a_late_release_is_not_sent_again()
    {
        var t = new PointerTracker();
        var events = new List<InputEvent>();
        t.Button(true, Inside, Box, events);
        // FocusLost takes no event list: it forgets the press without reporting a release, so the
        // one event left is the PointerDown.
        t.FocusLost();
        t.Button(false, Inside, Box, events);
        Assert.Single(events);
    }
}

/*
 * Feeds one AppFocus the window's focus state by hand, with a World stepped directly and no
 * window. Update returns true when the state differs from the last one, and then the world's
 * pause, its focus flag and the components' pause callback have already changed. The input side
 * follows later: releases and the FocusGained event are seen after the next Step.
 */
using Arcwire.Desktop.Window;
using Arcwire.Engine;

namespace Arcwire.Desktop.Tests.Window;

public sealed class AppFocusTests
{
    private sealed class PauseRecorder : Behaviour
    {
        public readonly List<bool> calls = new();
        protected override void OnApplicationPause(bool paused) => calls.Add(paused);
    }

    [Fact]
    public void Losing_focus_pauses_and_releases_what_was_held_and_focus_back_resumes()
    {
        var world = new World(new MemoryLog());
        var recorder = new GameObject(world, "r").AddComponent<PauseRecorder>();
        var focus = new AppFocus();
        // The test sends no release for either press, so the ones seen later come from the focus
        // loss.
        world.input.Enqueue(InputEvent.KeyPress(Key.Space));
        world.input.Enqueue(InputEvent.Down(new(10, 10)));
        world.Step(1 / 60f);

        Assert.False(focus.Update(world, true));          // no change, no event
        Assert.True(focus.Update(world, false));
        Assert.True(world.paused);
        Assert.False(world.app.isFocused);
        Assert.Equal([true], recorder.calls);
        world.Step(1 / 60f);
        Assert.False(world.input.GetKey(Key.Space));
        Assert.True(world.input.GetKeyUp(Key.Space));
        Assert.False(world.input.pointerHeld);

        Assert.False(focus.Update(world, false));         // still away: told once
        Assert.True(focus.Update(world, true));
        Assert.False(world.paused);
        Assert.True(world.app.isFocused);
        Assert.Equal([true, false], recorder.calls);
        world.Step(1 / 60f);
        Assert.Contains(world.input.frameEvents, e => e.Kind == InputEventKind.FocusGained);
    }
}

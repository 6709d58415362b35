using Arcwire.Desktop.Window;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Game.Scene;
using Raylib_cs;
using Key = Arcwire.Engine.Key;

namespace Arcwire.Desktop.Tests.Window;

/// <summary>
/// The gamepad on the options screen, from the input layer's gamepad state: button states as the
/// window library reports them, turned into the game's keys by the input pump, steer the menu.
/// </summary>
[Collection(Plugins.GameSceneCollection.Name)]
public sealed class GamepadMenuTests
{
    /// <summary>A pad whose buttons are held as the test says, and the world its presses go to.</summary>
    private sealed class Pad
    {
        private readonly HashSet<GamepadButton> down = new();
        private readonly HashSet<Key> held = new();
        public readonly World world;
        public readonly HeadlessHost host;

        public Pad()
        {
            Game.GameStatics.Reset();
            world = new World(new MemoryLog(), new MemoryKeyValueStore(), 1).MakeCurrent();
            world.SetService<IAudioDevice>(new RecordingAudioDevice());
            host = new HeadlessHost(world);
            GameScene.Build(world);
            host.RunFrames(2);
        }

        /// <summary>A press of <paramref name="button"/>: down for a frame, then up for a frame.</summary>
        public void Tap(GamepadButton button)
        {
            down.Add(button);
            Poll();
            down.Remove(button);
            Poll();
        }

        private void Poll()
        {
            var events = new List<InputEvent>();
            InputPump.PadEvents(down.Contains, _ => false, held, events);
            foreach (var e in events) world.input.Enqueue(e);
            host.RunFrames(1);
        }

        public OptionsScreen Screen => world.GetService<OptionsScreen>()!;
        public GameOptions Options => GameOptions.Of(world);
    }

    [Fact]
    public void Start_opens_the_d_pad_moves_and_changes_A_presses_and_B_leaves()
    {
        var pad = new Pad();
        pad.Tap(GamepadButton.MiddleRight);
        Assert.True(pad.Screen.IsOpen);
        Assert.True(pad.world.frozen);

        pad.Tap(GamepadButton.LeftFaceDown);
        Assert.Equal("Volume", pad.Screen.Focused);
        pad.Tap(GamepadButton.LeftFaceLeft);
        pad.Tap(GamepadButton.LeftFaceLeft);
        Assert.Equal(0.8f, pad.Options.MasterVolume, 3);
        pad.Tap(GamepadButton.LeftFaceRight);
        Assert.Equal(0.9f, pad.Options.MasterVolume, 3);

        pad.Tap(GamepadButton.LeftFaceDown);
        pad.Tap(GamepadButton.RightFaceDown);
        Assert.True(pad.Options.Mute);
        pad.Tap(GamepadButton.LeftFaceUp);
        pad.Tap(GamepadButton.LeftFaceUp);
        Assert.Equal("Resume", pad.Screen.Focused);

        pad.Tap(GamepadButton.RightFaceRight);
        Assert.False(pad.Screen.IsOpen);
        Assert.False(pad.world.frozen);
    }

    [Fact]
    public void A_press_and_release_between_two_looks_still_counts_once()
    {
        var held = new HashSet<Key>();
        var events = new List<InputEvent>();
        // Down and up again before the pump looked: the library reports it pressed, not down.
        InputPump.PadEvents(_ => false, b => b == GamepadButton.MiddleRight, held, events);
        Assert.Equal(new[] { InputEvent.KeyPress(Key.GamepadStart), InputEvent.KeyRelease(Key.GamepadStart) }, events);
        Assert.Empty(held);
        events.Clear();
        InputPump.PadEvents(_ => false, _ => false, held, events);
        Assert.Empty(events);
    }
}

using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Play;

/// <summary>The fire loop ends the press at a stage boundary: the play screen says "PRESS AGAIN" until the next press.</summary>
public sealed class PressAgainHintTests
{
    private static readonly Vector2 OnButton = new(360, 140);

    [Fact]
    public void Held_through_a_stage_boundary_the_hint_shows_and_the_button_pulses_until_the_next_press()
    {
        // Level 0 of the whole game: no ring in its first stage, so the held press reaches the boundary.
        var t = new GameTestWorld();
        var ctx = GameScene.Build(t.world);
        t.host.RunFrames(2);
        var game = ctx.game;
        var hint = ctx.ui.gaming.GetComponent<PressAgainHint>()!;
        var button = ctx.fireButton.transform;
        var lamps = new List<int>();
        game.SetNewLampEvent += lamps.Add;
        int boundary = game.middle1;

        t.host.PointerDown(OnButton);
        t.host.RunFrames(5);
        Assert.True(game.shooting);
        Assert.False(hint.label.activeInHierarchy);

        Assert.True(t.host.RunUntil(() => lamps.Contains(boundary), 3f));
        Assert.False(game.shooting);
        Assert.True(hint.label.activeInHierarchy);
        Assert.Equal(PressAgainHint.Caption, hint.label.GetComponent<Text>()!.text);

        // Still held: the hint stays, and the button swells and shrinks.
        var scales = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            t.host.RunFrames(1);
            scales.Add(button.localScale.X);
        }
        Assert.True(hint.label.activeInHierarchy);
        Assert.InRange(scales.Max(), 1f + 0.8f * PressAgainHint.PulseScale, 1f + PressAgainHint.PulseScale + 1e-4f);
        Assert.InRange(scales.Min(), 1f - 1e-4f, 1f + 0.2f * PressAgainHint.PulseScale);

        // The new press fires again and puts the hint away, the button back to its size.
        t.host.PointerUp(OnButton);
        t.host.PointerDown(OnButton);
        t.host.RunFrames(2);
        Assert.True(game.shooting);
        Assert.False(hint.label.activeInHierarchy);
        Assert.Equal(Vector3.One, button.localScale);
    }

    [Fact]
    public void Letting_go_before_a_boundary_shows_no_hint()
    {
        var t = new GameTestWorld();
        var ctx = GameScene.Build(t.world);
        t.host.RunFrames(2);
        var hint = ctx.ui.gaming.GetComponent<PressAgainHint>()!;

        t.host.PointerDown(OnButton);
        t.host.RunFrames(10);
        t.host.PointerUp(OnButton);
        t.host.RunFor(1f);
        Assert.False(ctx.game.shooting);
        Assert.False(hint.Showing);
        Assert.False(hint.label.activeInHierarchy);
    }
}

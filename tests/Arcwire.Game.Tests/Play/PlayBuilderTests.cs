/*
 * Builds the complete game scene once and checks that its parts refer to each other: line to fire
 * loop, renderer to both, and button and energy bar to their static instances. It follows
 * references from the returned context, and searches the root objects for the renderer.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Play;

public class PlayBuilderTests
{
    [Fact]
    public void The_game_scene_hooks_the_line_the_coins_the_button_and_the_energy_bar_into_the_fire_loop()
    {
        var t = new GameTestWorld();
        var ctx = GameScene.Build(t.world);
        var game = ctx.game;

        var line = game.electricLine;
        Assert.NotNull(line);
        Assert.Equal(Vector3.Zero, line.transform.position);
        Assert.Equal(1, line.transform.childCount);
        Assert.Equal(ctx.firePos.position, line.transform.GetChild(0).position);
        Assert.Same(game.electricTarget, line.targets[1]);
        // Single also fails if the scene holds two renderers, not only when there is none.
        var render = t.world.RootObjects.Select(o => o.GetComponent<ElectricLineRender>()).Single(r => r is not null)!;
        Assert.Same(line, render.electricLine);
        Assert.Same(game, render.gameManager);
        Assert.NotNull(render.GetComponentInChildren<ParticleSystem>(true));

        // The template is copied first, so the count and positions are those of a group as play
        // would use it.
        var coins = EngineObject.Instantiate(game.coinsTemplate);
        Assert.Equal(PlayBuilder.CoinCount, coins.transform.childCount);
        for (int i = 0; i < coins.transform.childCount; i++)
        {
            var p = coins.transform.GetChild(i).position;
            Assert.InRange(p.X, -1.5f, 1.5f);
            Assert.InRange(p.Y, 0f, 1.5f);
        }

        Assert.Same(ButtonFire.Instance, ctx.fireButton.GetComponent<ButtonFire>());
        Assert.Same(ButtonFire.Instance.myBtn, ctx.fireButton);
        Assert.Same(NengLiangCao.Instance, ctx.energyBar);
        Assert.Equal(ImageType.Filled, ctx.energyBar.myImage.type);
        // The fire button sits in the bottom 280 px of the screen.
        Span<Vector3> corners = stackalloc Vector3[4];
        ctx.fireButton.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // All four corners are tested, so no part of the button may stick out.
        foreach (var c in corners) Assert.InRange(ctx.camera.WorldToScreenPoint(c).Y, 0f, 280f);
    }
}

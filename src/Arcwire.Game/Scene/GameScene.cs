using Arcwire.Engine;

namespace Arcwire.Game.Scene;

/// <summary>
/// The game scene, built as code. Each builder owns one area of the scene; they run in this
/// order inside one build, so every component wakes up only when the whole scene exists.
/// </summary>
public static class GameScene
{
    public static SceneContext Build(World world)
    {
        SceneContext ctx = null!;
        world.LoadScene(() =>
        {
            ctx = new SceneContext(world);
            SceneBasics.Build(ctx);
            SdkBuilder.Build(ctx);
            AudioBuilder.Build(ctx);
            PlayBuilder.Build(ctx);
            LevelTemplateBuilder.Build(ctx);
            ScreensBuilder.Build(ctx);
            MyDrawingsBuilder.Build(ctx);
            OptionsBuilder.Build(ctx);
        });
        return ctx;
    }
}

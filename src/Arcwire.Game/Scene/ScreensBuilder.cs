namespace Arcwire.Game.Scene;

public static class ScreensBuilder
{
    public static void Build(SceneContext ctx)
    {
    }
}

namespace Arcwire.Game.Scene;

public static class PlayBuilder
{
    public static void Build(SceneContext ctx)
    {
    }
}

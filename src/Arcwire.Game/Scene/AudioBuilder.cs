namespace Arcwire.Game.Scene;

public static class AudioBuilder
{
    public static void Build(SceneContext ctx)
    {
    }
}

namespace Arcwire.Game.Scene;

public static class SdkBuilder
{
    public static void Build(SceneContext ctx)
    {
    }
}

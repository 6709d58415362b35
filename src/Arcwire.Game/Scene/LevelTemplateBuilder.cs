namespace Arcwire.Game.Scene;

public static class LevelTemplateBuilder
{
    public static void Build(SceneContext ctx)
    {
    }
}

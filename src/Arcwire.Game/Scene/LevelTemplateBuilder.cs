using Arcwire.Engine;

namespace Arcwire.Game.Scene;

/// <summary>The level template: a root carrying <see cref="LevelManager"/> and the three obstacle rings.</summary>
public static class LevelTemplateBuilder
{
    public static void Build(SceneContext ctx)
    {
        var levelPre = new Prefab("Level", () =>
        {
            var root = new GameObject("Level");
            var manager = root.AddComponent<LevelManager>();
            manager.svgDefaultMat = ctx.materials.svgDefault;
            manager.electricIncreaseSpeed = 8f;
            RingBuilder.AddRings(root, ctx);
            return root;
        });
        ctx.ui.levelPre = levelPre;
    }
}

using Arcwire.Engine;

namespace Arcwire.Game.Scene;

/// <summary>
/// The level template: a root carrying <see cref="LevelManager"/> and the three obstacle rings.
/// Also starts importing the drawings in the background, the saved level's first, so that starting
/// a level never waits for an import.
/// </summary>
public static class LevelTemplateBuilder
{
    /// <summary>Little levels before the saved one that are warmed first (a run starts at its big level's first).</summary>
    private const int WarmBehind = 8;

    /// <summary>How fast the light spreads over a lamp in every level (world units a second).</summary>
    public const float LightSpeed = 8f;

    public static void Build(SceneContext ctx)
    {
        var levelPre = new Prefab("Level", () =>
        {
            var root = new GameObject("Level");
            var manager = root.AddComponent<LevelManager>();
            manager.svgDefaultMat = ctx.materials.svgDefault;
            manager.electricIncreaseSpeed = LightSpeed;
            RingBuilder.AddRings(root, ctx);
            return root;
        });
        ctx.ui.levelPre = levelPre;

        WarmDrawings(Prefs.GetInt("CurrentLevelNumber", 0));
    }

    /// <summary>
    /// Imports the first built-in drawing in the background, before anything else of the start is
    /// known: the importer's code is loaded and compiled by the time the saved level's drawing is
    /// asked for (and a new player's first level is that drawing).
    /// </summary>
    public static Task WarmImporter() => Task.Run(() =>
    {
        // Reading the drawings is part of the work: none of it on the caller's thread.
        var drawings = LevelDrawings.Load();
        if (drawings.Length > 0) DrawingCache.WarmInBackground([drawings[0]]).Wait();
    });

    /// <summary>Imports every built-in drawing in the background, from a little before <paramref name="savedLevel"/> on.</summary>
    public static Task WarmDrawings(int savedLevel)
    {
        var drawings = LevelDrawings.Load();
        if (drawings.Length == 0) return Task.CompletedTask;
        int start = Math.Clamp(savedLevel - WarmBehind, 0, drawings.Length - 1);
        var order = new string[drawings.Length];
        for (int i = 0; i < drawings.Length; i++) order[i] = drawings[(start + i) % drawings.Length];
        return DrawingCache.WarmInBackground(order);
    }
}

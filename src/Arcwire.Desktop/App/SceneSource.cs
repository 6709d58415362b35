using System.Reflection;
using Arcwire.Engine;

namespace Arcwire.Desktop.App;

/// <summary>Which scene a run plays: the game's, or the desktop's own test scene.</summary>
public static class SceneSource
{
    /// <summary>The type and method that build the game scene.</summary>
    public const string GameSceneType = "Arcwire.Game.Scene.GameScene";
    public const string GameSceneMethod = "Build";

    /// <summary>
    /// The game scene's builder, or null while the game has none. Looked up by name so that the
    /// desktop builds and plays its test scene until the game's scene set-up exists.
    /// </summary>
    public static Action<World>? FindGameScene()
    {
        Assembly game;
        try { game = Assembly.Load("Arcwire.Game"); }
        catch (FileNotFoundException) { return null; }
        var type = game.GetType(GameSceneType);
        var build = type?.GetMethod(GameSceneMethod, BindingFlags.Public | BindingFlags.Static, [typeof(World)]);
        if (build is null) return null;
        return world =>
        {
            try { build.Invoke(null, [world]); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        };
    }

    /// <summary>The builder for this run and a name for the log.</summary>
    public static (Action<World> build, string name) Choose(bool testScene)
    {
        if (!testScene && FindGameScene() is { } game) return (game, "game");
        return (TestScene.DesktopTestScene.Build, "test scene");
    }
}

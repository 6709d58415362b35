using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Desktop.App;

/// <summary>Which scene a run plays: the game's, or the desktop's own test scene.</summary>
public static class SceneSource
{
    /// <summary>The builder for this run and a name for the log.</summary>
    public static (Action<World> build, string name) Choose(bool testScene, bool sdkTest = false, string? preview = null) =>
        preview is not null ? (world => PreviewScene.Build(world, preview), "drawing preview")
        : testScene ? (TestScene.DesktopTestScene.Build, "test scene")
        : sdkTest ? (SdkBuilder.BuildTestScreen, "SDK test screen")
        : (world => GameScene.Build(world), "game");
}

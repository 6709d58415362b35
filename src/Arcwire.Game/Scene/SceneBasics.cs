using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Scene;

/// <summary>
/// Camera, background, UI canvas with the empty screens (so every builder can put its widgets into
/// them), the managers object, the fire point, the drawings of the little levels and the background
/// colours.
/// </summary>
public static class SceneBasics
{
    public static void Build(SceneContext ctx)
    {
        UIInput.Install(ctx.world);
        ctx.materials = new GameMaterials();

        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        ctx.camera = camGo.AddComponent<Camera>();
        ctx.camera.orthographicSize = 3f;

        BuildBackground(ctx);

        var canvasGo = new GameObject("Canvas") { layer = LayerMask.NameToLayer("UI") };
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.FitTo(ctx.camera);
        ctx.canvas = canvasGo.GetComponent<RectTransform>()!;

        ctx.managers = new GameObject("Managers");
        // Analytics first: its start-up events are the first thing a run reports, before the first level starts.
        ctx.logEvent = ctx.managers.AddComponent<LogEvent>();
        ctx.ui = ctx.managers.AddComponent<UI_Manager>();
        ctx.game = ctx.managers.AddComponent<GameManager>();
        ctx.audio = ctx.managers.AddComponent<AudioManager>();
        ctx.ads = ctx.managers.AddComponent<GPAdsManager>();

        var fire = new GameObject("firePos");
        fire.transform.position = new Vector3(0, -1f, 0);
        ctx.firePos = fire.transform;
        ctx.ui.firePos = fire.transform;
        ctx.ui.mainCamera = ctx.camera;
        ctx.ui.gameBGMat = ctx.materials.background;
        ctx.game.startPos = fire.transform;
        ctx.game.neonOn = ctx.materials.neonOn;
        ctx.game.neonLighting = ctx.materials.neonLighting;
        ctx.game.noenHighLight = ctx.materials.noenHighLight;
        ctx.game.noenFlash = ctx.materials.noenFlash;

        ctx.ui.levelSvgs = LevelDrawings.Load();
        ctx.ui.gameBG_Color = new List<Color>(BackgroundColors);
        BuildScreenRoots(ctx);
    }

    /// <summary>Deep neon-dark play-field colours; each run (and each new big level) picks one.</summary>
    public static readonly Color[] BackgroundColors =
    {
        Color.FromHex("#0b0620"),   // ink violet
        Color.FromHex("#051426"),   // midnight blue
        Color.FromHex("#1a0619"),   // dark plum
        Color.FromHex("#03171a"),   // deep teal
        Color.FromHex("#140a26"),   // night indigo
        Color.FromHex("#1c0b0e"),   // ember black
    };

    /// <summary>A quad behind everything, wider than the view so the screen switch never shows its edge.</summary>
    private static void BuildBackground(SceneContext ctx)
    {
        var go = new GameObject("Background");
        go.transform.position = new Vector3(0f, 0f, 5f);
        const float hx = 4f, hy = 3.5f;
        var mesh = new Mesh("background")
        {
            vertices = new[] { new Vector3(-hx, -hy, 0), new Vector3(-hx, hy, 0), new Vector3(hx, hy, 0), new Vector3(hx, -hy, 0) },
            colors = new[] { Color.white, Color.white, Color.white, Color.white },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateNormals();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = ctx.materials.background;
        r.shadowCastingMode = ShadowCastingMode.Off;
        r.receiveShadows = false;
    }

    /// <summary>
    /// The screens, in drawing order: the in-play screen, the in-game interface, the home screen,
    /// the game-over screen and the win screen (ScreensBuilder fills them and keeps the last two on top).
    /// </summary>
    private static void BuildScreenRoots(SceneContext ctx)
    {
        var ui = ctx.ui;
        ui.gaming = ScreenRoot(ctx, "Gaming");
        ui.inGameUI = ScreenRoot(ctx, "InGameUI");
        ui.home = ScreenRoot(ctx, "Home");
        ui.gameOver = ScreenRoot(ctx, "GameOver");
        ui.gameOver.AddComponent<CanvasGroup>();
        ui.gameOver.SetActive(false);
        ui.win = ScreenRoot(ctx, "Win");
        ui.win.AddComponent<CanvasGroup>();
        ui.win.SetActive(false);
    }

    private static GameObject ScreenRoot(SceneContext ctx, string name)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("UI") };
        go.transform.SetParent(ctx.canvas.transform, false);
        go.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return go;
    }
}

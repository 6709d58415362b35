using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Scene;

/// <summary>Camera, UI canvas, background and the managers object.</summary>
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

        var canvasGo = new GameObject("Canvas") { layer = LayerMask.NameToLayer("UI") };
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.FitTo(ctx.camera);
        ctx.canvas = canvasGo.GetComponent<RectTransform>()!;

        ctx.managers = new GameObject("Managers");
        ctx.ui = ctx.managers.AddComponent<UI_Manager>();
        ctx.game = ctx.managers.AddComponent<GameManager>();
        ctx.audio = ctx.managers.AddComponent<AudioManager>();
        ctx.logEvent = ctx.managers.AddComponent<LogEvent>();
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
    }
}

using System.Numerics;
using Arcwire.Engine;
using static Arcwire.Game.Scene.ScreensBuilder;

namespace Arcwire.Game.Scene;

/// <summary>
/// The scene of <c>arcwire preview FILE</c>: the play field's camera, background and grid, the
/// drawing of the file hanging where a level hangs it, its lamps numbered, and the line lighting
/// them (see <see cref="DrawingPreview"/>); the file's name and lamp count, or why it cannot be
/// played, at the top.
/// </summary>
public static class PreviewScene
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static void Build(World world, string path) => world.LoadScene(() =>
    {
        var materials = new GameMaterials();
        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 3f;
        camera.backgroundColor = SceneBasics.BackgroundColors[0];

        var canvasGo = new GameObject("Canvas") { layer = LayerMask.NameToLayer("UI") };
        canvasGo.AddComponent<Canvas>().FitTo(camera);
        var canvas = canvasGo.transform;
        Picture(canvas, "Grid", new Sprite("grid", null, 48f), Centre, Vector2.Zero,
            new Vector2(Engine.Screen.width, Engine.Screen.height), Cyan.WithAlpha(0.09f));
        var labels = Rect(canvas, "LampNumbers", Centre, Vector2.Zero, new Vector2(Engine.Screen.width, Engine.Screen.height));

        var preview = new GameObject("DrawingPreview").AddComponent<DrawingPreview>();
        preview.path = path;
        preview.materials = materials;
        preview.labels = labels.transform;
        preview.title = Label(canvas, "Title", "", Top, new Vector2(0, -70), 52, Magenta);
        preview.title.glow = 1.4f;
        preview.detail = Label(canvas, "Detail", "Reading the drawing...", Top, new Vector2(0, -170), 28, Dim, width: 680);
        preview.detail.rectTransform.sizeDelta = new Vector2(680, 150);
        preview.detailColor = Dim;
        Label(canvas, "Hint", "Save the file to see it again here", Bottom, new Vector2(0, 150), 26, Dim);
        Label(canvas, "File", System.IO.Path.GetFileName(path), Bottom, new Vector2(0, 100), 24, Dim.WithAlpha(0.7f));

        var lineGo = new GameObject("PreviewLine");
        var line = lineGo.AddComponent<LineRenderer>();
        line.sharedMaterial = new Material("line", "electricLine") { blend = BlendMode.Additive };
        line.startWidth = 0.045f;
        line.endWidth = 0.03f;
        line.startColor = PlayBuilder.LineColor;
        line.endColor = Color.white;
        line.enabled = false;
        preview.line = line;
    });
}

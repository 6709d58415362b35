using System.Globalization;
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The preview of one drawing file (<c>arcwire preview FILE</c>): the drawing as the drawings
/// folder plays it (fitted into the game's drawing box, colours brightened), every lamp numbered
/// in lighting order, and the line lighting them one after another, round and round. The file is
/// watched: whenever its time or size changes it is read again in the background and the new
/// drawing replaces the old; a file that cannot be played shows its reason instead.
/// </summary>
public class DrawingPreview : Behaviour
{
    /// <summary>Seconds the finished drawing stays lit before the lighting starts over.</summary>
    public const float LitPause = 1.5f;
    /// <summary>Seconds between one lamp lit and the next begun, so the order can be followed by eye.</summary>
    public const float Beat = 0.2f;

    // ---- scene references ----
    public string path = "";
    public GameMaterials materials = null!;
    public LineRenderer line = null!;
    public Text title = null!, detail = null!;
    public Transform labels = null!;
    public Color errorColor = Color.FromHex("#ff7a9c"), detailColor = Color.white;

    // ---- state ----
    /// <summary>The drawing shown (null while none could be read).</summary>
    public PlayerDrawing? shown;
    /// <summary>How many times a drawing (or its failure) has been put on screen.</summary>
    public int loads;
    public GameObject? level;
    public Transform? root;
    public int lamp;
    public float radius;
    private float reach, pause, beat;
    private Vector3 start;
    private (long Ticks, long Length) stamp = (-1, -1);
    private Task<PlayerDrawing>? reading;
    private bool stampChangedWhileReading;
    private bool announce;

    protected override void Update()
    {
        PollFile();
        if (reading is { IsCompleted: true } done)
        {
            reading = null;
            Show(done.IsCompletedSuccessfully ? done.Result : new PlayerDrawing(path, null, null, "The file could not be read."));
            if (stampChangedWhileReading) { stampChangedWhileReading = false; stamp = (-1, -1); }
        }
        else if (announce)
        {
            // Said once the new drawing has been on screen for a frame.
            announce = false;
            Log.Info(shown?.Playable == true
                ? Inv($"preview: showing {shown.FileName}: {shown.Lamps} lamps, plays as little level {shown.Row}")
                : $"preview: {System.IO.Path.GetFileName(path)} cannot be played: {shown?.Problem}");
        }
        Light(Time.deltaTime);
    }

    protected override void LateUpdate() => PlaceLabels();

    /// <summary>Reads the file again when its time or size has changed since the last look.</summary>
    private void PollFile()
    {
        var info = new FileInfo(path);
        var now = info.Exists ? (info.LastWriteTimeUtc.Ticks, info.Length) : (0L, -1L);
        if (now == stamp) return;
        if (reading is not null)
        {
            stampChangedWhileReading = true;
            return;
        }
        stamp = now;
        var file = path;
        reading = Task.Run(() => PlayerDrawings.Read(file));
    }

    /// <summary>Puts a freshly read drawing (or why it cannot be played) on screen.</summary>
    private void Show(PlayerDrawing drawing)
    {
        shown = drawing;
        loads++;
        announce = true;
        if (level) EngineObject.Destroy(level!);
        level = null;
        root = null;
        for (int i = labels.childCount - 1; i >= 0; i--) EngineObject.Destroy(labels.GetChild(i).gameObject);
        line.positionCount = 0;
        line.enabled = false;

        if (!drawing.Playable)
        {
            title.text = drawing.FileName;
            detail.text = MyDrawingsScreen.Wrap(drawing.Problem ?? "", 44, 4);
            detail.color = errorColor;
            return;
        }
        title.text = drawing.Name.ToUpper(CultureInfo.InvariantCulture);
        detail.text = Inv($"{drawing.Lamps} lamps, plays as little level {drawing.Row}");
        detail.color = detailColor;

        level = new GameObject("PreviewLevel");
        level.transform.position = new Vector3(0f, -1f, 0f);
        var drawingRoot = SVGWrapper.InitMainObjectFromShapes(drawing.Shapes!, materials.svgDefault, LevelManager.DrawingScale);
        drawingRoot.transform.SetParent(level.transform, true);
        drawingRoot.transform.localPosition = LevelManager.DrawingOffset;
        root = drawingRoot.transform;
        for (int i = 0; i < root.childCount; i++) Label(i);
        Restart();
    }

    private void Label(int i)
    {
        var go = new GameObject("Lamp" + (i + 1).ToString(CultureInfo.InvariantCulture)) { layer = LayerMask.NameToLayer("UI") };
        go.transform.SetParent(labels, false);
        go.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        var badge = go.AddComponent<Image>();
        badge.sprite = new Sprite("circle");
        badge.color = new Color(0.02f, 0.01f, 0.07f, 0.8f);
        var textGo = new GameObject("Number") { layer = go.layer };
        textGo.transform.SetParent(go.transform, false);
        textGo.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 40));
        var t = textGo.AddComponent<Text>();
        t.text = (i + 1).ToString(CultureInfo.InvariantCulture);
        t.fontSize = 24;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// Each number where its lamp starts to light (the vertex nearest the lamp's middle, as the
    /// fire loop picks it), which lies on the shape itself; the canvas spans the camera's view.
    /// </summary>
    private void PlaceLabels()
    {
        if (root is null || !root) return;
        float pixelsPerUnit = Screen.height / 6f;
        for (int i = 0; i < root.childCount && i < labels.childCount; i++)
        {
            var p = StartPoint(root.GetChild(i), out _);
            labels.GetChild(i).GetComponent<RectTransform>()!.anchoredPosition = new Vector2(p.X, p.Y) * pixelsPerUnit;
        }
    }

    /// <summary>The world point where the light starts on a lamp, and its vertex in the lamp's mesh.</summary>
    private static Vector3 StartPoint(Transform lamp, out Vector3 local)
    {
        var vertices = lamp.GetComponent<MeshFilter>()!.sharedMesh!.VertexSpan;
        var centre = lamp.InverseTransformPoint(lamp.GetComponent<MeshRenderer>()!.bounds.center);
        int s = 0;
        for (int k = 1; k < vertices.Length; k++)
            if (Vector3.Distance(vertices[k], centre) < Vector3.Distance(vertices[s], centre)) s = k;
        local = vertices.Length > 0 ? vertices[s] : Vector3.Zero;
        return lamp.TransformPoint(local);
    }

    /// <summary>All lamps dim again, the lighting from the first.</summary>
    private void Restart()
    {
        if (root is null) return;
        for (int i = 0; i < root.childCount; i++) Material(i, materials.svgDefault);
        lamp = 0;
        pause = 0f;
        beat = 0f;
        Target(0);
    }

    private void Target(int i)
    {
        radius = 0f;
        var t = root!.GetChild(i);
        start = StartPoint(t, out var local);
        reach = DrawingRules.Reach(t) + GameManager.ReachMargin;
        materials.neonLighting.SetVector("_CenterPosition", new Vector4(local, 0f));
        materials.neonLighting.SetFloat("_RadiusLength", 0f);
        Material(i, materials.neonLighting);
    }

    /// <summary>The lighting, as the fire loop does it with fire held: the light spreads over one lamp at a time.</summary>
    private void Light(float dt)
    {
        if (root is null || !root || root.childCount == 0) return;
        if (lamp >= root.childCount)
        {
            line.enabled = false;
            beat = 0f;
            pause += dt;
            if (pause >= LitPause) Restart();
            return;
        }
        if (beat > 0f)
        {
            beat -= dt;
            if (beat <= 0f) Target(lamp);
            return;
        }
        radius += dt * DrawingRules.LightSpeed;
        materials.neonLighting.SetFloat("_RadiusLength", Math.Min(radius, reach));
        DrawLine(root.GetChild(lamp));
        if (radius < reach) return;
        Material(lamp, materials.neonOn);
        lamp++;
        line.enabled = false;
        beat = Beat;
    }

    /// <summary>The line: up from the fire point through the rings' gap, then across to the lamp being lit, flickering.</summary>
    private void DrawLine(Transform target)
    {
        const int Steps = 12;
        var from = new Vector3(0f, -1f, ElectricLineRender.LineZ);
        var bend = new Vector3(0f, Scene.PlayBuilder.WaypointPosition.Y, ElectricLineRender.LineZ);
        var to = new Vector3(start.X, start.Y, ElectricLineRender.LineZ);
        line.enabled = true;
        line.positionCount = Steps + 2;
        line.SetPosition(0, from);
        for (int k = 0; k <= Steps; k++)
        {
            var p = Vector3.Lerp(bend, to, k / (float)Steps);
            if (k > 0 && k < Steps)
            {
                var j = GameRandom.insideUnitSphere * ElectricLineRender.Jitter;
                p += new Vector3(j.X, j.Y, 0f);
            }
            line.SetPosition(k + 1, p);
        }
        var colours = target.GetComponent<MeshFilter>()!.sharedMesh!.colors;
        if (colours.Length > 0) line.endColor = colours[0];
    }

    private void Material(int i, Material m)
    {
        var r = root!.GetChild(i).GetComponent<MeshRenderer>();
        if (r is not null) r.sharedMaterial = m;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/*
 * Build fills a world with objects whose meshes are computed here, then hands the camera to
 * BuildUi, which lays out a canvas in front of it. Quad and Element create the plain objects,
 * while StarMesh and ArcMesh only return geometry. Nothing moves during Build: the small
 * behaviours at the end change a rotation, a material value, line points or image fills in their
 * Update. Most of them get their settings just after AddComponent, so those settings must be in
 * place before the first Start or Update.
 */
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Desktop.TestScene;

/// <summary>
/// The desktop's own scene: one of everything the renderer draws (meshes with each shader, a
/// polyline, particles, UI images of every sprite kind, texts, a button). It is what `arcwire`
/// plays while the game has no scene, and what `--test-scene` shows when checking the renderer.
/// </summary>
public static class DesktopTestScene
{
    /// <summary>
    /// Adds to the given world without clearing it, so a second call would leave two of everything.
    /// </summary>
    public static void Build(World world)
    {
        var camGo = new GameObject(world, "Main Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        var camera = camGo.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.02f, 0.02f, 0.07f);

        // The size keeps the 9:16 shape (3.375 / 6 = 0.5625). At z 5 the quad lies farther from
        // the camera at z -10 than the rest of the scene, which sits at or near z 0.
        var background = Quad(world, "Background", new Vector3(0, 0, 5), new Vector2(3.375f, 6f),
            new Material(ShaderNames.Background) { color = new Color(0.04f, 0.03f, 0.12f), renderQueue = 1000 });
        _ = background;

        // A spinning star with vertex colours.
        var star = new GameObject(world, "Star");
        star.transform.position = new Vector3(0, 1.1f, 0);
        star.AddComponent<MeshFilter>().sharedMesh = StarMesh(6, 0.55f, 0.25f, new Color(0.1f, 0.9f, 1f), new Color(1f, 0.2f, 0.8f));
        star.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderNames.Unlit);
        star.AddComponent<Spin>().degreesPerSecond = 45f;

        // A lamp lighting up from its left end.
        var lamp = Quad(world, "Lamp", new Vector3(0, 1.95f, 0), new Vector2(2.4f, 0.2f),
            new Material(ShaderNames.LampLighting) { color = new Color(1f, 0.85f, 0.2f) });
        var lighting = lamp.AddComponent<GrowRadius>();
        // Measured from the lamp's own middle, like its vertices: half of the 2.4 width to the
        // left is the left edge. The maximum of 2.5 is a little more than the full width, so the
        // radius passes the right end before it restarts.
        lighting.center = new Vector3(-1.2f, 0, 0);
        lighting.speed = 0.8f;
        lighting.maximum = 2.5f;

        // Three rings around the fire point, one drawn by the circle shader.
        var fire = new Vector3(0, -1f, 0);
        for (int i = 0; i < 3; i++)
        {
            var ring = new GameObject(world, "Ring" + i);
            ring.transform.position = fire;
            // The middle radii are 0.26, 0.38 and 0.50, each band 0.05 wide, so the rings never
            // touch. The arcs run 20 to 300, 60 to 320 and 100 to 340 degrees; the gaps make the
            // spinning visible, at 30, -55 and 80 degrees a second.
            float r = 0.26f + 0.12f * i;
            ring.AddComponent<MeshFilter>().sharedMesh = ArcMesh(r - 0.025f, r + 0.025f, 20f + 40f * i, 300f + 20f * i,
                i == 1 ? new Color(1f, 0.3f, 0.3f) : new Color(0.3f, 1f, 0.5f));
            ring.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderNames.Unlit) { blend = BlendMode.Additive };
            ring.AddComponent<Spin>().degreesPerSecond = (i % 2 == 0 ? 1 : -1) * (30f + 25f * i);
        }
        var circle = Quad(world, "ScaleCircle", fire, new Vector2(1.4f, 1.4f),
            new Material(ShaderNames.Circle) { color = new Color(0.4f, 0.6f, 1f, 0.8f), blend = BlendMode.Additive });
        circle.GetComponent<MeshRenderer>()!.material!.SetFloat("_Scale", 1f);

        var flash = Quad(world, "Highlight", new Vector3(1.2f, 0.5f, 0), new Vector2(0.5f, 0.5f),
            new Material(ShaderNames.LampHighlight) { color = new Color(0.2f, 1f, 0.6f) });
        flash.GetComponent<MeshRenderer>()!.material!.SetFloat("_Lighting", 1f);

        // The electric line from the fire point to the star, with sparks at its tip.
        var lineGo = new GameObject(world, "Line");
        var line = lineGo.AddComponent<LineRenderer>();
        line.sharedMaterial = new Material(ShaderNames.Unlit) { blend = BlendMode.Additive };
        line.startWidth = 0.05f;
        line.endWidth = 0.03f;
        line.startColor = new Color(0.3f, 0.8f, 1f);
        line.endColor = new Color(1f, 1f, 1f);
        // The end point is repeated as the position of the sparks below; move both together or the
        // sparks leave the tip.
        lineGo.AddComponent<Zigzag>().Setup(fire, new Vector3(0, -0.42f, 0), new Vector3(0.35f, 0.8f, 0), 10);

        var sparks = new GameObject(world, "Sparks");
        sparks.transform.position = new Vector3(0.35f, 0.8f, -0.1f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.playOnAwake = true;
        ps.emissionRate = 60f;
        ps.startColor = new Color(0.6f, 0.9f, 1f);
        ps.endColor = new Color(0.2f, 0.4f, 1f, 0f);
        ps.gravity = new Vector3(0, -1.5f, 0);

        BuildUi(world, camera);
    }

    /// <summary>
    /// Positions here are offsets in canvas units from an anchor given as a fraction of the parent:
    /// (0, 0) is the bottom left, (1, 1) the top right.
    /// </summary>
    private static void BuildUi(World world, Camera camera)
    {
        var canvasGo = new GameObject(world, "Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.FitTo(camera);
        var root = canvasGo.transform;

        var title = Element(root, "Title", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(640, 90));
        var titleText = title.AddComponent<Text>();
        titleText.text = "ARCWIRE";
        titleText.fontSize = 72;
        titleText.color = new Color(0.3f, 0.95f, 1f);

        var sub = Element(root, "Info", new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(640, 40));
        var subText = sub.AddComponent<Text>();
        subText.text = "renderer test scene";
        subText.fontSize = 30;
        subText.glow = 0f;
        subText.color = new Color(0.8f, 0.8f, 0.9f);

        // A row of every sprite kind.
        string[] kinds = [.. SpriteKinds.All];
        for (int i = 0; i < kinds.Length; i++)
        {
            // Six to a row, filling rightwards and then down: index 7 is column 1 of row 1, at x
            // 50 + 124 = 174 and y 430 - 110 = 320.
            var go = Element(root, "Sprite_" + kinds[i], new Vector2(0, 0), new Vector2(50 + (i % 6) * 124, 430 - (i / 6) * 110), new Vector2(90, 90));
            var img = go.AddComponent<Image>();
            img.sprite = new Sprite(kinds[i]);
            img.color = Color.FromHex(i % 3 == 0 ? "#ff4fd8" : i % 3 == 1 ? "#4ff0ff" : "#ffe14f");
        }

        // Fills: a bar from the left and a clock.
        var bar = Element(root, "EnergyBar", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(500, 24));
        var barImg = bar.AddComponent<Image>();
        barImg.type = ImageType.Filled;
        barImg.fillMethod = FillMethod.Horizontal;
        barImg.color = new Color(1f, 0.5f, 0.1f);
        var clock = Element(root, "CountDown", new Vector2(1f, 1f), new Vector2(-80, -260), new Vector2(110, 110));
        var clockImg = clock.AddComponent<Image>();
        clockImg.sprite = new Sprite(SpriteKinds.Ring, param: 14f);
        clockImg.type = ImageType.Filled;
        clockImg.fillMethod = FillMethod.Radial360;
        clockImg.color = new Color(0.5f, 1f, 0.4f);
        // Both images share one driver, so the bar and the clock show the same fraction at any
        // moment.
        bar.AddComponent<FillCycle>().images = [barImg, clockImg];

        // The button, in a fading group.
        var group = Element(root, "ButtonGroup", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(300, 110));
        group.AddComponent<CanvasGroup>().alpha = 0.9f;
        var button = Element(group.transform, "FireButton", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 110));
        var buttonImg = button.AddComponent<Image>();
        buttonImg.sprite = new Sprite(SpriteKinds.Round, param: 30f);
        buttonImg.color = new Color(0.9f, 0.2f, 0.6f);
        var b = button.AddComponent<Button>();
        var label = Element(button.transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 110));
        var labelText = label.AddComponent<Text>();
        labelText.text = "FIRE";
        labelText.fontSize = 56;
        // The handler captures this local, so the count lasts as long as the handler does and
        // starts at zero with each build.
        int clicks = 0;
        b.onClick.Add(() => { clicks++; labelText.text = $"FIRE {clicks}"; world.log.Info($"test scene: fire button clicked ({clicks})"); });
    }

    /// <summary>
    /// Takes the world from the parent, so an element always lands in its parent's world. The same
    /// anchor is passed twice, which pins the element to one point, and size is then its own size
    /// instead of a margin.
    /// </summary>
    private static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(parent.gameObject.World, name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Set(anchor, anchor, pos, size);
        return go;
    }

    /// <summary>
    /// The mesh is centred on the object, so position is the quad's middle. Vertex colours are all
    /// white, leaving the colour to the material.
    /// </summary>
    private static GameObject Quad(World world, string name, Vector3 position, Vector2 size, Material material)
    {
        var go = new GameObject(world, name);
        go.transform.position = position;
        var m = new Mesh(name);
        float hx = size.X / 2, hy = size.Y / 2;
        m.vertices = [new(-hx, -hy, 0), new(hx, -hy, 0), new(hx, hy, 0), new(-hx, hy, 0)];
        m.colors = [Color.white, Color.white, Color.white, Color.white];
        m.triangles = [0, 1, 2, 0, 2, 3];
        go.AddComponent<MeshFilter>().sharedMesh = m;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// A fan around vertex 0, the centre, with rim vertices alternating between tip and notch: 6
    /// points give 13 vertices and 12 triangles.
    /// </summary>
    private static Mesh StarMesh(int points, float outer, float inner, Color tip, Color middle)
    {
        var v = new List<Vector3> { Vector3.Zero };
        var c = new List<Color> { middle };
        var t = new List<int>();
        for (int i = 0; i < points * 2; i++)
        {
            // Starting at 90 degrees puts the first tip straight up; with 6 points each step is 30
            // degrees.
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v.Add(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0));
            c.Add(i % 2 == 0 ? tip : Color.Lerp(tip, middle, 0.5f));
        }
        // The modulo closes the star: for 6 points the last triangle is 0, 12, 1.
        for (int i = 0; i < points * 2; i++) { t.Add(0); t.Add(1 + i); t.Add(1 + (i + 1) % (points * 2)); }
        var m = new Mesh("Star") { vertices = v.ToArray(), colors = c.ToArray(), triangles = t.ToArray() };
        return m;
    }

    /// <summary>
    /// Builds a flat band between radii r0 and r1 from pairs of inner and outer vertices. toDeg
    /// must be greater than fromDeg, since the step count comes from their difference and is
    /// divided by.
    /// </summary>
    private static Mesh ArcMesh(float r0, float r1, float fromDeg, float toDeg, Color color)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // Rounded up so that no step exceeds 5 degrees: an arc from 20 to 300 gets 56 steps and 57
        // vertex pairs.
        int steps = (int)MathF.Ceiling((toDeg - fromDeg) / 5f);
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            v.Add(new Vector3(MathF.Cos(a) * r0, MathF.Sin(a) * r0, 0));
            v.Add(new Vector3(MathF.Cos(a) * r1, MathF.Sin(a) * r1, 0));
            // k is the inner vertex just added and k - 2 the inner one before it. The first pair
            // has nothing to join to; at i = 1 the two triangles are 0, 1, 3 and 0, 3, 2.
            if (i > 0) { int k = 2 * i; t.AddRange([k - 2, k - 1, k + 1, k - 2, k + 1, k]); }
        }
        return new Mesh("Arc") { vertices = v.ToArray(), colors = Enumerable.Repeat(color, v.Count).ToArray(), triangles = t.ToArray() };
    }
}

/// <summary>Turns its object about z.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 90f;
    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate; a negative value
    /// turns the other way.
    /// </summary>
    protected override void Update() => transform.Rotate(0, 0, degreesPerSecond * Time.deltaTime);
}

/// <summary>Grows a lighting material's radius, then starts again.</summary>
public sealed class GrowRadius : Behaviour
{
    /// <summary>
    /// Read once, in Start, so a later change does not reach the material.
    /// </summary>
    public Vector3 center;
    public float speed = 1f, maximum = 1f;
    private float radius;
    private Material? mat;

    protected override void Start()
    {
        mat = GetComponent<MeshRenderer>()?.material;
        mat?.SetVector("_CenterPosition", new Vector4(center, 0));
    }

    protected override void Update()
    {
        radius += speed * Time.deltaTime;
        // Restarts from zero, dropping any overshoot. With the lamp's values a cycle takes about
        // 2.5 / 0.8 = 3.1 seconds.
        if (radius > maximum) radius = 0;
        mat?.SetFloat("_RadiusLength", radius);
    }
}

/// <summary>Keeps a polyline flickering between two bends, like an electric arc.</summary>
public sealed class Zigzag : Behaviour
{
    private Vector3 from, bend, to;
    private int segments;

    /// <summary>
    /// Call before the first Update, with at least one segment, because Update divides by the
    /// count.
    /// </summary>
    public void Setup(Vector3 from, Vector3 bend, Vector3 to, int segments)
    {
        this.from = from; this.bend = bend; this.to = to; this.segments = segments;
    }

    protected override void Update()
    {
        var line = GetComponent<LineRenderer>();
        if (line is null) return;
        // One point for the start, then segments + 1 points from bend to end: 10 segments make 12
        // points.
        line.positionCount = segments + 2;
        line.SetPosition(0, from);
        for (int i = 0; i <= segments; i++)
        {
            var p = Vector3.Lerp(bend, to, i / (float)segments);
            // Only the inner points are shifted, so the bend and the tip stay put. Each shift is
            // added to the straight line's point, not to last frame's, so the line cannot drift
            // away.
            if (i > 0 && i < segments) p += new Vector3(GameRandom.Range(-0.04f, 0.04f), GameRandom.Range(-0.04f, 0.04f), 0);
            line.SetPosition(i + 1, p);
        }
    }
}

/// <summary>Cycles the fill of some images from empty to full.</summary>
public sealed class FillCycle : Behaviour
{
    public Image[] images = [];
    protected override void Update()
    {
        // One cycle takes 4 seconds: at 5 seconds 1.25 % 1 gives 0.25. The value drops back to 0
        // on reaching 1, so a completely full image is never set.
        float f = Time.time * 0.25f % 1f;
        foreach (var i in images) i.fillAmount = f;
    }
}

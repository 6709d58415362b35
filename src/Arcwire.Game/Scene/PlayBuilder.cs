using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Scene;

/// <summary>
/// The electric line (its chain object, waypoints and drawing), the coin group template, the fire
/// button and the energy bar; hooks them into the fire loop.
/// </summary>
public static class PlayBuilder
{
    /// <summary>The line's first waypoint: straight above the fire point, just beyond the outer ring.</summary>
    public static readonly Vector3 WaypointPosition = new(0f, -0.42f, 0f);
    /// <summary>Centre of the drawing (it hangs 1.45 above the fire point).</summary>
    public static readonly Vector3 DrawingCentre = new(0f, 0.45f, 0f);
    public const int CoinCount = 12;

    public static readonly Color LineColor = new(0.55f, 0.85f, 1f, 1f);
    public static readonly Color ButtonColor = new(0.25f, 0.85f, 1f, 1f);
    public static readonly Color CoinColor = new(1f, 0.78f, 0.22f, 1f);
    public static readonly Color EnergyColor = new(1f, 0.85f, 0.35f, 0f);

    public static void Build(SceneContext ctx)
    {
        BuildLine(ctx);
        ctx.game.coinsTemplate = CoinsTemplate();
        BuildFireButton(ctx);
        BuildEnergyBar(ctx);
    }

    // ---- the electric line ----
    private static void BuildLine(SceneContext ctx)
    {
        // The chain object stays at the world origin, unturned and unscaled: its children are the
        // nodes, the root node first, and nothing else may live under it.
        var lineGo = new GameObject("ElectricLine");
        var line = lineGo.AddComponent<ElectricLine>();
        var root = new GameObject("lineRoot");
        root.transform.SetParent(lineGo.transform, false);
        root.transform.localPosition = ctx.firePos.position;
        // Forward up the screen, up axis along the drawing plane's normal (toward the viewer).
        root.transform.localRotation = MathG.LookRotation(Vector3.UnitY, -Vector3.UnitZ);

        var waypoint = new GameObject("lineWaypoint");
        waypoint.transform.position = WaypointPosition;
        var target = new GameObject("electricTarget");
        target.transform.position = DrawingCentre;
        line.targets = new[] { waypoint.transform, target.transform };

        // Drawing and sparks live on their own object: a child of the chain object would be a node.
        var renderGo = new GameObject("ElectricLineRender");
        var lr = renderGo.AddComponent<LineRenderer>();
        lr.sharedMaterial = new Material(ShaderNames.Line, "electricLine") { blend = BlendMode.Additive };
        lr.startWidth = 0.045f;
        lr.endWidth = 0.03f;
        lr.startColor = LineColor;
        lr.endColor = Color.white;
        lr.enabled = false;
        var render = renderGo.AddComponent<ElectricLineRender>();
        render.gameManager = ctx.game;
        render.electricLine = line;

        var sparksGo = new GameObject("Sparks");
        sparksGo.transform.SetParent(renderGo.transform, false);
        sparksGo.transform.position = new Vector3(0f, 0f, ElectricLineRender.LineZ - 0.05f);
        var sparks = sparksGo.AddComponent<ParticleSystem>();
        sparks.playOnAwake = false;
        sparks.loop = true;
        sparks.emissionRate = 140f;
        sparks.lifetime = new Vector2(0.14f, 0.42f);
        sparks.speed = new Vector2(0.7f, 2.6f);
        sparks.startSize = new Vector2(0.035f, 0.075f);
        sparks.endSizeFactor = 0.15f;
        sparks.startColor = new Color(0.85f, 0.95f, 1f, 1f);
        sparks.endColor = new Color(0.3f, 0.6f, 1f, 0f);
        sparks.shapeRadius = 0.015f;
        sparks.drag = 2.6f;
        sparks.gravity = new Vector3(0f, -1.6f, 0f);
        sparks.maxParticles = 160;
        sparks.worldSpace = true;

        ctx.game.electricLine = line;
        ctx.game.electricTarget = target.transform;
    }

    // ---- coins ----
    /// <summary>
    /// The coin group: twelve glowing coins on an arch over the drawing, taken from left to right
    /// so the line sweeps over the finished picture.
    /// </summary>
    public static Prefab CoinsTemplate()
    {
        var coinMesh = CoinMesh();
        var coinMat = new Material(ShaderNames.Unlit, "coin") { blend = BlendMode.Additive };
        return new Prefab("Coins", () =>
        {
            var group = new GameObject("Coins");
            group.transform.position = new Vector3(DrawingCentre.X, DrawingCentre.Y, -1.3f);
            for (int i = 0; i < CoinCount; i++)
            {
                float deg = 200f - 220f * i / (CoinCount - 1);
                float a = deg * MathG.Deg2Rad;
                var coin = new GameObject("coin" + i);
                coin.transform.SetParent(group.transform, false);
                coin.transform.localPosition = new Vector3(1.25f * MathF.Cos(a), 0.9f * MathF.Sin(a), 0f);
                coin.AddComponent<MeshFilter>().sharedMesh = coinMesh;
                var r = coin.AddComponent<MeshRenderer>();
                r.sharedMaterial = coinMat;
                r.shadowCastingMode = ShadowCastingMode.Off;
                r.receiveShadows = false;
            }
            return group;
        });
    }

    /// <summary>A small gold disc with a bright rim and a soft halo that fades out.</summary>
    public static Mesh CoinMesh(int segments = 24)
    {
        const float core = 0.055f, rim = 0.07f, halo = 0.16f;
        var verts = new List<Vector3> { Vector3.Zero };
        var cols = new List<Color> { new(1f, 0.95f, 0.7f, 1f) };
        var tris = new List<int>();
        float[] radii = { core, rim, halo };
        Color[] ring = { CoinColor, new(1f, 0.9f, 0.5f, 1f), new(CoinColor.r, CoinColor.g * 0.7f, 0.1f, 0f) };
        for (int k = 0; k < radii.Length; k++)
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                verts.Add(new Vector3(radii[k] * MathF.Cos(a), radii[k] * MathF.Sin(a), 0f));
                cols.Add(ring[k]);
            }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            tris.AddRange(new[] { 0, 1 + j, 1 + i });
        }
        for (int k = 0; k + 1 < radii.Length; k++)
        {
            int inner = 1 + k * segments, outer = 1 + (k + 1) * segments;
            for (int i = 0; i < segments; i++)
            {
                int j = (i + 1) % segments;
                tris.AddRange(new[] { inner + i, inner + j, outer + j, inner + i, outer + j, outer + i });
            }
        }
        var mesh = new Mesh("coin") { vertices = verts.ToArray(), colors = cols.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    // ---- UI: the fire button and the energy bar, in the bottom 280 px ----
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    private static readonly Vector2 FireButtonCentre = new(0f, 140f);

    private static void BuildFireButton(SceneContext ctx)
    {
        var rt = UiElement(ctx.canvas.transform, "FireButton", FireButtonCentre, new Vector2(180f, 180f));
        var face = rt.gameObject.AddComponent<Image>();
        face.sprite = new Sprite(SpriteKinds.Circle);
        face.color = new Color(ButtonColor.r, ButtonColor.g, ButtonColor.b, 0.28f);
        face.raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        rt.gameObject.AddComponent<ButtonFire>();

        var glow = UiElement(rt.transform, "Glow", Vector2.Zero, new Vector2(300f, 300f), centred: true).gameObject.AddComponent<Image>();
        glow.sprite = new Sprite(SpriteKinds.Glow);
        glow.color = new Color(ButtonColor.r, ButtonColor.g, ButtonColor.b, 0.55f);
        var ring = UiElement(rt.transform, "Ring", Vector2.Zero, new Vector2(184f, 184f), centred: true).gameObject.AddComponent<Image>();
        ring.sprite = new Sprite(SpriteKinds.Ring, null, 10f);
        ring.color = ButtonColor;
        var icon = UiElement(rt.transform, "Icon", Vector2.Zero, new Vector2(84f, 84f), centred: true).gameObject.AddComponent<Image>();
        icon.sprite = new Sprite(SpriteKinds.Lightning);
        icon.color = Color.white;

        ctx.fireButton = button;
    }

    private static void BuildEnergyBar(SceneContext ctx)
    {
        // A ring around the fire button that fills clockwise as the stage's lamps are lit.
        var rt = UiElement(ctx.canvas.transform, "EnergyBar", FireButtonCentre, new Vector2(236f, 236f));
        var bar = rt.gameObject.AddComponent<Image>();
        bar.sprite = new Sprite(SpriteKinds.Ring, null, 12f);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Radial360;
        bar.fillAmount = 0f;
        bar.color = EnergyColor;
        ctx.energyBar = rt.gameObject.AddComponent<NengLiangCao>();
        ctx.energyBar.myImage = bar;
    }

    private static RectTransform UiElement(Transform parent, string name, Vector2 position, Vector2 size, bool centred = false)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("UI") };
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        var anchor = centred ? new Vector2(0.5f, 0.5f) : BottomCentre;
        rt.Set(anchor, anchor, position, size);
        return rt;
    }
}

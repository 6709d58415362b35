/*
 * Gives the play tests a running scene with the fire loop in it, plus shortcuts for reading lamps
 * and line nodes. The constructor creates the world, builds all objects inside LoadScene, fills
 * the shared context step by step, hands it to PlayBuilder and then adds the drawing. The
 * manager's report methods are overridden to write to lists and counters, and lamp events go to a
 * list of their own. Tests then act on the manager and step the host or world to let time pass.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Play;

/// <summary>The fire loop with its reports to the flow controller recorded instead of sent.</summary>
public sealed class RecordingGameManager : GameManager
{
    public readonly List<float> lengths = new();
    public int coinsTaken, wins, gameOvers;

    /// <summary>
    /// None of these overrides calls the base method, so a test needs no receiver for the reports.
    /// </summary>
    protected override void ReportLength(float length) => lengths.Add(length);
    protected override void ReportCoin() => coinsTaken++;
    protected override void ReportWin() => wins++;
    protected override void ReportGameOver() => gameOvers++;
}

/// <summary>
/// A small play scene: camera, canvas, the fire loop on a managers object, everything the play
/// builder puts in the scene (line, waypoints, coin template, fire button, energy bar) and a
/// drawing of square lamps in a row. No flow controller: its reports are recorded.
/// </summary>
public sealed class PlayScene
{
    public const float LampHalf = 0.1f;

    public readonly GameTestWorld t;
    public SceneContext ctx = null!;
    public RecordingGameManager game = null!;
    public Transform drawing = null!;
    public readonly List<int> lampEvents = new();

    public World world => t.world;
    public HeadlessHost host => t.host;
    /// <summary>
    /// Read from the manager on each use, so it is valid only after PlayBuilder has hooked the line
    /// in.
    /// </summary>
    public ElectricLine line => game.electricLine;
    public GameMaterials materials => ctx.materials;
    public Transform Lamp(int i) => drawing.GetChild(i);

    public PlayScene(int lamps = 3, int seed = 1, Action<PlayScene>? build = null)
    {
        t = new GameTestWorld(seed);
        world.LoadScene(() =>
        {
            UIInput.Install(world);
            ctx = new SceneContext(world) { materials = new GameMaterials() };
            var camGo = new GameObject("Main Camera");
            camGo.transform.position = new Vector3(0, 0, -10);
            ctx.camera = camGo.AddComponent<Camera>();
            var canvasGo = new GameObject("Canvas");
            canvasGo.AddComponent<Canvas>().FitTo(ctx.camera);
            ctx.canvas = canvasGo.GetComponent<RectTransform>()!;

            ctx.managers = new GameObject("Managers");
            game = ctx.managers.AddComponent<RecordingGameManager>();
            ctx.game = game;
            var fire = new GameObject("firePos");
            fire.transform.position = new Vector3(0, -1f, 0);
            ctx.firePos = fire.transform;
            game.startPos = fire.transform;
            game.neonOn = ctx.materials.neonOn;
            game.neonLighting = ctx.materials.neonLighting;
            game.noenHighLight = ctx.materials.noenHighLight;
            game.noenFlash = ctx.materials.noenFlash;

            // Runs after camera, canvas, managers, firePos and materials are in the context, and
            // before any lamp exists.
            PlayBuilder.Build(ctx);

            var pivot = new GameObject("SvgPivot");
            pivot.transform.position = new Vector3(0, 0.45f, 0);
            drawing = pivot.transform;
            // Five lamps fill a row and i / 5 is a whole-number row index: lamp 6 stands at (-0.6,
            // 0.6) from the pivot.
            for (int i = 0; i < lamps; i++)
                AddLamp(new Vector3(-1.2f + 0.6f * (i % 5), 0.6f * (i / 5), 0), Square(LampHalf));
            // Called last, when the drawing and the manager exist, so a test can use AddLamp and
            // AddBlocker here, still within the scene load.
            build?.Invoke(this);
        });
        // Subscribed once loading has ended, so the list holds only what later frames raise.
        game.SetNewLampEvent += lampEvents.Add;
    }

    public Transform AddLamp(Vector3 localPosition, Mesh mesh)
    {
        // Numbered by the current child count, so names follow the order of adding. Layer 9 is one
        // that the obstacle ray ignores.
        var lamp = new GameObject("part" + drawing.childCount) { layer = 9 };
        // False keeps the local values as they are, so the position set next counts from the
        // pivot.
        lamp.transform.SetParent(drawing, false);
        lamp.transform.localPosition = localPosition;
        lamp.AddComponent<MeshFilter>().sharedMesh = mesh;
        lamp.AddComponent<MeshRenderer>().sharedMaterial = materials.svgDefault;
        return lamp.transform;
    }

    public static Mesh Square(float half, Color? colour = null)
    {
        // The colour is optional because a Color value cannot be a constant default; null selects
        // the pink one.
        var c = colour ?? new Color(1f, 0.2f, 0.6f);
        return new Mesh
        {
            vertices = new[] { new Vector3(-half, -half, 0), new Vector3(half, -half, 0), new Vector3(half, half, 0), new Vector3(-half, half, 0) },
            colors = new[] { c, c, c, c },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }

    /// <summary>A box collider mesh on <paramref name="layer"/>, with depth so a ray in the drawing plane meets it.</summary>
    public GameObject AddBlocker(Vector3 centre, Vector3 size, int layer = 8)
    {
        var go = new GameObject("blocker") { layer = layer };
        go.transform.position = centre;
        var h = size / 2;
        var v = new Vector3[8];
        // The three low bits of i choose the side on x, y and z: corner 5 is binary 101, so +x,
        // -y, +z. The triangle list below relies on this numbering.
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        int[] tris =
        {
            0, 1, 3, 0, 3, 2,  4, 6, 7, 4, 7, 5,  0, 4, 5, 0, 5, 1,
            2, 3, 7, 2, 7, 6,  0, 2, 6, 0, 6, 4,  1, 5, 7, 1, 7, 3,
        };
        go.AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = v, triangles = tris };
        return go;
    }

    /// <summary>Sets up the level and starts firing, as the level and the button would.</summary>
    public void SetUpAndFire(bool flip = false)
    {
        // The level has to be set up before firing, as this puts the manager into its Playing
        // state.
        game.LevelSetUp(drawing, flip);
        game.StartFire();
    }

    public Vector3 Node(int i) => line.transform.GetChild(i).position;
    public int NodeCount => line.transform.childCount;
    /// <summary>
    /// The root is never removed in these tests, so the index stays at 0 or above.
    /// </summary>
    public Vector3 LastNode => Node(NodeCount - 1);

    public static float Planar(Vector3 a, Vector3 b) => MathG.PlanarDistance(a, b);
}

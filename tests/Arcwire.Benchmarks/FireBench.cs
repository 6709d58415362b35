using System.Diagnostics;
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Game.Scene;

namespace Arcwire.Benchmarks;

/// <summary>
/// The electric line and the fire loop: a line refresh towards goals at the far end of the
/// level's layout, and a whole firing frame (radius growth, the obstacle ray through three rings,
/// the line drawing with its jitter, the sparks, the rings turning) without a refresh.
/// </summary>
public static class FireBench
{
    private sealed class Scene
    {
        public World world = null!;
        public HeadlessHost host = null!;
        public GameManager game = null!;
        public ElectricLine line = null!;
        public Transform drawing = null!;
    }

    public static string Run()
    {
        var s = Build();
        var root = s.line.transform.GetChild(0).position;
        var lines = new List<string>();

        // A goal 6 units from the fire point, up and to the right.
        var six = root + 6f * Vector3.Normalize(new Vector3(0.35f, 1f, 0f));
        lines.Add(Refresh(s, "line refresh from the root, goal 6 units away", six, collapseFirst: true));
        lines.Add(Refresh(s, "line refresh of a standing line, goal 6 units away", six, collapseFirst: false, other: new Vector3(-1.4f, 1.29f, 0)));
        // The far corner of the largest drawing (800 x 480 SVG px at 0.35/100 around y 0.45).
        var corner = new Vector3(1.4f, 1.29f, 0f);
        lines.Add(Refresh(s, "line refresh from the root, drawing's top corner", corner, collapseFirst: true));
        lines.Add(Refresh(s, "line refresh of a standing line, corner to corner", corner, collapseFirst: false, other: new Vector3(-1.4f, 1.29f, 0)));

        lines.Add(FiringFrame(s).ToString());
        var from = s.game.startPos.position;
        int mask = 1 << LayerMask.NameToLayer("Obstacle");
        // The ray's share: the same frame with a second ray cast (a ray cast in a tight loop of its
        // own runs markedly slower than inside the frame, so it is measured where it lives).
        Action frameAndRay = () => { s.host.RunFrame(1f / 60f); Physics.Raycast(from, Vector3.UnitY, out _, float.PositiveInfinity, mask); };
        WarmUp(frameAndRay);
        lines.Add(Measure.Run("firing frame with a second obstacle ray (3 rings x 1080 triangles)", frameAndRay, warmup: 300, runs: 3000).ToString());
        return string.Join(Environment.NewLine, lines);
    }

    private static string Refresh(Scene s, string name, Vector3 goal, bool collapseFirst, Vector3? other = null, int warmup = 200, int runs = 2000)
    {
        var target = s.game.electricTarget;
        var times = new double[runs];
        int nodes = 0;
        WarmUp(() => { if (collapseFirst) s.line.DestroyLine(); else { target.position = other!.Value; s.line.RefreshLine(); } target.position = goal; s.line.RefreshLine(); });
        long bytes = 0;
        for (int i = -warmup; i < runs; i++)
        {
            // Untimed set-up: a collapsed line, or a standing line to another goal.
            if (collapseFirst) s.line.DestroyLine();
            else
            {
                target.position = other!.Value;
                s.line.RefreshLine();
            }
            target.position = goal;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            s.line.RefreshLine();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 0)
            {
                times[i] = ms;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            nodes = s.line.transform.childCount;
        }
        Array.Sort(times);
        return $"{name}: median {times[runs / 2]:F4} ms, p99 {times[(int)(runs * 0.99)]:F4} ms, mean {times.Average():F4} ms, " +
            $"{bytes / runs} B allocated per run, {nodes} nodes ({runs} runs)";
    }

    private static Measure.Result FiringFrame(Scene s)
    {
        // Firing on a lamp that takes long to cover: no advance and no refresh in the measured frames.
        s.game.StopFire();
        s.game.LevelSetUp(s.drawing, false);
        s.game.StartFire();
        s.host.RunFrames(2);
        s.game.increaseSpeed = 1e-4f;
        s.host.RunFrames(30);
        if (!s.game.shooting || s.game.state != GameManager.State.Playing)
            throw new InvalidOperationException("the firing frame benchmark lost its fire");
        int nodes = s.line.transform.childCount;
        WarmUp(() => s.host.RunFrame(1f / 60f));
        var result = Measure.Run($"firing frame without a refresh ({nodes} line nodes, 3 rings, 40 lamps)", () => s.host.RunFrame(1f / 60f), warmup: 300, runs: 3000);
        if (!s.game.shooting) throw new InvalidOperationException("the ray hit a ring during the firing frame benchmark");
        return result;
    }

    /// <summary>
    /// Runs <paramref name="step"/> for a while first: loops start in quickly made code and are
    /// recompiled optimised only after a pause in new compilations, which a short warm-up never reaches.
    /// </summary>
    private static void WarmUp(Action step, double seconds = 1.5)
    {
        long t0 = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(t0).TotalSeconds < seconds) step();
    }

    private static Scene Build()
    {
        var s = new Scene();
        s.world = new World(new MemoryLog(), new MemoryKeyValueStore(), 1).MakeCurrent();
        s.world.LoadScene(() =>
        {
            UIInput.Install(s.world);
            var ctx = new SceneContext(s.world) { materials = new GameMaterials() };
            var camGo = new GameObject("Main Camera");
            camGo.transform.position = new Vector3(0, 0, -10);
            ctx.camera = camGo.AddComponent<Camera>();
            var canvasGo = new GameObject("Canvas");
            canvasGo.AddComponent<Canvas>().FitTo(ctx.camera);
            ctx.canvas = canvasGo.GetComponent<RectTransform>()!;
            ctx.managers = new GameObject("Managers");
            s.game = ctx.managers.AddComponent<GameManager>();
            ctx.game = s.game;
            var fire = new GameObject("firePos");
            fire.transform.position = new Vector3(0, -1f, 0);
            ctx.firePos = fire.transform;
            s.game.startPos = fire.transform;
            s.game.neonOn = ctx.materials.neonOn;
            s.game.neonLighting = ctx.materials.neonLighting;
            s.game.noenHighLight = ctx.materials.noenHighLight;
            s.game.noenFlash = ctx.materials.noenFlash;
            PlayBuilder.Build(ctx);

            // Three full-size rings standing still with their gaps at the top, so the ray misses.
            var level = new GameObject("Level");
            level.transform.position = fire.transform.position;
            RingBuilder.AddRings(level, ctx);
            foreach (var ring in level.GetComponentsInChildren<ObstacleCircle>())
                ring.fillDegs = new[] { 60, 60, 240 };

            var pivot = new GameObject("SvgPivot");
            pivot.transform.position = new Vector3(0, 0.45f, 0);
            for (int i = 0; i < 40; i++)
            {
                var lamp = new GameObject("part" + i) { layer = 9 };
                lamp.transform.SetParent(pivot.transform, false);
                lamp.transform.localPosition = new Vector3(-1.3f + 0.29f * (i % 10), -0.7f + 0.45f * (i / 10), 0);
                lamp.AddComponent<MeshFilter>().sharedMesh = Blob(0.1f, 24);
                lamp.AddComponent<MeshRenderer>().sharedMaterial = ctx.materials.svgDefault;
            }
            s.drawing = pivot.transform;
        });
        s.line = s.game.electricLine;
        s.host = new HeadlessHost(s.world);
        s.host.RunFrames(2);
        return s;
    }

    private static Mesh Blob(float r, int n)
    {
        var v = new Vector3[n + 1];
        var c = new Color[n + 1];
        var t = new List<int>();
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.Tau * i / n;
            v[i] = i == n ? Vector3.Zero : new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0);
            c[i] = new Color(1f, 0.3f, 0.7f);
        }
        for (int i = 0; i < n; i++) t.AddRange(new[] { n, i, (i + 1) % n });
        return new Mesh { vertices = v, colors = c, triangles = t.ToArray() };
    }
}

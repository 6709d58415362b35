using System.Numerics;
using Arcwire.Desktop.Window;
using Arcwire.Engine;
using Raylib_cs;
using BlendMode = Arcwire.Engine.BlendMode;
using Camera = Arcwire.Engine.Camera;
using Color = Arcwire.Engine.Color;
using Image = Arcwire.Engine.Image;
using Material = Arcwire.Engine.Material;
using RayBlend = Raylib_cs.BlendMode;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// Draws a world's scene and UI into the window, the only code that draws through the window
/// library. The main camera's view (visible height 2 × orthographicSize, the logical screen's
/// aspect) fills the letterbox; everything is drawn at the window's real resolution.
///
/// Order: scene renderers (meshes, lines, particles) sorted by render queue, sorting order, then
/// far to near (larger z first, the scene's z points away from the viewer), then scene order; then
/// every canvas in its sorting order, its elements parent before child. No depth buffer: the
/// game is flat layers, and transparent layers need this order anyway.
///
/// With <see cref="BloomEnabled"/> the scene gets a neon glow from <see cref="Bloom"/> (its
/// bright parts taken down small, blurred and laid back over it); the UI is drawn crisp on top,
/// its texts with their own halo.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly ShaderLibrary shaders;
    private readonly MeshCache meshes = new();
    private readonly LampGlow glow = new();
    private readonly FontLibrary fonts;
    private readonly UiPainter ui;
    private readonly Bloom bloom;
    private readonly SparkSprites sparks = new();
    private readonly List<Drawable> drawables = new();
    private readonly List<Vector2> points2 = new(), left = new(), right = new();
    private readonly List<int> kept = new();
    private readonly List<float> fractions = new();
    private readonly ILog log;
    private bool warnedNoCamera;
    private bool skipBackdrop;

    private enum Kind { Mesh, Line, Particles }

    private readonly record struct Drawable(Kind Kind, Component Component, int Queue, int Order, float Depth, int Sequence);

    // The frame's drawing steps, made once (a lambda per frame would allocate).
    private readonly Action drawScene, drawCanvases;
    private World? currentWorld;
    private float uiScale;

    public RaylibRenderer(ILog log)
    {
        this.log = log;
        shaders = new ShaderLibrary(log);
        fonts = new FontLibrary(log);
        ui = new UiPainter(fonts, log);
        bloom = new Bloom(log);
        drawScene = () => DrawScene(currentWorld!);
        drawCanvases = () => ui.DrawCanvases(currentWorld!, uiScale);
    }

    /// <summary>Meshes on the card now (for tests and the frame report).</summary>
    public int UploadedMeshes => meshes.Count;
    public string? FontPath => fonts.Path;
    /// <summary>The fonts, for text drawn over the game (the window's notices).</summary>
    internal FontLibrary Fonts => fonts;

    /// <summary>
    /// Has the glyphs of the texts that <paramref name="world"/> shows now made in the background,
    /// at the size they will have in <paramref name="box"/> (called once the scene is built, so
    /// they are being made while the first frame's game step runs).
    /// </summary>
    public void PrepareTexts(World world, Letterbox box, Vector2 pixelScale) =>
        ui.NeedShownTexts(world, box.Height * pixelScale.Y / Screen.height);

    /// <summary>Draw the neon glow over the play field (where the card can make it).</summary>
    public bool BloomEnabled { get; set; } = true;

    /// <summary>The last frame was drawn with the glow.</summary>
    public bool GlowDrawn { get; private set; }

    /// <summary>
    /// Draws one frame of <paramref name="world"/> into <paramref name="box"/> (window pixels;
    /// <paramref name="pixelScale"/> converts them to framebuffer pixels on high-density screens).
    /// </summary>
    public void Render(World world, Letterbox box, Vector2 pixelScale)
    {
        var camera = world.GetService<CameraRegistry>()?.main;
        if (camera is null || !camera.isActiveAndEnabled)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (!warnedNoCamera) { log.Warning("renderer: the scene has no camera; nothing to draw"); warnedNoCamera = true; }
            meshes.EndFrame();
            glow.EndFrame();
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        int fbW = (int)MathF.Round(Raylib.GetScreenWidth() * pixelScale.X), fbH = (int)MathF.Round(Raylib.GetScreenHeight() * pixelScale.Y);
        int vx = (int)(box.X * pixelScale.X), vy = (int)((Raylib.GetScreenHeight() - box.Y - box.Height) * pixelScale.Y);
        int vw = (int)(box.Width * pixelScale.X), vh = (int)(box.Height * pixelScale.Y);
        CollectScene(world);
        currentWorld = world;
        BeginGlowArea(camera, vw, vh);
        var background = Convert.ToRay(Backdrop(camera) ?? camera.backgroundColor);
        bool withBloom = BloomEnabled && bloom.Prepare(vw, vh);
        GlowDrawn = withBloom;
        try
        {
            // The play field straight into the frame; the glow over it; then the UI crisp on top.
            ClearField(background, box, vx, vy, vw, vh, fbW, fbH);
            Rlgl.Viewport(vx, vy, vw, vh);
            Raylib.BeginScissorMode(box.X, box.Y, box.Width, box.Height);
            WithCamera(camera, drawScene);
            if (withBloom)
            {
                // The glow's own passes draw into small textures of their own: no scissor there.
                Raylib.EndScissorMode();
                bloom.AddGlow(vx, vy, glowArea);
                Raylib.BeginScissorMode(box.X, box.Y, box.Width, box.Height);
                Rlgl.Viewport(vx, vy, vw, vh);
            }
            uiScale = vh / (float)Screen.height;
            WithCamera(camera, drawCanvases);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.Viewport(0, 0, fbW, fbH);
            Raylib.EndScissorMode();
            meshes.EndFrame();
            glow.EndFrame();
            currentWorld = null;
        }
    }

    /// <summary>
    /// The frame cleared: the letterbox to the play field's background, the bars round it (if
    /// any) to black. A letterbox filling the frame is cleared once.
    /// </summary>
    private static void ClearField(Raylib_cs.Color background, Letterbox box, int vx, int vy, int vw, int vh, int fbW, int fbH)
    {
        if (vx <= 0 && vy <= 0 && vw >= fbW && vh >= fbH)
        {
            Raylib.ClearBackground(background);
            return;
        }
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginScissorMode(box.X, box.Y, box.Width, box.Height);
        Raylib.ClearBackground(background);
        Raylib.EndScissorMode();
    }

    /// <summary>Draws with the camera's orthographic view on the current viewport.</summary>
    private static void WithCamera(Camera camera, Action draw)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        float halfH = camera.orthographicSize;
        float halfW = halfH * Screen.width / Screen.height;
        Rlgl.Ortho(-halfW, halfW, -halfH, halfH, -1000, 1000);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Convert.ToRay(ViewMatrix(camera)));
        try { draw(); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Rlgl.PopMatrix();
        }
    }

    /// <summary>World to the camera's eye: move the camera to the origin, then turn z around (the
    /// scene's z points away from the viewer, OpenGL's toward).</summary>
    public static Matrix4x4 ViewMatrix(Camera camera)
    {
        var t = camera.transform;
        var worldToCamera = Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
        return worldToCamera * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>The scene's renderers of this frame, in drawing order.</summary>
    private void CollectScene(World world)
    {
        drawables.Clear();
        skipBackdrop = false;
        int seq = 0;
        // By index: the roots as an interface would hand out an enumerator object every frame.
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], ref seq);
        drawables.Sort(static (a, b) =>
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        });
    }

    /// <summary>
    /// The play field's backdrop: when the first thing drawn is an opaque mesh in the background
    /// look that covers the whole view, the frame is simply cleared to its colour instead (the
    /// same picture without a full-screen pass). Null otherwise.
    /// </summary>
    private Color? Backdrop(Camera camera)
    {
        if (drawables.Count == 0 || drawables[0].Kind != Kind.Mesh) return null;
        var r = (MeshRenderer)drawables[0].Component;
        var m = r.sharedMaterial!;
        if (m.shaderName != ShaderNames.Background || m.color.a < 0.999f) return null;
        var b = r.bounds;
        float halfH = camera.orthographicSize, halfW = halfH * Screen.width / Screen.height;
        var c = camera.transform.position;
        if (b.min.X > c.X - halfW || b.max.X < c.X + halfW || b.min.Y > c.Y - halfH || b.max.Y < c.Y + halfH) return null;
        // A turned camera or a tilted quad would need a real test: only the plain case is taken.
        if (camera.transform.rotation != System.Numerics.Quaternion.Identity) return null;
        if (r.transform.rotation != System.Numerics.Quaternion.Identity) return null;
        skipBackdrop = true;
        var k = m.color;
        return new Color(k.r, k.g, k.b, 1f);
    }

    private void DrawScene(World world)
    {
        for (int i = skipBackdrop ? 1 : 0; i < drawables.Count; i++)
        {
            var d = drawables[i];
            switch (d.Kind)
            {
                case Kind.Mesh: DrawMesh((MeshRenderer)d.Component); break;
                case Kind.Line: DrawLine((LineRenderer)d.Component); break;
                case Kind.Particles: DrawParticles((ParticleSystem)d.Component); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    private void Collect(GameObject go, ref int seq)
    {
        if (!go.activeInHierarchy) return;
        var mr = go.GetComponent<MeshRenderer>();
        if (mr is not null && mr.enabled && mr.sharedMaterial is Material mm && mr.Mesh is { vertexCount: > 0 })
            drawables.Add(new(Kind.Mesh, mr, mm.renderQueue, mr.sortingOrder, mr.bounds.center.Z, seq++));
        var lr = go.GetComponent<LineRenderer>();
        if (lr is not null && lr.enabled && lr.positionCount >= 2)
            drawables.Add(new(Kind.Line, lr, lr.sharedMaterial?.renderQueue ?? 3000, lr.sortingOrder, lr.bounds.center.Z, seq++));
        var ps = go.GetComponent<ParticleSystem>();
        if (ps is not null && ps.enabled && ps.particleCount > 0)
            drawables.Add(new(Kind.Particles, ps, 3000, 0, go.transform.position.Z, seq++));
        for (int i = 0; i < go.transform.childCount; i++) Collect(go.transform.GetChild(i).gameObject, ref seq);
    }

    private static void SetBlend(BlendMode mode) =>
        Raylib.BeginBlendMode(mode == BlendMode.Additive ? RayBlend.Additive : RayBlend.Alpha);

    // ---- where the glow can be: the boxes of what is drawn, in scene pixels ----

    private GlowArea glowArea;
    private bool glowAreaWhole;
    private float areaLeft, areaBottom, areaScaleX, areaScaleY;

    private void BeginGlowArea(Camera camera, int vw, int vh)
    {
        float halfH = camera.orthographicSize, halfW = halfH * Screen.width / Screen.height;
        var c = camera.transform.position;
        areaLeft = c.X - halfW;
        areaBottom = c.Y - halfH;
        areaScaleX = vw / (2f * halfW);
        areaScaleY = vh / (2f * halfH);
        // A turned camera would need the boxes turned too: the glow then goes everywhere.
        glowAreaWhole = camera.transform.rotation != Quaternion.Identity;
        glowArea = glowAreaWhole ? GlowArea.All(vw, vh) : default;
    }

    /// <summary>Adds a world-space box (grown by <paramref name="margin"/> world units) to where the glow can be.</summary>
    private void Glows(Vector3 min, Vector3 max, float margin = 0f)
    {
        if (glowAreaWhole) return;
        glowArea.Add((min.X - margin - areaLeft) * areaScaleX, (min.Y - margin - areaBottom) * areaScaleY,
            (max.X + margin - areaLeft) * areaScaleX, (max.Y + margin - areaBottom) * areaScaleY);
    }

    private void DrawMesh(MeshRenderer renderer)
    {
        var material = renderer.sharedMaterial!;
        var parts = meshes.Get(renderer.Mesh!);
        if (parts.Length == 0) return;
        // The play field's own background (a dim flat colour) is below the glow's knee.
        if (material.shaderName != ShaderNames.Background)
        {
            var b = renderer.bounds;
            Glows(b.min, b.max, LampGlow.IsLamp(material) ? LampGlow.Width : 0f);
        }
        var program = shaders.For(material);
        Rlgl.DrawRenderBatchActive();
        SetBlend(material.blend);
        shaders.Apply(program, material, 1f);
        var model = Convert.ToRay(renderer.transform.localToWorldMatrix);
        foreach (var part in parts) Raylib.DrawMesh(part, program.Material, model);
        if (LampGlow.IsLamp(material)) DrawGlow(renderer.Mesh!, program, model);
    }

    /// <summary>A lamp's glow: its halo mesh in the lamp's own look, with "_Halo" set.</summary>
    private void DrawGlow(Engine.Mesh lamp, ShaderLibrary.Program program, Matrix4x4 model)
    {
        var parts = meshes.Get(glow.For(lamp));
        if (parts.Length == 0) return;
        shaders.SetFloat(program, "_Halo", 1f);
        foreach (var part in parts) Raylib.DrawMesh(part, program.Material, model);
        shaders.SetFloat(program, "_Halo", 0f);
    }

    private void DrawLine(LineRenderer line)
    {
        var positions = line.Positions;
        var toWorld = line.useWorldSpace ? Matrix4x4.Identity : line.transform.localToWorldMatrix;
        points2.Clear();
        float z = 0;
        foreach (var p in positions)
        {
            var w = line.useWorldSpace ? p : Vector3.Transform(p, toWorld);
            points2.Add(new Vector2(w.X, w.Y));
            z = w.Z;
        }
        float w0 = line.startWidth, w1 = line.endWidth;
        int n = LineStrip.Build(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points2), w0, w1, left, right, kept, fractions);
        if (n < 2) return;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var p in points2)
        {
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        Glows(new Vector3(lo, 0), new Vector3(hi, 0), MathF.Max(line.startWidth, line.endWidth) * GlowLine.GlowScale);
        var tint = line.sharedMaterial?.color ?? Color.white;
        SetBlend(line.sharedMaterial?.blend ?? BlendMode.Alpha);
        GlowLine.Draw(left, right, n, new GlowLine.Gradient(line.startColor, line.endColor, tint, fractions), z);
    }

    private void DrawParticles(ParticleSystem ps)
    {
        if (!glowAreaWhole)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            float size = 0f;
            foreach (ref readonly var p in ps.Particles)
            {
                lo = Vector3.Min(lo, p.position);
                hi = Vector3.Max(hi, p.position);
                size = MathF.Max(size, p.size);
            }
            // A streak reaches behind its particle: a generous margin.
            if (lo.X <= hi.X) Glows(lo, hi, size * SparkSprites.GlowScale * (1f + SparkSprites.MaxTail));
        }
        sparks.Draw(ps);
    }

    public void Dispose()
    {
        bloom.Dispose();
        meshes.Dispose();
        shaders.Dispose();
        ui.Dispose();
        fonts.Dispose();
        sparks.Dispose();
    }
}

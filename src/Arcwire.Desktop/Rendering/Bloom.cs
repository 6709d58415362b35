using System.Numerics;
using Arcwire.Engine;
using Raylib_cs;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The neon glow over the play field. The scene is drawn straight into the frame (the window, or
/// the texture a tool draws into); then its letterbox is copied, filtered, down to a small texture
/// (640 pixels high whatever the window) and its bright parts down once more to half that (about
/// 320 pixels high, a quarter of the full 720 × 1280). The glow is that level softened a little
/// (the tight hot halo round every tube) plus the same level spread wide by a Gaussian of many
/// taps two of its pixels apart (the faint haze further out); it is laid back over the frame as a
/// screen (it fills the dark around a tube but cannot wash the tube itself out to white). Only
/// that last step touches every pixel of the frame, and it reads one small texture: the glow
/// costs nearly the same in a large window as in a small one.
///
/// Three passes (copy, bright parts, glow) besides the lay-back: a software renderer finishes
/// each pass before the next may read it, with all its threads, so a pass costs far more than
/// its few pixels; the haze reads the bright level itself rather than a level of its own.
///
/// A card that cannot make the textures (or the shaders, or copy between framebuffers) leaves
/// the scene drawn without glow: <see cref="Prepare"/> answers false and the failure is logged once.
/// </summary>
internal sealed class Bloom : IDisposable
{
    /// <summary>Height of the first glow level in pixels (at most half the scene's).</summary>
    public const int BaseHeight = 320;
    /// <summary>The wide haze's Gaussian: its spread (sigma) and reach, in haze pixels (two of the first level's).</summary>
    public const float WideSigma = 2.2f, WideReach = 5.5f;
    /// <summary>How the tight halo and the wide haze are mixed (a wide even area glows 1 + wide as bright).</summary>
    public const float TightWeight = 1f, WideWeight = 0.9f;
    /// <summary>Brightness (largest channel) where the glow starts, and where it is at full strength.</summary>
    public static readonly Vector2 Knee = new(0.28f, 0.95f);
    /// <summary>How strongly the glow is laid back over the scene (1: a wide bright area glows as bright as it is).</summary>
    public const float Intensity = 1.8f;
    private const float TotalWeight = TightWeight + WideWeight;

    // Blend factors of the lay-back: colour = glow × (1 − frame) + frame, alpha kept.
    private const int GlZero = 0, GlOne = 1, GlOneMinusDstColor = 0x0307, GlFuncAdd = 0x8006;

    private sealed class Target
    {
        public uint Fbo;
        public uint Texture;
        public int Width, Height;
    }

    /// <summary>The first level's size for a scene of <paramref name="width"/> × <paramref name="height"/> (the copy is twice that).</summary>
    public static (int Width, int Height) FirstLevel(int width, int height)
    {
        float factor = MathF.Max(2f, height / (float)BaseHeight);
        return (Math.Max(1, (int)MathF.Round(width / factor)), Math.Max(1, (int)MathF.Round(height / factor)));
    }

    private readonly ILog log;
    private Shader prefilter, glow, layBack;
    private int locPreKnee, locGlowTight, locGlowWide, locGlowWeights, locLayIntensity;
    private bool shadersLoaded;
    private Target? copy, first, result;
    private int sceneWidth, sceneHeight;
    private bool failed;

    public Bloom(ILog log) { this.log = log; }

    /// <summary>Makes (or remakes, after a resize) the textures for a scene of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public bool Prepare(int width, int height)
    {
        if (failed) return false;
        if (width < 8 || height < 8) return false;
        if (!shadersLoaded && !LoadShaders()) return Fail("the glow shaders did not compile");
        if (copy is not null && sceneWidth == width && sceneHeight == height) return true;
        if (!GlBlit.Available) return Fail("the card cannot copy between framebuffers");
        // Making framebuffers binds them: the caller's target is bound again afterwards.
        uint before = GlState.DrawFramebuffer();
        try { return Remake(width, height); }
        finally { Bind(before); }
    }

    private bool Remake(int width, int height)
    {
        Release();
        var (w, h) = FirstLevel(width, height);
        copy = Make(w * 2, h * 2);
        if (copy is null) return Fail($"no {w * 2}x{h * 2} render texture");
        first = Make(w, h);
        result = Make(w, h);
        if (first is null || result is null) return Fail($"no {w}x{h} render texture");
        sceneWidth = width;
        sceneHeight = height;
        return true;
    }

    /// <summary>
    /// Makes the glow of what has been drawn into the current framebuffer's rectangle
    /// (<paramref name="x"/>, <paramref name="y"/>) of the size given to <see cref="Prepare"/>
    /// (framebuffer pixels, origin bottom-left) and lays it back over <paramref name="area"/> of it
    /// (where something was drawn that can glow; the glow reaches <see cref="Reach"/> beyond it).
    /// The caller's framebuffer is bound again afterwards; no scissor may be on.
    /// </summary>
    public void AddGlow(int x, int y, GlowArea area)
    {
        if (area.IsEmpty) return;
        Rlgl.DrawRenderBatchActive();
        uint outer = GlState.DrawFramebuffer();
        var c = copy!;
        // Only what the lay-back will read is made. It covers what glows grown by the reach; the
        // glow there reads the bright level at most a reach further out, the bright level reads
        // the copy under it. Outside, the small textures keep an older frame that no step reads
        // (the scissor cuts what the copy and the passes write, not where they sample).
        var (x0, y0, x1, y1) = area.Clamp(Reach, sceneWidth, sceneHeight);
        var (rx0, ry0, rx1, ry1) = area.Clamp(2 * Reach, sceneWidth, sceneHeight);
        Rlgl.EnableScissorTest();
        Within(c, rx0, ry0, rx1, ry1);
        GlBlit.Copy(outer, x, y, sceneWidth, sceneHeight, c.Fbo, c.Width, c.Height);

        // Bright parts down to the first level: the four texels of the copy under each pixel.
        var f = first!;
        Raylib.SetShaderValue(prefilter, locPreKnee, Knee, ShaderUniformDataType.Vec2);
        Within(f, rx0, ry0, rx1, ry1);
        Pass(prefilter, c, f);
        // The glow: the first level softened, and spread wide.
        var g = result!;
        Raylib.SetShaderValue(glow, locGlowTight, new Vector2(1f / f.Width, 1f / f.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(glow, locGlowWide, new Vector2(2f / f.Width, 2f / f.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(glow, locGlowWeights, new Vector2(TightWeight, WideWeight), ShaderUniformDataType.Vec2);
        Within(g, x0, y0, x1, y1);
        Pass(glow, f, g);
        Rlgl.DisableScissorTest();

        // Laid back over the scene, where there is any (the one pass over the frame's own pixels).
        Bind(outer);
        Rlgl.Viewport(x + x0, y + y0, x1 - x0, y1 - y0);
        Raylib.SetShaderValue(layBack, locLayIntensity, Intensity / TotalWeight, ShaderUniformDataType.Float);
        Rlgl.SetBlendFactorsSeparate(GlOneMinusDstColor, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        Quad(layBack, g.Texture, x0 / (float)sceneWidth, y0 / (float)sceneHeight, x1 / (float)sceneWidth, y1 / (float)sceneHeight);
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// How far the glow reaches beyond what glows, in scene pixels: the wide haze's reach and the
    /// filters before it, in haze pixels, scaled up.
    /// </summary>
    public int Reach => first is Target f ? (int)MathF.Ceiling((WideReach + 3f) * 2f * sceneHeight / f.Height) : 0;

    /// <summary>The scissor on <paramref name="t"/> round the scene rectangle given, a texel to spare on every side.</summary>
    private void Within(Target t, int x0, int y0, int x1, int y1)
    {
        int a = Math.Max(0, (int)MathF.Floor(x0 * (float)t.Width / sceneWidth) - 1), b = Math.Max(0, (int)MathF.Floor(y0 * (float)t.Height / sceneHeight) - 1);
        int c = Math.Min(t.Width, (int)MathF.Ceiling(x1 * (float)t.Width / sceneWidth) + 1), d = Math.Min(t.Height, (int)MathF.Ceiling(y1 * (float)t.Height / sceneHeight) + 1);
        Rlgl.Scissor(a, b, c - a, d - b);
    }

    private static void Bind(uint framebuffer)
    {
        if (framebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(framebuffer);
    }

    private static void Pass(Shader shader, Target from, Target to)
    {
        Rlgl.EnableFramebuffer(to.Fbo);
        Rlgl.Viewport(0, 0, to.Width, to.Height);
        Quad(shader, from.Texture);
    }

    /// <summary>One quad over the whole viewport, <paramref name="texture"/>'s part (u0, v0)-(u1, v1) on it.</summary>
    private static void Quad(Shader shader, uint texture, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        // The caller sets its own view again afterwards (the matrix stack is not used: it is shared
        // between the two modes).
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, 1, 0, 1, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.BeginShaderMode(shader);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(1, 0);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(0, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
    }

    private bool LoadShaders()
    {
        prefilter = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, PrefilterFragment);
        glow = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, GlowFragment);
        layBack = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, LayBackFragment);
        shadersLoaded = true;
        if (!Raylib.IsShaderValid(prefilter) || !Raylib.IsShaderValid(glow) || !Raylib.IsShaderValid(layBack))
            return false;
        locPreKnee = Raylib.GetShaderLocation(prefilter, "uKnee");
        locGlowTight = Raylib.GetShaderLocation(glow, "uTight");
        locGlowWide = Raylib.GetShaderLocation(glow, "uWideTexel");
        locGlowWeights = Raylib.GetShaderLocation(glow, "uWeights");
        locLayIntensity = Raylib.GetShaderLocation(layBack, "uIntensity");
        return true;
    }

    private static unsafe Target? Make(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex == 0) { Rlgl.DisableFramebuffer(); Rlgl.UnloadFramebuffer(fbo); return null; }
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(tex, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            return null;
        }
        return new Target { Fbo = fbo, Texture = tex, Width = width, Height = height };
    }

    private bool Fail(string why)
    {
        failed = true;
        Release();
        log.Warning($"renderer: {why}; drawing without the glow");
        return false;
    }

    private static void Free(Target? t)
    {
        if (t is null) return;
        Rlgl.UnloadFramebuffer(t.Fbo);
        Rlgl.UnloadTexture(t.Texture);
    }

    private void Release()
    {
        Free(copy);
        copy = null;
        Free(first);
        first = null;
        Free(result);
        result = null;
    }

    public void Dispose()
    {
        Release();
        if (shadersLoaded)
        {
            foreach (var s in new[] { prefilter, glow, layBack })
                if (s.Id != 0 && Raylib.IsShaderValid(s)) Raylib.UnloadShader(s);
            shadersLoaded = false;
        }
    }

    // ---- shaders (GLSL 330, drawn with ShaderSources.QuadVertex) ----

    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """;

    /// <summary>
    /// The bright parts: a soft knee on the largest channel (so colours stay saturated) of each of
    /// the four texels of the copy under a pixel, averaged. The copy is twice the size, so the
    /// four are read whole (no filtering to do).
    /// </summary>
    public const string PrefilterFragment = Head + """
        uniform vec2 uKnee;
        vec3 bright(vec3 c)
        {
            float m = max(c.r, max(c.g, c.b));
            return c * smoothstep(uKnee.x, uKnee.y, m);
        }
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy) * 2;
            vec3 sum = bright(texelFetch(texture0, p, 0).rgb)
                     + bright(texelFetch(texture0, p + ivec2(1, 0), 0).rgb)
                     + bright(texelFetch(texture0, p + ivec2(0, 1), 0).rgb)
                     + bright(texelFetch(texture0, p + ivec2(1, 1), 0).rgb);
            finalColor = vec4(sum * 0.25, 1.0);
        }
        """;

    // (Before the shader that is made from it: static fields are set in this order.)
    /// <summary>The haze's taps round the centre, unit spread (times <see cref="WideReach"/>).</summary>
    private static readonly Vector2[] Disc =
    [
        new(0.1443f, 0.0000f), new(-0.1843f, 0.1689f), new(0.0282f, -0.3215f), new(0.2324f, 0.3031f), new(-0.4264f, -0.0754f), new(0.4039f, -0.2569f),
        new(-0.1351f, 0.5026f), new(-0.2577f, -0.4961f), new(0.5590f, 0.2041f), new(-0.5816f, 0.2401f), new(0.2803f, -0.5991f), new(0.2072f, 0.6605f),
        new(-0.6244f, -0.3619f), new(0.7325f, -0.1610f), new(-0.4470f, 0.6359f), new(-0.1033f, -0.7970f), new(0.6340f, 0.5343f), new(-0.8532f, 0.0353f),
        new(0.6223f, -0.6193f), new(-0.0416f, 0.9004f), new(-0.5922f, -0.7096f), new(0.9380f, 0.1262f), new(-0.7948f, 0.5530f), new(0.2172f, -0.9654f),
    ];

    /// <summary>
    /// The glow at the first level's size: the level softened by four taps half a pixel out (the
    /// tight halo), plus the level under a Gaussian ("WideSigma", out to "WideReach" haze pixels,
    /// each two of the level's) sampled at 24 taps spread evenly over the disc (a sunflower
    /// pattern) and the centre (the haze), their offsets and weights written into the shader as numbers.
    /// </summary>
    public static readonly string GlowFragment = Head + """
        uniform vec2 uTight;
        uniform vec2 uWideTexel;
        uniform vec2 uWeights;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 h = uTight * 0.5;
            vec3 tight = texture(texture0, uv + vec2(-h.x, -h.y)).rgb + texture(texture0, uv + vec2(h.x, -h.y)).rgb
                       + texture(texture0, uv + vec2(-h.x, h.y)).rgb + texture(texture0, uv + vec2(h.x, h.y)).rgb;
            vec3 wide = texture(texture0, uv).rgb;
        TAPS
            finalColor = vec4(tight * 0.25 * uWeights.x + wide * NORM * uWeights.y, 1.0);
        }
        """.Replace("TAPS", WideTaps(out float total), StringComparison.Ordinal).Replace("NORM", Number(1f / total), StringComparison.Ordinal);

    /// <summary>One line of shader per tap of the haze, its Gaussian weight worked out here; <paramref name="total"/> is the weights' sum with the centre's 1.</summary>
    private static string WideTaps(out float total)
    {
        var lines = new System.Text.StringBuilder();
        total = 1f;
        foreach (var d in Disc)
        {
            var o = d * WideReach;
            float w = MathF.Exp(-Vector2.Dot(o, o) / (2f * WideSigma * WideSigma));
            total += w;
            lines.Append("    wide += texture(texture0, uv + vec2(").Append(Number(o.X)).Append(", ").Append(Number(o.Y))
                .Append(") * uWideTexel).rgb * ").Append(Number(w)).Append(";\n");
        }
        return lines.ToString();
    }

    private static string Number(float v) => v.ToString("0.0######", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The glow as it is laid over the scene (blended as a screen: glow × (1 − scene) + scene),
    /// eased so it never clips hard.
    /// </summary>
    public const string LayBackFragment = Head + """
        uniform float uIntensity;
        void main()
        {
            vec3 glow = texture(texture0, fragTexCoord).rgb * uIntensity;
            glow = glow / (1.0 + 0.35 * glow);
            // A faint wide glow over a dark field would show its 8-bit steps as rings: dither them.
            float n = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            finalColor = vec4(glow + (n - 0.5) / 255.0, 1.0);
        }
        """;
}

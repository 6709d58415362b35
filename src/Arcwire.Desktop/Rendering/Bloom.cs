using System.Numerics;
using Arcwire.Engine;
using Raylib_cs;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The neon glow over the play field. The scene is drawn straight into the frame (the window, or
/// the texture a tool draws into); then its letterbox is copied, filtered, down to a small texture
/// (640 pixels high whatever the window) and its bright parts down once more to half that (about
/// 320 pixels high, a quarter of the full 720 × 1280) and to half again. The glow is the first of
/// these softened a little (the tight hot halo round every tube) plus the second spread wide by a
/// Gaussian of many taps (the faint haze further out); it is laid back over the frame as a screen
/// (it fills the dark around a tube but cannot wash the tube itself out to white). Only that last
/// step touches every pixel of the frame, and it reads one small texture: the glow costs nearly
/// the same in a large window as in a small one.
///
/// A card that cannot make the textures (or the shaders, or copy between framebuffers) leaves
/// the scene drawn without glow: <see cref="Prepare"/> answers false and the failure is logged once.
/// </summary>
internal sealed class Bloom : IDisposable
{
    /// <summary>Height of the first glow level in pixels (at most half the scene's).</summary>
    public const int BaseHeight = 320;
    /// <summary>Glow levels: the tight one (a quarter of the scene) and the wide one (an eighth).</summary>
    public const int Levels = 2;
    /// <summary>The wide haze's Gaussian: its spread (sigma) and reach, in pixels of the wide level.</summary>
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
    private Shader prefilter, down, glow, layBack;
    private int locPreTexel, locPreKnee, locDownTexel, locGlowTight, locGlowWide, locGlowWideTex, locGlowWeights, locLayIntensity;
    private bool shadersLoaded;
    private Target? copy;
    private readonly Target?[] chain = new Target?[Levels];
    private Target? result;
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
        result = Make(w, h);
        if (result is null) return Fail($"no {w}x{h} render texture");
        for (int i = 0; i < Levels; i++)
        {
            chain[i] = Make(w, h);
            if (chain[i] is null) return Fail($"no {w}x{h} render texture");
            w = Math.Max(1, (w + 1) / 2);
            h = Math.Max(1, (h + 1) / 2);
        }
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
        GlBlit.Copy(outer, x, y, sceneWidth, sceneHeight, c.Fbo, c.Width, c.Height);

        // Bright parts down to the first level: the four texels of the copy under each pixel.
        var first = chain[0]!;
        Raylib.SetShaderValue(prefilter, locPreTexel, new Vector2(1f / c.Width, 1f / c.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(prefilter, locPreKnee, Knee, ShaderUniformDataType.Vec2);
        Pass(prefilter, c, first);
        var wide = chain[1]!;
        Raylib.SetShaderValue(down, locDownTexel, new Vector2(1f / first.Width, 1f / first.Height), ShaderUniformDataType.Vec2);
        Pass(down, first, wide);
        // The glow: the tight level softened, and the wide one spread.
        var g = result!;
        Raylib.SetShaderValue(glow, locGlowTight, new Vector2(1f / first.Width, 1f / first.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(glow, locGlowWide, new Vector2(1f / wide.Width, 1f / wide.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(glow, locGlowWideTex, 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(glow, locGlowWeights, new Vector2(TightWeight, WideWeight), ShaderUniformDataType.Vec2);
        Pass(glow, first, g, second: wide.Texture);

        // Laid back over the scene, where there is any (the one pass over the frame's own pixels).
        Bind(outer);
        var (x0, y0, x1, y1) = area.Clamp(Reach, sceneWidth, sceneHeight);
        Rlgl.Viewport(x + x0, y + y0, x1 - x0, y1 - y0);
        Raylib.SetShaderValue(layBack, locLayIntensity, Intensity / TotalWeight, ShaderUniformDataType.Float);
        Rlgl.SetBlendFactorsSeparate(GlOneMinusDstColor, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        Quad(layBack, g.Texture, 0, x0 / (float)sceneWidth, y0 / (float)sceneHeight, x1 / (float)sceneWidth, y1 / (float)sceneHeight);
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// How far the glow reaches beyond what glows, in scene pixels: the wide haze's reach and the
    /// filters before it, in pixels of the wide level, scaled up.
    /// </summary>
    public int Reach => chain[1] is Target wide ? (int)MathF.Ceiling((WideReach + 3f) * sceneHeight / wide.Height) : 0;

    private static void Bind(uint framebuffer)
    {
        if (framebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(framebuffer);
    }

    private static void Pass(Shader shader, Target from, Target to, uint second = 0)
    {
        Rlgl.EnableFramebuffer(to.Fbo);
        Rlgl.Viewport(0, 0, to.Width, to.Height);
        Quad(shader, from.Texture, second);
    }

    /// <summary>One quad over the whole viewport, texture <paramref name="texture"/> on unit 0 (and <paramref name="second"/> on unit 1).</summary>
    private static void Quad(Shader shader, uint texture, uint second = 0, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        // The caller sets its own view again afterwards (the matrix stack is not used: it is shared
        // between the two modes).
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, 1, 0, 1, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.BeginShaderMode(shader);
        if (second != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(second);
            Rlgl.ActiveTextureSlot(0);
        }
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
        if (second != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Raylib.EndShaderMode();
    }

    private bool LoadShaders()
    {
        prefilter = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, PrefilterFragment);
        down = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, DownFragment);
        glow = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, GlowFragment);
        layBack = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, LayBackFragment);
        shadersLoaded = true;
        if (!Raylib.IsShaderValid(prefilter) || !Raylib.IsShaderValid(down) || !Raylib.IsShaderValid(glow) || !Raylib.IsShaderValid(layBack))
            return false;
        locPreTexel = Raylib.GetShaderLocation(prefilter, "uTexel");
        locPreKnee = Raylib.GetShaderLocation(prefilter, "uKnee");
        locDownTexel = Raylib.GetShaderLocation(down, "uTexel");
        locGlowTight = Raylib.GetShaderLocation(glow, "uTight");
        locGlowWide = Raylib.GetShaderLocation(glow, "uWideTexel");
        locGlowWideTex = Raylib.GetShaderLocation(glow, "uWide");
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
        Free(result);
        result = null;
        for (int i = 0; i < chain.Length; i++) { Free(chain[i]); chain[i] = null; }
    }

    public void Dispose()
    {
        Release();
        if (shadersLoaded)
        {
            foreach (var s in new[] { prefilter, down, glow, layBack })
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
    /// the four texels of the copy under a pixel, averaged.
    /// </summary>
    public const string PrefilterFragment = Head + """
        uniform vec2 uTexel;
        uniform vec2 uKnee;
        vec3 bright(vec3 c)
        {
            float m = max(c.r, max(c.g, c.b));
            return c * smoothstep(uKnee.x, uKnee.y, m);
        }
        void main()
        {
            vec2 h = uTexel * 0.5;
            vec3 sum = bright(texture(texture0, fragTexCoord + vec2(-h.x, -h.y)).rgb)
                     + bright(texture(texture0, fragTexCoord + vec2( h.x, -h.y)).rgb)
                     + bright(texture(texture0, fragTexCoord + vec2(-h.x,  h.y)).rgb)
                     + bright(texture(texture0, fragTexCoord + vec2( h.x,  h.y)).rgb);
            finalColor = vec4(sum * 0.25, 1.0);
        }
        """;

    /// <summary>Half size: the centre and four diagonal taps one source pixel out.</summary>
    public const string DownFragment = Head + """
        uniform vec2 uTexel;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 sum = texture(texture0, uv).rgb * 4.0;
            sum += texture(texture0, uv + vec2(-uTexel.x, -uTexel.y)).rgb;
            sum += texture(texture0, uv + vec2( uTexel.x, -uTexel.y)).rgb;
            sum += texture(texture0, uv + vec2(-uTexel.x,  uTexel.y)).rgb;
            sum += texture(texture0, uv + vec2( uTexel.x,  uTexel.y)).rgb;
            finalColor = vec4(sum / 8.0, 1.0);
        }
        """;

    /// <summary>
    /// The glow at the tight level's size: the tight level softened by four taps half a pixel out,
    /// plus the wide level under a Gaussian ("WideSigma", out to "WideReach" of its pixels) sampled
    /// at 24 taps spread evenly over the disc (a sunflower pattern) and the centre.
    /// </summary>
    public static readonly string GlowFragment = Head + """
        uniform sampler2D uWide;
        uniform vec2 uTight;
        uniform vec2 uWideTexel;
        uniform vec2 uWeights;
        const int TAPS = 24;
        const vec2 DISC[TAPS] = vec2[TAPS](vec2(0.1443, 0.0000), vec2(-0.1843, 0.1689), vec2(0.0282, -0.3215), vec2(0.2324, 0.3031), vec2(-0.4264, -0.0754), vec2(0.4039, -0.2569), vec2(-0.1351, 0.5026), vec2(-0.2577, -0.4961), vec2(0.5590, 0.2041), vec2(-0.5816, 0.2401), vec2(0.2803, -0.5991), vec2(0.2072, 0.6605), vec2(-0.6244, -0.3619), vec2(0.7325, -0.1610), vec2(-0.4470, 0.6359), vec2(-0.1033, -0.7970), vec2(0.6340, 0.5343), vec2(-0.8532, 0.0353), vec2(0.6223, -0.6193), vec2(-0.0416, 0.9004), vec2(-0.5922, -0.7096), vec2(0.9380, 0.1262), vec2(-0.7948, 0.5530), vec2(0.2172, -0.9654));
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 h = uTight * 0.5;
            vec3 tight = texture(texture0, uv + vec2(-h.x, -h.y)).rgb + texture(texture0, uv + vec2(h.x, -h.y)).rgb
                       + texture(texture0, uv + vec2(-h.x, h.y)).rgb + texture(texture0, uv + vec2(h.x, h.y)).rgb;
            vec3 wide = texture(uWide, uv).rgb;
            float total = 1.0;
            for (int i = 0; i < TAPS; i++)
            {
                vec2 o = DISC[i] * REACH;
                float w = exp(-dot(o, o) / (2.0 * SIGMA * SIGMA));
                wide += texture(uWide, uv + o * uWideTexel).rgb * w;
                total += w;
            }
            finalColor = vec4(tight * 0.25 * uWeights.x + wide / total * uWeights.y, 1.0);
        }
        """.Replace("REACH", WideReach.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture))
           .Replace("SIGMA", WideSigma.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture));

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

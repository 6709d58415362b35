using System.Numerics;
using Arcwire.Engine;
using Raylib_cs;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The neon glow over the play field. The scene is drawn into a texture of the letterbox's size;
/// its bright parts are taken down to a small texture (about 320 pixels high whatever the window,
/// a quarter of the full 720 × 1280) and on through two halvings, each a soft five-tap filter;
/// coming back up, every level is spread with an eight-tap tent (the deepest one wider) and added
/// onto the next larger one, so the glow has a tight hot halo and a wide faint one. The composite
/// puts the scene on the screen with the glow laid over it. The small textures and the few passes
/// (six in all; a software renderer pays for each pass) keep it cheap.
///
/// A card that cannot make the textures (or the shaders) leaves the scene drawn without glow:
/// <see cref="Prepare"/> answers false and the failure is logged once.
/// </summary>
internal sealed class Bloom : IDisposable
{
    /// <summary>Height of the first glow level in pixels (at most half the scene's).</summary>
    public const int BaseHeight = 320;
    /// <summary>Glow levels, the first included.</summary>
    public const int Levels = 3;
    /// <summary>How far apart the deepest level's taps are spread coming back up, in its pixels (1: the plain tent).</summary>
    public const float DeepSpread = 1.5f;
    /// <summary>Brightness (largest channel) where the glow starts, and where it is at full strength.</summary>
    public static readonly Vector2 Knee = new(0.28f, 0.95f);
    /// <summary>How strongly the glow is laid back over the scene (1: a wide bright area glows as bright as it is).</summary>
    public const float Intensity = 1.8f;
    /// <summary>The weight of each level's contribution as it is added onto the next larger one (deepest first).</summary>
    private static readonly float[] UpWeights = [0.6f, 0.8f];

    /// <summary>What the up chain sums a wide even area to: the first level plus each deeper one by its weights.</summary>
    private static float TotalWeight
    {
        get
        {
            float total = 1f, w = 1f;
            for (int i = 0; i < Levels - 1; i++) { w *= UpWeights[Math.Min(UpWeights.Length - 1, Levels - 2 - i)]; total += w; }
            return total;
        }
    }

    private sealed class Target
    {
        public uint Fbo;
        public uint Texture;
        public int Width, Height;
    }

    private readonly ILog log;
    private Shader prefilter, down, up, composite;
    private int locPreTexel, locPreFactor, locPreGrid, locPreKnee, locDownTexel, locUpTexel, locCompBloom, locCompIntensity, locCompOrigin;
    private bool shadersLoaded;
    private Target? scene;
    private readonly Target?[] chain = new Target?[Levels];
    private bool failed;
    private uint outer;

    public Bloom(ILog log) { this.log = log; }

    /// <summary>False for good once making the glow failed on this card (it was logged).</summary>
    public bool Available => !failed;

    /// <summary>The scene texture's size now (0 × 0 before the first frame).</summary>
    public (int Width, int Height) SceneSize => scene is null ? (0, 0) : (scene.Width, scene.Height);

    /// <summary>Makes (or remakes, after a resize) the textures for a scene of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public bool Prepare(int width, int height)
    {
        if (failed) return false;
        if (width < 8 || height < 8) return false;
        if (!shadersLoaded && !LoadShaders()) return Fail("the glow shaders did not compile");
        if (scene is not null && scene.Width == width && scene.Height == height) return true;
        // Making framebuffers binds them: the caller's target is bound again afterwards.
        uint before = GlState.DrawFramebuffer();
        try { return Remake(width, height); }
        finally
        {
            if (before == 0) Rlgl.DisableFramebuffer();
            else Rlgl.EnableFramebuffer(before);
        }
    }

    private bool Remake(int width, int height)
    {
        Release();
        scene = Make(width, height);
        if (scene is null) return Fail($"no {width}x{height} render texture");
        float factor = MathF.Max(2f, height / (float)BaseHeight);
        int w = Math.Max(1, (int)MathF.Round(width / factor)), h = Math.Max(1, (int)MathF.Round(height / factor));
        for (int i = 0; i < Levels; i++)
        {
            chain[i] = Make(w, h);
            if (chain[i] is null) return Fail($"no {w}x{h} render texture");
            w = Math.Max(1, (w + 1) / 2);
            h = Math.Max(1, (h + 1) / 2);
        }
        return true;
    }

    /// <summary>Scene drawing goes into the glow's scene texture from here, cleared to <paramref name="background"/>.</summary>
    public void BeginScene(Raylib_cs.Color background)
    {
        Rlgl.DrawRenderBatchActive();
        // Whoever drew before (the window, or a texture of a tool's) gets the finished picture.
        outer = GlState.DrawFramebuffer();
        Rlgl.EnableFramebuffer(scene!.Fbo);
        Rlgl.Viewport(0, 0, scene.Width, scene.Height);
        Rlgl.ClearColor(background.R, background.G, background.B, 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// Ends the scene, makes the glow, and draws scene and glow into the window's framebuffer at
    /// (<paramref name="x"/>, <paramref name="y"/>) (framebuffer pixels, origin bottom-left).
    /// </summary>
    public void EndScene(int x, int y)
    {
        Rlgl.DrawRenderBatchActive();
        var s = scene!;

        // Bright parts down to the first level: a grid of filtered taps covering each pixel's footprint.
        var first = chain[0]!;
        float factor = s.Height / (float)first.Height;
        int grid = Math.Clamp((int)MathF.Ceiling(factor / 2f), 1, 6);
        Pass(prefilter, s, first, () =>
        {
            Raylib.SetShaderValue(prefilter, locPreTexel, new Vector2(1f / s.Width, 1f / s.Height), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(prefilter, locPreFactor, factor, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(prefilter, locPreGrid, grid, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(prefilter, locPreKnee, Knee, ShaderUniformDataType.Vec2);
        });
        for (int i = 1; i < Levels; i++)
        {
            var src = chain[i - 1]!;
            Pass(down, src, chain[i]!, () =>
                Raylib.SetShaderValue(down, locDownTexel, new Vector2(1f / src.Width, 1f / src.Height), ShaderUniformDataType.Vec2));
        }
        // Back up: each level spread and added onto the next larger one.
        for (int i = Levels - 1; i > 0; i--)
        {
            var src = chain[i]!;
            Pass(up, src, chain[i - 1]!, () =>
                Raylib.SetShaderValue(up, locUpTexel, new Vector2(1f / src.Width, 1f / src.Height) * (i == Levels - 1 ? DeepSpread : 1f), ShaderUniformDataType.Vec2),
                additive: true, weight: UpWeights[Math.Min(UpWeights.Length - 1, Levels - 1 - i)]);
        }

        // The scene with the glow added, into the letterbox.
        RestoreTarget();
        Rlgl.Viewport(x, y, s.Width, s.Height);
        Quad(composite, s.Texture, () =>
        {
            Raylib.SetShaderValue(composite, locCompIntensity, Intensity / TotalWeight, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(composite, locCompBloom, 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(composite, locCompOrigin, new Vector2(x, y), ShaderUniformDataType.Vec2);
        }, first.Texture);
    }

    /// <summary>Drawing goes back to where it went before <see cref="BeginScene"/>.</summary>
    public void RestoreTarget()
    {
        if (outer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(outer);
    }

    private static void Pass(Shader shader, Target from, Target to, Action uniforms, bool additive = false, float weight = 1f)
    {
        Rlgl.EnableFramebuffer(to.Fbo);
        Rlgl.Viewport(0, 0, to.Width, to.Height);
        if (additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Quad(shader, from.Texture, uniforms, 0, weight);
        if (additive) Raylib.EndBlendMode();
    }

    /// <summary>One quad over the whole viewport, texture <paramref name="texture"/> on unit 0 (and <paramref name="second"/> on unit 1).</summary>
    private static void Quad(Shader shader, uint texture, Action uniforms, uint second = 0, float weight = 1f)
    {
        // The caller sets its own view again afterwards (the matrix stack is not used: it is shared
        // between the two modes).
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, 1, 0, 1, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.BeginShaderMode(shader);
        uniforms();
        if (second != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(second);
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, (byte)Math.Clamp(weight * 255f, 0f, 255f));
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 1);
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
        up = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, UpFragment);
        composite = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, CompositeFragment);
        shadersLoaded = true;
        if (!Raylib.IsShaderValid(prefilter) || !Raylib.IsShaderValid(down) || !Raylib.IsShaderValid(up) || !Raylib.IsShaderValid(composite))
            return false;
        locPreTexel = Raylib.GetShaderLocation(prefilter, "uTexel");
        locPreFactor = Raylib.GetShaderLocation(prefilter, "uFactor");
        locPreGrid = Raylib.GetShaderLocation(prefilter, "uGrid");
        locPreKnee = Raylib.GetShaderLocation(prefilter, "uKnee");
        locDownTexel = Raylib.GetShaderLocation(down, "uTexel");
        locUpTexel = Raylib.GetShaderLocation(up, "uTexel");
        locCompBloom = Raylib.GetShaderLocation(composite, "uBloom");
        locCompIntensity = Raylib.GetShaderLocation(composite, "uIntensity");
        locCompOrigin = Raylib.GetShaderLocation(composite, "uOrigin");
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
        Free(scene);
        scene = null;
        for (int i = 0; i < chain.Length; i++) { Free(chain[i]); chain[i] = null; }
    }

    public void Dispose()
    {
        Release();
        if (shadersLoaded)
        {
            foreach (var s in new[] { prefilter, down, up, composite })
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

    /// <summary>The bright parts: a soft knee on the largest channel, so colours stay saturated.</summary>
    public const string PrefilterFragment = Head + """
        uniform vec2 uTexel;
        uniform float uFactor;
        uniform int uGrid;
        uniform vec2 uKnee;
        vec3 bright(vec3 c)
        {
            float m = max(c.r, max(c.g, c.b));
            return c * smoothstep(uKnee.x, uKnee.y, m);
        }
        void main()
        {
            vec3 sum = vec3(0.0);
            float n = float(uGrid);
            for (int j = 0; j < uGrid; j++)
                for (int i = 0; i < uGrid; i++)
                {
                    vec2 o = ((vec2(float(i), float(j)) + 0.5) / n - 0.5) * uFactor;
                    sum += bright(texture(texture0, fragTexCoord + o * uTexel).rgb);
                }
            finalColor = vec4(sum / (n * n), 1.0);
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

    /// <summary>Double size: an eight-tap tent around each pixel; the quad's alpha is the level's weight.</summary>
    public const string UpFragment = Head + """
        uniform vec2 uTexel;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 h = uTexel;
            vec3 sum = texture(texture0, uv + vec2(-2.0 * h.x, 0.0)).rgb;
            sum += texture(texture0, uv + vec2(-h.x, h.y)).rgb * 2.0;
            sum += texture(texture0, uv + vec2(0.0, 2.0 * h.y)).rgb;
            sum += texture(texture0, uv + vec2(h.x, h.y)).rgb * 2.0;
            sum += texture(texture0, uv + vec2(2.0 * h.x, 0.0)).rgb;
            sum += texture(texture0, uv + vec2(h.x, -h.y)).rgb * 2.0;
            sum += texture(texture0, uv + vec2(0.0, -2.0 * h.y)).rgb;
            sum += texture(texture0, uv + vec2(-h.x, -h.y)).rgb * 2.0;
            finalColor = vec4(sum / 12.0, fragColor.a);
        }
        """;

    /// <summary>
    /// The scene with the glow laid over it as a screen (the glow fills the dark around a tube
    /// but cannot wash the tube itself out to white), the glow eased so it never clips hard.
    /// </summary>
    public const string CompositeFragment = Head + """
        uniform sampler2D uBloom;
        uniform float uIntensity;
        uniform vec2 uOrigin;
        void main()
        {
            vec3 base = texelFetch(texture0, ivec2(gl_FragCoord.xy - uOrigin), 0).rgb;
            vec3 glow = texture(uBloom, fragTexCoord).rgb * uIntensity;
            glow = glow / (1.0 + 0.35 * glow);
            // A faint wide glow over a dark field would show its 8-bit steps as rings: dither them.
            float n = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            finalColor = vec4(base + glow * (1.0 - base) + (n - 0.5) / 255.0, 1.0);
        }
        """;
}

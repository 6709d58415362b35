/*
 * Times a fixed, repeatable scene in a real window and prints one line of figures. Run reads the
 * options, opens the window, creates textures and shaders, then loops: move the particles, draw,
 * present. DrawScene paints into whichever target is active, so it serves both the window and the
 * small glow texture; Pass then sends that texture through the shaders, alternating between a and
 * b. Warm-up frames are drawn but not timed. Textures and shaders need the open window, so they
 * are loaded after InitWindow and unloaded before CloseWindow.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Arcwire.Benchmarks;

/// <summary>
/// The floor the game's window is measured against: a plain Raylib-cs program, written the way the
/// window library's own examples do it, that draws a scene like the game's at the same size. 60
/// additive strips (the lamps and the line), 200 additive particles, and a glow: the scene drawn
/// straight into the window and once more at a quarter of the size into a texture, whose bright
/// parts are blurred there in four passes (bright pass, horizontal, vertical, a wide disc) and
/// laid back additively over the scene: the cheapest glow the library's own calls allow. <c>--clear</c> only clears and presents (what the window costs before anything is drawn).
///
/// <c>floor [--frames N] [--warmup W] [--size WxH] [--clear] [--no-glow]</c> prints one line:
/// <c>floor: ... frame median ... ms, p99 ... ms; processor ... ms per frame; first frame presented
/// at (local time); peak resident ... MB</c>. With <c>--frames 1</c> it waits for the display like
/// a player's window (60 a second), so the first frame is timed as the game's is.
/// </summary>
public static class FloorProgram
{
    private const int Strips = 60, StripPoints = 24, Particles = 200;

    /// <summary>
    /// Returns 0 once the result line is printed, and 2 for an unknown argument or when no window
    /// opens.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 300, warmup = 60, width = 720, height = 1280;
        bool clearOnly = false, glow = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--size":
                    var p = args[++i].Split('x');
                    width = int.Parse(p[0], CultureInfo.InvariantCulture);
                    height = int.Parse(p[1], CultureInfo.InvariantCulture);
                    break;
                case "--clear": clearOnly = true; break;
                case "--no-glow": glow = false; break;
                default: Console.Error.WriteLine($"floor: unknown argument {args[i]}"); return 2;
            }
        }
        bool startUp = frames <= 1;
        // No warm-up here, or the first frame would go by before timing starts.
        if (startUp) warmup = 0;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow. AlwaysRunWindow keeps frames coming while the window is minimised.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (startUp ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(width, height, "floor");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("floor: no window"); return 2; }
        // A target of 0 removes the frame cap, so a long run measures work and not waiting.
        Raylib.SetTargetFPS(startUp ? 60 : 0);

        // Whole-number division: 720x1280 gives 180x320.
        int qw = width / 4, qh = height / 4;
        var scene = Raylib.LoadRenderTexture(qw, qh);
        var a = Raylib.LoadRenderTexture(qw, qh);
        var b = Raylib.LoadRenderTexture(qw, qh);
        // The glow is enlarged four times when laid over the window; bilinear filtering keeps its
        // texels from showing as blocks.
        foreach (var t in new[] { scene, a, b }) Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        // A null vertex shader selects Raylib's default one, which supplies the fragTexCoord and
        // fragColor that Head declares.
        var bright = Raylib.LoadShaderFromMemory(null, Bright);
        var blur = Raylib.LoadShaderFromMemory(null, Blur);
        var disc = Raylib.LoadShaderFromMemory(null, Disc);
        int locDir = Raylib.GetShaderLocation(blur, "uDir"), locTexel = Raylib.GetShaderLocation(disc, "uTexel");

        var strip = new Vector2[StripPoints * 2];
        // The fixed seed gives the same particles on every run, so results can be compared.
        var rng = new Random(1);
        var particles = new (Vector2 p, Vector2 v, Color c)[Particles];
        for (int i = 0; i < Particles; i++)
            particles[i] = (new Vector2(rng.Next(width), rng.Next(height)), new Vector2(rng.Next(-200, 200), rng.Next(-200, 200)), Hue(i * 0.013f));

        // Sized up front so that adding samples doesn't grow the list during the timed frames.
        var times = new List<double>(frames);
        var clock = new Stopwatch();
        TimeSpan cpu0 = default;
        long alloc0 = 0;
        string? firstFrame = null;
        float time = 0;
        using var self = Process.GetCurrentProcess();
        for (int frame = 0; frame < warmup + frames && !Raylib.WindowShouldClose(); frame++)
        {
            // The first timed frame only takes the baselines and starts the clock. Each later
            // frame records the time since the same point one iteration before, so a sample spans
            // a whole iteration, presenting included.
            if (frame == warmup)
            {
                self.Refresh();
                cpu0 = self.TotalProcessorTime;
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
            }
            else if (frame > warmup)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
            }
            // A fixed step, whatever the real frame time, so that frame N shows the same picture
            // on a fast or slow machine.
            time += 1f / 60f;
            for (int i = 0; i < Particles; i++)
            {
                // By reference, because the tuple is a value type and changes to a copy would be
                // lost.
                ref var q = ref particles[i];
                q.p += q.v / 60f;
                if (q.p.X < 0 || q.p.X > width) q.v.X = -q.v.X;
                if (q.p.Y < 0 || q.p.Y > height) q.v.Y = -q.v.Y;
            }

            if (clearOnly)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(8, 6, 20, 255));
                Raylib.EndDrawing();
            }
            else
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(8, 6, 20, 255));
                DrawScene(strip, particles, width, height, time);
                if (glow)
                {
                    // The scene once more, at a quarter of the size, into the glow's texture.
                    Raylib.BeginTextureMode(scene);
                    Raylib.ClearBackground(Color.Black);
                    // DrawScene keeps using window coordinates; the scale maps x = 720 to 180 in
                    // the small texture. Push and pop keep it from affecting later drawing.
                    Rlgl.PushMatrix();
                    Rlgl.Scalef(0.25f, 0.25f, 1f);
                    DrawScene(strip, particles, width, height, time);
                    Rlgl.PopMatrix();
                    Raylib.EndTextureMode();
                    // The chain is scene to a, a to b, b to a, a to b. Source and target differ in
                    // each pass, because a texture can't be reliably read while it is being drawn
                    // into.
                    Pass(a, bright, scene.Texture, qw, qh);
                    Raylib.BeginShaderMode(blur);
                    // One texel sideways in texture coordinates, 1/180 for a 720-wide window; the
                    // vertical pass uses the same shader with a new direction.
                    Raylib.SetShaderValue(blur, locDir, new Vector2(1f / qw, 0), ShaderUniformDataType.Vec2);
                    Raylib.EndShaderMode();
                    Pass(b, blur, a.Texture, qw, qh);
                    Raylib.BeginShaderMode(blur);
                    Raylib.SetShaderValue(blur, locDir, new Vector2(0, 1f / qh), ShaderUniformDataType.Vec2);
                    Raylib.EndShaderMode();
                    Pass(a, blur, b.Texture, qw, qh);
                    Raylib.BeginShaderMode(disc);
                    Raylib.SetShaderValue(disc, locTexel, new Vector2(1f / qw, 1f / qh), ShaderUniformDataType.Vec2);
                    Raylib.EndShaderMode();
                    Pass(b, disc, a.Texture, qw, qh);
                    Raylib.BeginBlendMode(BlendMode.Additive);
                    // The negative source height turns the picture upright, since render textures
                    // are stored bottom row first.
                    Raylib.DrawTexturePro(b.Texture, new Rectangle(0, 0, qw, -qh), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
                    Raylib.EndBlendMode();
                }
                Raylib.EndDrawing();
            }
            // Taken after EndDrawing, so the stamp includes presenting the frame.
            if (frame == 0) firstFrame = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        }
        // The last timed frame has no following iteration to record it. With 300 frames the loop
        // adds 299 samples and this adds the 300th. If the window closed during warm-up, the clock
        // never started and nothing is added.
        if (times.Count < frames && clock.IsRunning) times.Add(clock.Elapsed.TotalMilliseconds);
        self.Refresh();
        // Processor time sums all the process's threads, so it can exceed the frame time. Max
        // avoids dividing by zero when there are no samples.
        double cpuMs = (self.TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, times.Count);
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / Math.Max(1, times.Count);
        double peak = PeakResidentMb();

        Raylib.UnloadShader(bright);
        Raylib.UnloadShader(blur);
        Raylib.UnloadShader(disc);
        Raylib.UnloadRenderTexture(scene);
        Raylib.UnloadRenderTexture(a);
        Raylib.UnloadRenderTexture(b);
        Raylib.CloseWindow();

        // Pct picks by position and needs ascending order.
        times.Sort();
        string what = clearOnly ? "clear and present" : glow ? "scene with glow" : "scene without glow";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"floor: {times.Count} frames at {width}x{height}, {what}: frame median {Pct(times, 0.5):0.00} ms, p99 {Pct(times, 0.99):0.00} ms; processor {cpuMs:0.00} ms per frame; allocated per frame: median {bytes} B, mean {bytes} B; first frame presented at {firstFrame}; peak resident {peak:0} MB"));
        return 0;
    }

    /// <summary>
    /// Refills the caller's strip buffer for each strip, so drawing allocates no new vertex array.
    /// </summary>
    private static void DrawScene(Vector2[] strip, (Vector2 p, Vector2 v, Color c)[] particles, int width, int height, float time)
    {
        Raylib.BeginBlendMode(BlendMode.Additive);
        // Strips: tubes of light across the upper part of the screen, gently waving.
        for (int s = 0; s < Strips; s++)
        {
            // Strips start at 10% of the height and the last sits just above 60%: 128 to about 757
            // of 1280, before the wave is added.
            float y0 = height * (0.1f + 0.5f * s / Strips), x0 = width * 0.1f;
            float half = 6f + (s % 4) * 2f;
            for (int i = 0; i < StripPoints; i++)
            {
                float x = x0 + width * 0.8f * i / (StripPoints - 1);
                float y = y0 + 30f * MathF.Sin(time * 1.3f + s * 0.7f + i * 0.4f);
                // Vertices alternate top and bottom, left to right. Swapping the two would reverse
                // the triangles' winding, and back-face culling could hide them.
                strip[2 * i] = new Vector2(x, y - half);
                strip[2 * i + 1] = new Vector2(x, y + half);
            }
            var c = Hue(s / (float)Strips);
            Raylib.DrawTriangleStrip(strip, strip.Length, new Color(c.R, c.G, c.B, (byte)200));
        }
        // Particles: soft dots with a hot centre.
        foreach (var (p, _, c) in particles)
            Raylib.DrawCircleGradient((int)p.X, (int)p.Y, 9f, Color.White, new Color(c.R, c.G, c.B, (byte)0));
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Fills the whole target with the source through one shader. No clear is needed: the quad
    /// covers every pixel and the shaders used here write alpha 1, replacing what was there.
    /// </summary>
    private static void Pass(RenderTexture2D to, Shader shader, Texture2D from, int fromW, int fromH)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(from, new Rectangle(0, 0, fromW, -fromH), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private static Color Hue(float h)
    {
        // Wraps any finite value into 0 to 1, negatives too (-0.25 becomes 0.75), then stretches
        // it over six colour sectors. An input of 0.5 gives 3, x = 1, and so cyan.
        h = (h % 1f + 1f) % 1f * 6f;
        float x = 1f - MathF.Abs(h % 2f - 1f);
        var (r, g, b) = h switch { < 1 => (1f, x, 0f), < 2 => (x, 1f, 0f), < 3 => (0f, 1f, x), < 4 => (0f, x, 1f), < 5 => (x, 0f, 1f), _ => (1f, 0f, x) };
        return new Color((byte)(r * 255), (byte)(g * 255), (byte)(b * 255), (byte)255);
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending list: the median of 300 samples is index 149, and
    /// the 99th percentile of 10 is index 9. An empty list gives 0.
    /// </summary>
    private static double Pct(List<double> sorted, double f) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(f * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>The process's peak resident memory (Linux; 0 elsewhere).</summary>
    public static double PeakResidentMb()
    {
        try
        {
            // The value is in kB, so a line reading 204800 kB returns 200. A missing file raises
            // an IOException and ends in the 0 below.
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>
    /// Comes first in each shader because #version must precede other code. The raw string has no
    /// final line break, so the shader body continues on its last line; that line must not become a
    /// directive or a // comment.
    /// </summary>
    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """;

    /// <summary>
    /// Scales by the brightest channel, which keeps the hue: up to 0.3 turns black, from 0.95
    /// passes unchanged, and 0.625 is halved.
    /// </summary>
    private const string Bright = Head + """
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float m = max(c.r, max(c.g, c.b));
            finalColor = vec4(c * smoothstep(0.3, 0.95, m), 1.0);
        }
        """;

    /// <summary>
    /// Nine samples along uDir. The weights total 0.227 + 2 x 0.387 = 1.001, so overall brightness
    /// is kept.
    /// </summary>
    private const string Blur = Head + """
        uniform vec2 uDir;
        void main()
        {
            float w[5] = float[](0.227, 0.195, 0.122, 0.054, 0.016);
            vec3 s = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < 5; i++)
                s += (texture(texture0, fragTexCoord + uDir * float(i)).rgb + texture(texture0, fragTexCoord - uDir * float(i)).rgb) * w[i];
            finalColor = vec4(s, 1.0);
        }
        """;

    /// <summary>
    /// Twelve samples 30 degrees apart (0.5236 radians), three texels out. The weights total 1 + 12
    /// x 0.5 = 7, hence the division; the 1.5 then brightens the result.
    /// </summary>
    private const string Disc = Head + """
        uniform vec2 uTexel;
        void main()
        {
            vec3 s = texture(texture0, fragTexCoord).rgb;
            for (int i = 0; i < 12; i++)
            {
                float a = float(i) * 0.5236;
                s += texture(texture0, fragTexCoord + vec2(cos(a), sin(a)) * 3.0 * uTexel).rgb * 0.5;
            }
            finalColor = vec4(s / 7.0 * 1.5, 1.0);
        }
        """;
}

using System.Numerics;
using Arcwire.Engine;
using Raylib_cs;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// How particles look: each a soft round glow in its colour around a small hot core that runs
/// towards white, added onto what is below. A particle in flight is drawn drawn out behind itself
/// along its velocity (the way it travelled in the last <see cref="StreakTime"/> seconds, dimmer
/// towards the end), so fast sparks read as streaks and slow ones as dots, the core at the head.
/// The size and colour over a particle's life come from its system (shrinking towards its end
/// size, fading to its end colour).
/// </summary>
internal sealed class SparkSprites : IDisposable
{
    /// <summary>Seconds of travel a streak shows behind a particle.</summary>
    public const float StreakTime = 0.04f;
    /// <summary>The glow's radius in particle sizes (the engine's size is about the visible dot's diameter).</summary>
    public const float GlowScale = 1.6f;
    /// <summary>A streak's tail is at most this many half-widths long.</summary>
    public const float MaxTail = 5f;

    private readonly Shader shader;

    public SparkSprites()
    {
        shader = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the particle shader did not compile");
    }

    /// <summary>
    /// A particle's quad: its half-width, the tail behind it in half-widths, the direction it
    /// travels, and the corners (tail-left, head-left, head-right, tail-right).
    /// </summary>
    public static (float half, float tail, Vector2 along, Corners corners) Quad(Vector2 centre, Vector2 velocity, float size)
    {
        float half = MathF.Max(1e-6f, size * 0.5f * GlowScale);
        float speed = velocity.Length();
        Vector2 along = speed > 1e-5f ? velocity / speed : Vector2.UnitX;
        var across = new Vector2(-along.Y, along.X);
        float tail = MathF.Min(speed * StreakTime / half, MaxTail);
        var head = centre + along * half;
        var end = centre - along * (half * (1f + tail));
        return (half, tail, along, new Corners(end + across * half, head + across * half, head - across * half, end - across * half));
    }

    /// <summary>A quad's four corners, by index 0 to 3 (a value: drawing thousands a second allocates nothing).</summary>
    public readonly struct Corners(Vector2 c0, Vector2 c1, Vector2 c2, Vector2 c3)
    {
        public Vector2 this[int i] => i switch
        {
            0 => c0,
            1 => c1,
            2 => c2,
            3 => c3,
            _ => throw new ArgumentOutOfRangeException(nameof(i)),
        };
    }

    /// <summary>Draws the live particles of <paramref name="ps"/> (added on).</summary>
    public void Draw(ParticleSystem ps)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.CheckRenderBatchLimit(4 * particles.Length);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in particles)
        {
            float size = ParticleSystem.SizeAt(p, ps.endSizeFactor);
            float a = Math.Clamp(p.color.a, 0f, 1f);
            if (size <= 0f || a <= 0.002f) continue;
            var q = p.position;
            var (_, tail, _, k) = Quad(new Vector2(q.X, q.Y), new Vector2(p.velocity.X, p.velocity.Y), size);
            // The colour goes in already faded; its alpha carries the tail's length to the shader.
            Rlgl.Color4ub(Byte(p.color.r * a), Byte(p.color.g * a), Byte(p.color.b * a), Byte(tail / MaxTail));
            // Texture coordinates in half-widths: across -1..1, along from the tail's end to the head.
            Rlgl.TexCoord2f(-1f, -1f - tail); Rlgl.Vertex3f(k[0].X, k[0].Y, q.Z);
            Rlgl.TexCoord2f(-1f, 1f); Rlgl.Vertex3f(k[1].X, k[1].Y, q.Z);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(k[2].X, k[2].Y, q.Z);
            Rlgl.TexCoord2f(1f, -1f - tail); Rlgl.Vertex3f(k[3].X, k[3].Y, q.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    private static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    /// <summary>
    /// The sprite in half-widths: x across, y along (0 at the particle, the head end at 1, the
    /// tail's end at −1 − tail). The glow is a capsule round the particle's path, dimming along
    /// the tail; the hot core sits at the particle. rgb is premultiplied; alpha holds the tail.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float x = fragTexCoord.x, y = fragTexCoord.y;
            float tail = fragColor.a * 5.0;
            float ys = y - clamp(y, -tail, 0.0);
            float glow = exp(-3.2 * (x * x + ys * ys));
            float along = tail > 0.0 ? clamp(-y / tail, 0.0, 1.0) : 0.0;
            glow *= mix(1.0, 0.3, along);
            float core = exp(-20.0 * (x * x + y * y));
            vec3 c = fragColor.rgb;
            float m = max(c.r, max(c.g, c.b));
            vec3 hot = mix(c, vec3(m), 0.75);
            finalColor = vec4(c * glow * 0.85 + hot * core * 1.4, 1.0);
        }
        """;

    public void Dispose() => Raylib.UnloadShader(shader);
}

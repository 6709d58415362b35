using System.Numerics;
using Raylib_cs;
using EngineColor = Arcwire.Engine.Color;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The look of a neon line over a mitred strip (<see cref="LineStrip"/>): a soft glow band
/// <see cref="GlowScale"/> times as wide as the line, strongest along the middle and fading to
/// nothing at its edges, under a core whose middle runs hot towards white. Both follow the strip's
/// mitred joins, so corners neither gap nor double up under additive blending.
/// </summary>
internal static class GlowLine
{
    /// <summary>Half-width of the glow in half-widths of the line.</summary>
    public const float GlowScale = 4.5f;
    /// <summary>Strength of the glow along the middle of the line.</summary>
    public const float GlowAlpha = 0.32f;
    /// <summary>How far the core's middle is mixed towards white.</summary>
    public const float CoreWhite = 0.7f;

    /// <summary>
    /// Row <paramref name="row"/> (0, 1, 2: edge, middle, edge) of band <paramref name="band"/>
    /// (0 glow, 1 core) at a point of colour <paramref name="c"/>: where across the line it lies,
    /// in half-widths, and its colour.
    /// </summary>
    public static (float across, EngineColor colour) Row(int band, int row, EngineColor c)
    {
        if (band == 0)
            return row == 1
                ? (0f, new EngineColor(c.r, c.g, c.b, c.a * GlowAlpha))
                : (row == 0 ? -GlowScale : GlowScale, new EngineColor(c.r, c.g, c.b, 0f));
        return row == 1
            ? (0f, EngineColor.LerpUnclamped(c, new EngineColor(1f, 1f, 1f, c.a), CoreWhite))
            : (row == 0 ? -1f : 1f, c);
    }

    /// <summary>
    /// Emits the triangles of both bands (glow first) for strip pairs
    /// <paramref name="left"/>/<paramref name="right"/> of <paramref name="count"/> points, with the
    /// colour at each point from <paramref name="colourAt"/>; each triangle is three calls of
    /// <paramref name="vertex"/>.
    /// </summary>
    public static void Emit(IReadOnlyList<Vector2> left, IReadOnlyList<Vector2> right, int count,
        Func<int, EngineColor> colourAt, Action<Vector2, EngineColor> vertex) =>
        Emit(left, right, count, new ColourFunction(colourAt), new VertexFunction(vertex));

    /// <summary>The colour at each strip point.</summary>
    public interface IColours
    {
        EngineColor At(int index);
    }

    /// <summary>Where each vertex goes.</summary>
    public interface IVertices
    {
        void Add(Vector2 p, EngineColor c);
    }

    private readonly struct ColourFunction(Func<int, EngineColor> f) : IColours
    {
        public EngineColor At(int index) => f(index);
    }

    private readonly struct VertexFunction(Action<Vector2, EngineColor> f) : IVertices
    {
        public void Add(Vector2 p, EngineColor c) => f(p, c);
    }

    /// <summary>Vertices straight to the window library's batch, at depth z.</summary>
    private readonly struct BatchVertices(float z) : IVertices
    {
        public void Add(Vector2 p, EngineColor c)
        {
            var rc = Convert.ToRay(c);
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            Rlgl.Vertex3f(p.X, p.Y, z);
        }
    }

    /// <summary>The colours of a line running from its start colour to its end colour, tinted.</summary>
    public readonly struct Gradient(EngineColor start, EngineColor end, EngineColor tint, List<float> fractions) : IColours
    {
        public EngineColor At(int index) => EngineColor.LerpUnclamped(start, end, fractions[index]) * tint;
    }

    private static void Emit<TColours, TVertices>(IReadOnlyList<Vector2> left, IReadOnlyList<Vector2> right, int count, TColours colourAt, TVertices vertex)
        where TColours : struct, IColours where TVertices : struct, IVertices
    {
        for (int band = 0; band < 2; band++)
        {
            for (int i = 0; i + 1 < count; i++)
            {
                var ka = colourAt.At(i);
                var kb = colourAt.At(i + 1);
                var ca = (left[i] + right[i]) * 0.5f; var oa = (left[i] - right[i]) * 0.5f;
                var cb = (left[i + 1] + right[i + 1]) * 0.5f; var ob = (left[i + 1] - right[i + 1]) * 0.5f;
                for (int r = 0; r < 2; r++)
                {
                    var (a0, c0) = Row(band, r, ka); var (a1, c1) = Row(band, r + 1, ka);
                    var (b0, d0) = Row(band, r, kb); var (b1, d1) = Row(band, r + 1, kb);
                    Vector2 p0 = ca + oa * a0, p1 = ca + oa * a1, q0 = cb + ob * b0, q1 = cb + ob * b1;
                    vertex.Add(p0, c0); vertex.Add(p1, c1); vertex.Add(q1, d1);
                    vertex.Add(p0, c0); vertex.Add(q1, d1); vertex.Add(q0, d0);
                }
            }
        }
    }

    /// <summary>Draws the bands at depth <paramref name="z"/> with the current blend mode.</summary>
    public static void Draw(List<Vector2> left, List<Vector2> right, int count, Gradient colours, float z)
    {
        Rlgl.CheckRenderBatchLimit(24 * Math.Max(0, count - 1));
        Rlgl.Begin(DrawMode.Triangles);
        Emit(left, right, count, colours, new BatchVertices(z));
        Rlgl.End();
    }
}

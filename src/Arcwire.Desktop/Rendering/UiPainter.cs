using System.Numerics;
using Arcwire.Engine;
using Raylib_cs;
using Color = Arcwire.Engine.Color;
using Image = Arcwire.Engine.Image;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// Draws the canvases: images as shaped quads (the sprite's shape is computed per pixel, so edges
/// stay sharp at any window size), texts with the game's typeface, each faded by its groups.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    /// <summary>Sprite kinds the painter draws, by <see cref="Sprite.kind"/>.</summary>
    public static readonly IReadOnlyDictionary<string, int> SpriteKinds =
        Engine.SpriteKinds.All.Select((kind, number) => (kind, number)).ToDictionary(k => k.kind, k => k.number);

    private readonly FontLibrary fonts;
    private readonly ILog log;
    /// <summary>One program per sprite kind (the kind is a constant in each, so a full-screen grid
    /// pays for the grid alone), compiled when a kind is first drawn.</summary>
    private sealed class SpriteProgram
    {
        public Shader Shader;
        public int Size, Param, FillMethod, Fill, FillOrigin, Clockwise;
    }

    private readonly SpriteProgram?[] programs = new SpriteProgram?[SpriteKinds.Count + 2];

    /// <summary>The grid's two halves, drawn over strips round its lines: the rows, then the columns where no row is.</summary>
    private const int GridRows = 11, GridColumns = 12;
    private readonly HashSet<string> unknownKinds = new();
    private float pixelsPerReference = 1f;
    private int preparedCanvases = -1;

    public UiPainter(FontLibrary fonts, ILog log)
    {
        this.fonts = fonts;
        this.log = log;
        // The plain rectangle is needed at once (and shows that the sprite shaders compile here).
        Program(0);
    }

    private SpriteProgram Program(int kind)
    {
        if (programs[kind] is SpriteProgram ready) return ready;
        var source = kind switch
        {
            GridRows => ShaderSources.SpriteFragmentFor(GridKind, gridPart: 1),
            GridColumns => ShaderSources.SpriteFragmentFor(GridKind, gridPart: 2),
            _ => ShaderSources.SpriteFragmentFor(kind),
        };
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, source);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"the sprite shader of kind {kind} did not compile");
        var p = new SpriteProgram
        {
            Shader = shader,
            Size = Raylib.GetShaderLocation(shader, "uSize"),
            Param = Raylib.GetShaderLocation(shader, "uParam"),
            FillMethod = Raylib.GetShaderLocation(shader, "uFillMethod"),
            Fill = Raylib.GetShaderLocation(shader, "uFill"),
            FillOrigin = Raylib.GetShaderLocation(shader, "uFillOrigin"),
            Clockwise = Raylib.GetShaderLocation(shader, "uClockwise"),
        };
        programs[kind] = p;
        return p;
    }

    /// <summary>
    /// Draws every canvas; <paramref name="pixels"/> is how many screen pixels one reference pixel
    /// covers (texts take their glyphs at that size).
    /// </summary>
    public void DrawCanvases(World world, float pixels)
    {
        var canvases = world.GetService<CanvasRegistry>()?.All;
        if (canvases is null) return;
        bool prepare = false;
        if (pixels != pixelsPerReference || canvases.Count != preparedCanvases)
        {
            // New scale (or new screens): the glyphs of the texts on screen now, side by side; those
            // of every other text after this frame, in the background, so a screen that appears
            // later does not stall on its glyphs.
            pixelsPerReference = pixels;
            preparedCanvases = canvases.Count;
            NeedShownTexts(world, pixels);
            prepare = true;
        }
        // Drawing changes no canvas: the list is walked as it stands (no copy a frame).
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled) Walk(canvases[i].gameObject, 1f);
        Rlgl.DrawRenderBatchActive();
        if (prepare) PrepareAllTexts(canvases, pixels);
    }

    /// <summary>The glyphs of every text of <paramref name="canvases"/>, shown or not, made ahead in the background.</summary>
    /// <remarks>A method of its own: the closure over <paramref name="pixels"/> would otherwise be made on every call of the drawing.</remarks>
    private void PrepareAllTexts(IReadOnlyList<Canvas> canvases, float pixels) =>
        fonts.Prepare(canvases.SelectMany(c => c.gameObject.GetComponentsInChildren<Text>(true)).Select(t => (t.fontSize * pixels, (string?)t.text)));

    /// <summary>Starts the glyphs of the texts on screen now (at <paramref name="pixels"/> screen pixels per reference pixel), side by side in the background.</summary>
    public void NeedShownTexts(World world, float pixels)
    {
        var canvases = world.GetService<CanvasRegistry>()?.All;
        if (canvases is null) return;
        fonts.Need(canvases.Where(c => c.isActiveAndEnabled)
            .SelectMany(c => c.gameObject.GetComponentsInChildren<Text>(false))
            .Where(t => t.enabled).Select(t => (t.fontSize * pixels, (string?)t.text)));
    }

    private void Walk(GameObject go, float parentAlpha)
    {
        if (!go.activeInHierarchy) return;
        float alpha = parentAlpha;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.enabled) alpha *= group.alpha;
        if (alpha <= 0.001f) return;
        var image = go.GetComponent<Image>();
        if (image is not null && image.enabled) DrawImage(image, alpha);
        var text = go.GetComponent<Text>();
        if (text is not null && text.enabled && !text.IsEmpty) DrawText(text, alpha);
        for (int i = 0; i < go.transform.childCount; i++) Walk(go.transform.GetChild(i).gameObject, alpha);
    }

    private void DrawImage(Image image, float alpha)
    {
        var rt = image.gameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        var r = rt.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var color = image.color;
        int kind = 0;
        float param = 0;
        if (image.sprite is Sprite s)
        {
            color *= s.tint;
            param = s.param;
            if (!SpriteKinds.TryGetValue(s.kind, out kind))
            {
                if (unknownKinds.Add(s.kind)) log.Warning($"renderer: unknown sprite kind \"{s.kind}\"; drawn as a rectangle");
                kind = 0;
            }
        }
        var c = Convert.ToRay(color, alpha);
        if (c.A == 0) return;
        int fillMethod = image.type == ImageType.Filled ? image.fillMethod switch
        {
            FillMethod.Horizontal => 0,
            FillMethod.Vertical => 1,
            _ => 2,
        } : -1;
        if (fillMethod >= 0 && image.fillAmount <= 0f) return;

        var m = image.transform.localToWorldMatrix;
        var size = new Vector2(r.width, r.height);
        var blend = kind == 5 ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha;
        if (kind == GridKind && fillMethod < 0)
        {
            // The grid is mostly empty: its shader runs only over strips round its lines, the
            // rows first, then the columns (which leave out what a row has drawn). A fraction of
            // the work of the whole image for the same picture.
            float cell = param > 0 ? param : 40f;
            float reach = 1.25f + 1f / MathF.Max(0.1f, pixelsPerReference);
            var (rows, columns) = CachedGridStrips(r.width, r.height, cell, reach);
            Draw(Program(GridRows), rows);
            Draw(Program(GridColumns), columns);
        }
        else
        {
            whole[0] = (0f, 0f, r.width, r.height);
            Draw(Program(kind), whole);
        }

        void Draw(SpriteProgram program, IReadOnlyList<(float x0, float y0, float x1, float y1)> quads)
        {
            var sprite = program.Shader;
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(sprite);
            Raylib.SetShaderValue(sprite, program.Size, size, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(sprite, program.Param, param, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(sprite, program.FillMethod, fillMethod, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(sprite, program.Fill, image.fillAmount, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(sprite, program.FillOrigin, image.fillOrigin, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(sprite, program.Clockwise, image.fillClockwise ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.BeginBlendMode(blend);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = 0; i < quads.Count; i++)
            {
                var (x0, y0, x1, y1) = quads[i];
                Quad(m, r, x0, y0, x1, y1);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            Raylib.EndBlendMode();
        }
    }

    private const int GridKind = 4;

    /// <summary>The one quad of a whole image (reused: a list a frame would be garbage).</summary>
    private readonly (float x0, float y0, float x1, float y1)[] whole = new (float, float, float, float)[1];

    /// <summary>The grid's strips of the last grid drawn, made again only when its size, cell or reach change.</summary>
    private (float width, float height, float cell, float reach) gridKey = (-1, -1, -1, -1);
    private (List<(float x0, float y0, float x1, float y1)> rows, List<(float x0, float y0, float x1, float y1)> columns) gridStrips;

    private (List<(float x0, float y0, float x1, float y1)> rows, List<(float x0, float y0, float x1, float y1)> columns)
        CachedGridStrips(float width, float height, float cell, float reach)
    {
        var key = (width, height, cell, reach);
        if (key != gridKey || gridStrips.rows is null)
        {
            gridStrips = GridStrips(width, height, cell, reach);
            gridKey = key;
        }
        return gridStrips;
    }

    /// <summary>One quad of the image from (x0, y0) to (x1, y1) in its own pixels (0 at its lower left), textured as that part of it.</summary>
    private static void Quad(Matrix4x4 m, Rect r, float x0, float y0, float x1, float y1)
    {
        float w = r.width, h = r.height;
        var p0 = Vector3.Transform(new Vector3(r.xMin + x0, r.yMin + y0, 0), m);
        var p1 = Vector3.Transform(new Vector3(r.xMin + x1, r.yMin + y0, 0), m);
        var p2 = Vector3.Transform(new Vector3(r.xMin + x1, r.yMin + y1, 0), m);
        var p3 = Vector3.Transform(new Vector3(r.xMin + x0, r.yMin + y1, 0), m);
        Rlgl.TexCoord2f(x0 / w, y0 / h); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(x1 / w, y0 / h); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(x1 / w, y1 / h); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(x0 / w, y1 / h); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
    }

    /// <summary>
    /// Strips round the lines of a grid of cell <paramref name="cell"/> in a
    /// <paramref name="width"/> × <paramref name="height"/> image (lines every cell from the lower
    /// left, and its border), each reaching <paramref name="reach"/> either side of its line: the
    /// rows (full width) and the columns (full height). Strips that would overlap are merged.
    /// </summary>
    public static (List<(float x0, float y0, float x1, float y1)> rows, List<(float x0, float y0, float x1, float y1)> columns)
        GridStrips(float width, float height, float cell, float reach)
    {
        var rows = new List<(float, float, float, float)>();
        var columns = new List<(float, float, float, float)>();
        foreach (var (a, b) in Spans(height, cell, reach)) rows.Add((0f, a, width, b));
        foreach (var (a, b) in Spans(width, cell, reach)) columns.Add((a, 0f, b, height));
        return (rows, columns);

        static List<(float, float)> Spans(float size, float cell, float reach)
        {
            var at = new List<float>();
            for (float v = 0; v <= size + 1e-3f; v += MathF.Max(1f, cell)) at.Add(v);
            at.Add(size);
            var spans = new List<(float, float)>();
            foreach (float v in at)
            {
                float a = MathF.Max(0f, v - reach), b = MathF.Min(size, v + reach);
                if (spans.Count > 0 && a <= spans[^1].Item2) spans[^1] = (spans[^1].Item1, MathF.Max(spans[^1].Item2, b));
                else spans.Add((a, b));
            }
            return spans;
        }
    }

    private void DrawText(Text text, float alpha)
    {
        var rt = text.gameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        var color = Convert.ToRay(text.color, alpha);
        if (color.A == 0) return;
        float size = text.fontSize;
        float lineHeight = size * 1.15f;
        // A number (a score) is drawn from its digits: no string is made for it.
        bool number = text.TryGetNumber(out var prefix, out int value) && !prefix.Contains('\n');
        // The glyphs hold the digits always: a number's own letters are its prefix's.
        var face = fonts.For(size * pixelsPerReference, number ? prefix : text.text);
        var lines = number ? single : Lines(text.text);
        int lineCount = number ? 1 : lines.Length;
        float totalHeight = size + lineHeight * (lineCount - 1);
        var r = rt.rect;
        float top = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.yMax,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.yMin + totalHeight,
            _ => r.center.Y + totalHeight / 2f,
        };

        // Text is laid out downward from its top; draw it in the element's space with y turned over.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Convert.ToRay(Matrix4x4.CreateScale(1, -1, 1) * text.transform.localToWorldMatrix));
        if (number)
        {
            if (numberChars.Length < prefix.Length + 11) numberChars = new char[prefix.Length + 11];
            prefix.CopyTo(numberChars);
            value.TryFormat(numberChars.AsSpan(prefix.Length), out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
            DrawLine(text, face, numberChars.AsSpan(0, prefix.Length + digits), 0, top, lineHeight, r, color);
        }
        else
        {
            for (int i = 0; i < lines.Length; i++) DrawLine(text, face, lines[i], i, top, lineHeight, r, color);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    /// <summary>Line <paramref name="index"/> of a text, aligned in <paramref name="r"/>, with its halo.</summary>
    private unsafe void DrawLine(Text text, FontLibrary.Face face, ReadOnlySpan<char> line, int index, float top, float lineHeight, Rect r, Raylib_cs.Color color)
    {
        if (line.Length == 0) return;
        float size = text.fontSize;
        float spacing = size / 24f;
        // The window library takes its letters as UTF-8 ending in a zero: written into a buffer
        // kept from line to line, not marshalled into a fresh one for every call.
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, 2 * utf8.Length)];
        int length = System.Text.Encoding.UTF8.GetBytes(line, utf8);
        utf8[length] = 0;
        fixed (byte* bytes = utf8)
        {
            var letters = (sbyte*)bytes;
            float width = Raylib.MeasureTextEx(face.Crisp, letters, size, spacing).X;
            float x = text.alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.xMin,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - width,
                _ => r.center.X - width / 2f,
            };
            var at = new Vector2(x, -top + index * lineHeight);
            if (text.glow > 0f) DrawHalo(face, line, letters, at, size, spacing, color, text.glow);
            Raylib.DrawTextEx(face.Crisp, letters, at, size, spacing, color);
        }
    }

    private char[] numberChars = new char[32];
    private byte[] utf8 = new byte[256];

    /// <summary>The lines of a text (one-line texts as they are; the split of the last few others kept, so a standing text is not split again every frame).</summary>
    private string[] Lines(string text)
    {
        if (!text.Contains('\n'))
        {
            if (!ReferenceEquals(single[0], text)) single[0] = text;
            return single;
        }
        if (!splits.TryGetValue(text, out var lines))
        {
            if (splits.Count >= 64) splits.Clear();
            lines = text.Split('\n');
            splits[text] = lines;
        }
        return lines;
    }

    private readonly string[] single = [""];
    private readonly Dictionary<string, string[]> splits = new(StringComparer.Ordinal);

    /// <summary>
    /// The neon halo under a line of text, added on: the blurred glyphs of the face's halo set, each
    /// where its crisp letter goes. The built-in font has no halo set: its strokes are repeated
    /// around themselves instead.
    /// </summary>
    private static unsafe void DrawHalo(FontLibrary.Face face, ReadOnlySpan<char> line, sbyte* letters, Vector2 at, float size, float spacing, Raylib_cs.Color color, float glow)
    {
        float strength = MathF.Min(glow, 2f);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        if (face.Halo is Font halo)
        {
            var tint = new Raylib_cs.Color(color.R, color.G, color.B, (byte)Math.Clamp(color.A * HaloStrength * strength, 0, 255));
            var crisp = face.Crisp;
            float scale = size / crisp.BaseSize;
            float offset = 0;
            foreach (var rune in line.EnumerateRunes())
            {
                int cp = rune.Value;
                int index = Raylib.GetGlyphIndex(crisp, cp);
                if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(halo, cp, at + new Vector2(offset, 0), size, tint);
                int advance = crisp.Glyphs[index].AdvanceX;
                offset += (advance != 0 ? advance : crisp.Recs[index].Width) * scale + spacing;
            }
        }
        else
        {
            float o = size * 0.045f;
            var tint = new Raylib_cs.Color(color.R, color.G, color.B, (byte)Math.Clamp(color.A * 0.22f * strength, 0, 255));
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                Raylib.DrawTextEx(face.Crisp, letters, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, spacing, tint);
            }
        }
        Raylib.EndBlendMode();
    }

    /// <summary>How strongly a text's halo shows at glow 1.</summary>
    public const float HaloStrength = 0.75f;

    public void Dispose()
    {
        for (int i = 0; i < programs.Length; i++)
        {
            if (programs[i] is SpriteProgram p) Raylib.UnloadShader(p.Shader);
            programs[i] = null;
        }
    }
}

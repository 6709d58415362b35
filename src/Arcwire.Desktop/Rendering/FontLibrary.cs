using System.Diagnostics;
using System.Runtime.InteropServices;
using Arcwire.Engine;
using Raylib_cs;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The typeface of the game's texts: a bold geometric or plain sans-serif from the system, drawn
/// from glyphs rasterised at the size the text has on the screen. Glyph sets are made at a ladder
/// of pixel sizes (<see cref="Sizes"/>), when a size is first needed; a text is drawn from the
/// smallest set at least as large as it shows, so glyphs are only ever scaled down a little
/// (filtered), never blown up from a small bitmap. Each set has a neon halo of its own: the same
/// glyphs at half the size with wide margins, blurred, drawn under the crisp letters.
///
/// A set is made when a text first needs it (the first screen waits only for its own sizes);
/// <see cref="Prepare"/> has the glyphs of other sizes rasterised on a thread of their own, so a
/// screen that appears later finds them ready and only hands them to the card. Once the atlas is
/// made, the glyphs' own bitmaps are let go (the atlas is all that is drawn from).
///
/// The small sizes (up to <see cref="FittedFrom"/>) hold every Latin-1 letter, for any text. The
/// large ones (titles, scores, count-downs) hold only the letters their texts use, the digits and
/// a few signs: a full set at 192 pixels would be a 16 MB atlas for the four letters of "GOOD".
/// A text at a large size with a letter its set lacks has the set made again with it.
/// Without a font on the system, the window library's small built-in font is used (logged once).
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>The glyph sizes made, in pixels.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128, 192, 256];

    /// <summary>A text is drawn from a set this much larger than it shows where there is one, so a text that pops up a little stays sharp.</summary>
    public const float Headroom = 1.15f;

    /// <summary>From this size on a set holds only the letters its texts use (see the class comment).</summary>
    public const int FittedFrom = 96;

    /// <summary>What every large set holds besides its texts' letters: what numbers are written with.</summary>
    public const string FittedAlways = " 0123456789,.:+-/%";

    private static readonly string[] Candidates =
    [
        // Geometric first: round letters read as neon tubes.
        "/usr/share/fonts/opentype/urw-base35/URWGothic-Demi.otf",
        "/usr/share/fonts/urw-base35/URWGothic-Demi.otf",
        "/usr/share/fonts/OTF/URWGothic-Demi.otf",
        "C:\\Windows\\Fonts\\GOTHICB.TTF",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    /// <summary>One glyph set: the crisp letters and their halo (null for the built-in font).</summary>
    public sealed class Face
    {
        public Font Crisp;
        public Font? Halo;
        public int Size;
        /// <summary>The Latin-1 letters of a large set (null: all of them).</summary>
        public bool[]? Holds;

        /// <summary>Whether a letter of <paramref name="text"/> that a set can hold is missing from this one.</summary>
        public bool Lacks(string? text)
        {
            if (Holds is null || text is null) return false;
            foreach (char c in text)
                if (IsLatin1Glyph(c) && !Holds[c]) return true;
            return false;
        }
    }

    /// <summary>The letters a set can hold: printable Latin-1.</summary>
    public static bool IsLatin1Glyph(char c) => c is (>= ' ' and < (char)127) or (>= (char)160 and <= (char)255);

    /// <summary>What each large size is to hold: its texts' letters so far, and <see cref="FittedAlways"/>.</summary>
    internal sealed class LetterSets
    {
        private readonly Dictionary<int, bool[]> fitted = new();

        /// <summary>Adds the letters of <paramref name="text"/> to what a set of <paramref name="size"/> is to hold (small sets hold all anyway).</summary>
        public void Want(int size, string? text)
        {
            if (size < FittedFrom) return;
            if (!fitted.TryGetValue(size, out var holds))
            {
                holds = new bool[256];
                foreach (char c in FittedAlways) holds[c] = true;
                fitted[size] = holds;
            }
            if (text is null) return;
            foreach (char c in text)
                if (IsLatin1Glyph(c)) holds[c] = true;
        }

        /// <summary>The letters a set of <paramref name="size"/> is made with now, out of <paramref name="all"/>.</summary>
        public int[] For(int size, int[] all)
        {
            if (size < FittedFrom) return all;
            Want(size, null);
            var holds = fitted[size];
            var list = new List<int>();
            foreach (int c in all)
                if (holds[c]) list.Add(c);
            return list.ToArray();
        }

        /// <summary>What a set made of <paramref name="letters"/> holds, for <see cref="Face.Lacks"/> (null: all <paramref name="allCount"/> there are).</summary>
        public static bool[]? Holds(int[] letters, int allCount)
        {
            if (letters.Length >= allCount) return null;
            var holds = new bool[256];
            foreach (int c in letters) holds[c] = true;
            return holds;
        }
    }

    private readonly ILog log;
    private readonly byte[]? file;
    private readonly int[] codepoints;
    private readonly Dictionary<int, Face> faces = new();
    private readonly LetterSets letters = new();
    private readonly Face builtIn;

    public FontLibrary(ILog log)
    {
        this.log = log;
        // Latin-1: ASCII plus the accented letters and signs a translation may need.
        codepoints = Enumerable.Range(32, 224).Where(c => IsLatin1Glyph((char)c)).ToArray();
        builtIn = new Face { Crisp = Raylib.GetFontDefault(), Halo = null, Size = 10 };
        var path = Find();
        if (path is not null)
        {
            try { file = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { file = null; }
            // A file that does not even start like a font is not worth a try.
            if (file is { Length: > 12 })
            {
                Path = path;
                return;
            }
            file = null;
        }
        log.Warning("renderer: no TrueType font found; texts use the small built-in font");
    }

    /// <summary>The font file in use (null: the built-in font).</summary>
    public string? Path { get; }

    /// <summary>The built-in font, or sets made from a file.</summary>
    public bool IsBuiltIn => file is null;

    /// <summary>
    /// The set a text of <paramref name="pixels"/> screen pixels is drawn from (made now if it is
    /// new, or made again when it is a large set without a letter of <paramref name="text"/>).
    /// </summary>
    public Face For(float pixels, string? text = null)
    {
        if (file is null) return builtIn;
        int size = Pick(pixels);
        if (faces.TryGetValue(size, out var face))
        {
            if (!face.Lacks(text)) return face;
            // A letter this large set has not got: the set again with it (a few dozen glyphs).
            letters.Want(size, text);
            var again = Upload(MakeRaw(size, letters.For(size, codepoints)));
            if (again is null) return face;
            Unload(face);
            faces[size] = again;
            return again;
        }
        letters.Want(size, text);
        // Rasterised ahead on the glyph thread, or being rasterised there: take (or wait for) that.
        var raw = Raster(size).Result;
        face = Upload(raw) ?? Nearest(size);
        faces[size] = face;
        if (face == builtIn && !warnedBuiltIn)
        {
            warnedBuiltIn = true;
            log.Warning($"renderer: the glyphs of {Path} could not be made; texts use the small built-in font");
        }
        // Asked for before this text's letters were known: made again with them.
        return face.Lacks(text) ? For(pixels, text) : face;
    }

    /// <summary>The ladder size for a text of <paramref name="pixels"/> screen pixels.</summary>
    public static int Pick(float pixels)
    {
        foreach (int s in Sizes)
            if (s >= pixels * Headroom) return s;
        foreach (int s in Sizes)
            if (s >= pixels) return s;
        return Sizes[^1];
    }

    /// <summary>
    /// Makes the sets for these texts (screen pixels, and what they say) ahead of their first use,
    /// so a screen that appears later does not stall.
    /// </summary>
    public void Prepare(IEnumerable<(float Pixels, string? Text)> texts)
    {
        if (file is null) return;
        var sizes = Gather(texts);
        foreach (int size in sizes)
            if (!faces.ContainsKey(size)) Raster(size);
    }

    /// <summary>The sizes of these texts, their letters added to what the large sets are to hold.</summary>
    private List<int> Gather(IEnumerable<(float Pixels, string? Text)> texts)
    {
        // All letters first: a set is started with everything its texts need.
        var sizes = new List<int>();
        foreach (var (pixels, text) in texts)
        {
            int size = Pick(pixels);
            letters.Want(size, text);
            if (!sizes.Contains(size)) sizes.Add(size);
        }
        return sizes;
    }

    /// <summary>Whether the glyphs of this size are still to be made (for tests and the frame report).</summary>
    public bool Pending(float pixels) => file is not null && !faces.ContainsKey(Pick(pixels));

    // ---- rasterising (any thread) and handing to the card (the window's thread) ----

    /// <summary>Glyphs and atlas in memory, not yet on the card.</summary>
    private sealed unsafe class RawFont
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Size, Padding, Count;
    }

    private sealed record RawFace(int Size, RawFont Crisp, RawFont? Halo, int[] Letters);

    private readonly Dictionary<int, Task<RawFace?>> rasterising = new();
    private Task queue = Task.CompletedTask;
    private bool warnedBuiltIn;

    /// <summary>
    /// The glyphs of <paramref name="size"/>, being made in the background: at once and side by side
    /// with others when <paramref name="now"/> (a screen shows them), else on the glyph thread, one
    /// size after another in the order asked.
    /// </summary>
    private Task<RawFace?> Raster(int size, bool now = false)
    {
        if (rasterising.TryGetValue(size, out var task)) return task;
        // The letters as they stand now (the glyph thread never reads what this thread changes).
        var set = letters.For(size, codepoints);
        if (now) task = Task.Run(() => MakeRaw(size, set));
        else
        {
            task = queue.ContinueWith(_ => MakeRaw(size, set), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            queue = task;
        }
        rasterising[size] = task;
        return task;
    }

    /// <summary>Starts the glyphs of these texts at once, side by side (the texts on the screen about to be drawn).</summary>
    public void Need(IEnumerable<(float Pixels, string? Text)> texts)
    {
        if (file is null) return;
        foreach (int size in Gather(texts))
            if (!faces.ContainsKey(size)) Raster(size, now: true);
    }

    private RawFace? MakeRaw(int size, int[] letters)
    {
        try { return MakeRawFace(size, letters); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private unsafe RawFace? MakeRawFace(int size, int[] letters)
    {
        var crisp = Rasterise(size, padding: 4, blur: 0, letters);
        if (crisp is null) return null;
        int haloSize = Math.Max(12, size / 2);
        int haloPadding = Math.Max(3, (int)MathF.Ceiling(haloSize * 0.3f));
        var halo = Rasterise(haloSize, haloPadding, blur: Math.Max(1, (int)MathF.Round(haloSize * 0.07f)), letters);
        return new RawFace(size, crisp, halo, letters);
    }

    private Face? Upload(RawFace? raw)
    {
        if (raw is null) return null;
        if (rasterising.TryGetValue(raw.Size, out var task) && task.IsCompleted && task.Result == raw) rasterising.Remove(raw.Size);
        var crisp = ToCard(raw.Crisp);
        if (crisp is null)
        {
            if (raw.Halo is not null) Free(raw.Halo);
            return null;
        }
        var halo = raw.Halo is null ? null : ToCard(raw.Halo);
        return new Face { Crisp = crisp.Value, Halo = halo, Size = raw.Size, Holds = LetterSets.Holds(raw.Letters, codepoints.Length) };
    }

    private void Unload(Face f)
    {
        if (f == builtIn) return;
        // The batch drawn so far may still use its atlas: hand it to the card first.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(f.Crisp);
        if (f.Halo is Font h) Raylib.UnloadFont(h);
    }

    private Face Nearest(int size)
    {
        Face? best = null;
        foreach (var f in faces.Values)
            if (f.Halo is not null && (best is null || Math.Abs(f.Size - size) < Math.Abs(best.Size - size))) best = f;
        return best ?? builtIn;
    }

    /// <summary>Rasterises <paramref name="letters"/> at <paramref name="size"/> pixels into an atlas with <paramref name="padding"/> around each, blurred by <paramref name="blur"/>.</summary>
    private unsafe RawFont? Rasterise(int size, int padding, int blur, int[] letters)
    {
        int count = letters.Length;
        fixed (byte* data = file)
        fixed (int* cps = letters)
        {
            GlyphInfo* glyphs;
            // At small sizes the library remarks on every accented capital that is taller than the
            // size asked for (they are kept whole): not worth a line each.
            using (RaylibTrace.Hush())
                glyphs = Raylib.LoadFontData(data, file!.Length, size, cps, count, FontType.Default);
            if (glyphs == null) return null;
            var atlas = GlyphAtlas.Make(glyphs, count, padding, out Rectangle* recs);
            // Only the atlas is drawn from: the glyphs' own bitmaps go now (the font keeps their metrics).
            for (int i = 0; i < count; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, count);
                if (recs != null) Raylib.MemFree(recs);
                return null;
            }
            if (blur > 0) BlurAlpha(atlas, blur);
            return new RawFont { Glyphs = glyphs, Recs = recs, Atlas = atlas, Size = size, Padding = padding, Count = count };
        }
    }

    /// <summary>The atlas onto the card (the window's thread only) and the font made of it.</summary>
    private unsafe Font? ToCard(RawFont raw)
    {
        var texture = Raylib.LoadTextureFromImage(raw.Atlas);
        Raylib.UnloadImage(raw.Atlas);
        raw.Atlas = default;
        if (texture.Id == 0)
        {
            Free(raw);
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new Font
        {
            BaseSize = raw.Size,
            GlyphCount = raw.Count,
            GlyphPadding = raw.Padding,
            Texture = texture,
            Recs = raw.Recs,
            Glyphs = raw.Glyphs,
        };
    }

    private unsafe void Free(RawFont raw)
    {
        if (raw.Atlas.Data != null) Raylib.UnloadImage(raw.Atlas);
        raw.Atlas = default;
        Raylib.UnloadFontData(raw.Glyphs, raw.Count);
        Raylib.MemFree(raw.Recs);
    }

    /// <summary>
    /// Three box blurs (close to a Gaussian) of the atlas's coverage, which sits in the alpha of its
    /// grey-alpha pixels. The working rows are native memory, given back to the system at once
    /// (an atlas's worth of floats on the managed heap would stay with the process).
    /// </summary>
    private static unsafe void BlurAlpha(Raylib_cs.Image atlas, int radius)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return;
        int w = atlas.Width, h = atlas.Height;
        var px = (byte*)atlas.Data;
        nuint n = (nuint)w * (nuint)h;
        var pa = (float*)NativeMemory.Alloc(n, sizeof(float));
        var pb = (float*)NativeMemory.Alloc(n, sizeof(float));
        try
        {
            var a = new Span<float>(pa, w * h);
            var b = new Span<float>(pb, w * h);
            for (int i = 0; i < a.Length; i++) a[i] = px[i * 2 + 1];
            for (int pass = 0; pass < 3; pass++)
            {
                BoxRows(a, b, w, h, radius);
                BoxColumns(b, a, w, h, radius);
            }
            for (int i = 0; i < a.Length; i++)
            {
                px[i * 2] = 255;
                px[i * 2 + 1] = (byte)Math.Clamp(a[i] + 0.5f, 0f, 255f);
            }
        }
        finally
        {
            NativeMemory.Free(pa);
            NativeMemory.Free(pb);
        }
    }

    private static void BoxRows(Span<float> src, Span<float> dst, int w, int h, int r)
    {
        float inv = 1f / (2 * r + 1);
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            float sum = 0;
            for (int x = -r; x <= r; x++) sum += src[row + Math.Clamp(x, 0, w - 1)];
            for (int x = 0; x < w; x++)
            {
                dst[row + x] = sum * inv;
                sum += src[row + Math.Min(w - 1, x + r + 1)] - src[row + Math.Max(0, x - r)];
            }
        }
    }

    private static void BoxColumns(Span<float> src, Span<float> dst, int w, int h, int r)
    {
        float inv = 1f / (2 * r + 1);
        for (int x = 0; x < w; x++)
        {
            float sum = 0;
            for (int y = -r; y <= r; y++) sum += src[Math.Clamp(y, 0, h - 1) * w + x];
            for (int y = 0; y < h; y++)
            {
                dst[y * w + x] = sum * inv;
                sum += src[Math.Min(h - 1, y + r + 1) * w + x] - src[Math.Max(0, y - r) * w + x];
            }
        }
    }

    private static string? Find()
    {
        foreach (var c in Candidates)
            if (File.Exists(c)) return c;
        if (OperatingSystem.IsLinux()) return FromFontConfig();
        return null;
    }

    /// <summary>Asks fontconfig for a bold sans-serif (an argument list, no shell).</summary>
    private static string? FromFontConfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add("sans-serif:bold");
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            bool usable = output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return output.Length > 0 && usable && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        // Glyphs still on their way: wait for them and let them go (nothing of them is on the card).
        foreach (var t in rasterising.Values)
        {
            try
            {
                if (t.Result is RawFace raw)
                {
                    Free(raw.Crisp);
                    if (raw.Halo is not null) Free(raw.Halo);
                }
            }
            catch (AggregateException) { }
        }
        rasterising.Clear();
        foreach (var f in faces.Values.Distinct()) Unload(f);
        faces.Clear();
    }
}

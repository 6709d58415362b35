using System.Globalization;
using Raylib_cs;

namespace Arcwire.Benchmarks;

/// <summary>
/// Screenshots of the glow before and after a change, side by side, with how far they differ:
/// <c>glow-sheet OUT.png BEFORE AFTER [BEFORE AFTER ...]</c> prints, for every pair, the mean and
/// the largest difference of a colour channel (of 255, and where the largest is) and the share of
/// pixels differing by more than 8, and writes the pairs as one sheet (before, after, before, after, ...) scaled to
/// 360 pixels wide each (<c>--crop X,Y,W,H</c> first: only that part of each, enlarged). No window is opened.
/// </summary>
public static class GlowSheet
{
    private const int Column = 360, Gap = 8;

    public static int Run(string[] args)
    {
        Rectangle? crop = null;
        if (args.Length > 1 && args[0] == "--crop")
        {
            var r = args[1].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            crop = new Rectangle(r[0], r[1], r[2], r[3]);
            args = args[2..];
        }
        if (args.Length < 3 || args.Length % 2 == 0)
        {
            Console.Error.WriteLine("glow-sheet: OUT.png BEFORE AFTER [BEFORE AFTER ...]");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var shown = new List<Image>();
        int worst = 0;
        for (int i = 1; i < args.Length; i += 2)
        {
            var before = Raylib.LoadImage(args[i]);
            var after = Raylib.LoadImage(args[i + 1]);
            if (before.Width == 0 || after.Width == 0)
            {
                Console.Error.WriteLine($"glow-sheet: cannot read {(before.Width == 0 ? args[i] : args[i + 1])}");
                return 2;
            }
            if (before.Width != after.Width || before.Height != after.Height)
            {
                Console.Error.WriteLine($"glow-sheet: {args[i]} is {before.Width}x{before.Height}, {args[i + 1]} {after.Width}x{after.Height}");
                return 2;
            }
            var (mean, max, over, at) = Difference(before, after);
            worst = Math.Max(worst, max);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(args[i])} -> {Path.GetFileName(args[i + 1])}: mean difference {mean:0.00} of 255, largest {max} (at {at.X}, {at.Y}), {over * 100:0.000} % of pixels over 8"));
            shown.Add(before);
            shown.Add(after);
        }

        int height = crop is Rectangle area ? (int)Math.Round(area.Height * Column / area.Width) : shown.Max(s => (int)Math.Round(s.Height * (double)Column / s.Width));
        var sheet = Raylib.GenImageColor(shown.Count * Column + (shown.Count - 1) * Gap, height, Color.Black);
        for (int k = 0; k < shown.Count; k++)
        {
            var img = shown[k];
            if (crop is Rectangle c) Raylib.ImageCrop(ref img, c);
            int h = (int)Math.Round(img.Height * (double)Column / img.Width);
            Raylib.ImageResize(ref img, Column, h);
            Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, Column, h), new Rectangle(k * (Column + Gap), 0, Column, h), Color.White);
            Raylib.UnloadImage(img);
        }
        bool ok = Raylib.ExportImage(sheet, args[0]);
        Raylib.UnloadImage(sheet);
        if (!ok)
        {
            Console.Error.WriteLine($"glow-sheet: cannot write {args[0]}");
            return 2;
        }
        Console.WriteLine($"glow-sheet: {args[0]} ({shown.Count / 2} pairs), largest difference {worst}");
        return 0;
    }

    /// <summary>Mean and largest difference of a colour channel, and the share of pixels with a channel differing by more than 8.</summary>
    private static (double Mean, int Max, double Over, (int X, int Y) At) Difference(Image a, Image b)
    {
        long sum = 0;
        int max = 0, over = 0;
        var at = (0, 0);
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                Color p = Raylib.GetImageColor(a, x, y), q = Raylib.GetImageColor(b, x, y);
                int dr = Math.Abs(p.R - q.R), dg = Math.Abs(p.G - q.G), db = Math.Abs(p.B - q.B);
                sum += dr + dg + db;
                int worst = Math.Max(dr, Math.Max(dg, db));
                if (worst > max) (max, at) = (worst, (x, y));
                if (worst > 8) over++;
            }
        double n = (double)a.Width * a.Height;
        return (sum / (3.0 * n), max, over / n, at);
    }
}

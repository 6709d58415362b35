using ShimSkiaSharp;
using Svg.Model;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// The asset loader handed to the SVG library: it loads nothing. The game draws flat shapes only, so
/// images are never decoded and text has no glyphs (text and images are left out of the drawing).
/// </summary>
internal sealed class NoAssetLoader : ISvgAssetLoader
{
    public static readonly NoAssetLoader Instance = new();

    public bool EnableSvgFonts => false;

    public SKImage LoadImage(Stream stream) => new();

    public List<TypefaceSpan> FindTypefaces(string? text, SKPaint paintPreferredTypeface) => new();

    public SKFontMetrics GetFontMetrics(SKPaint paint) => default;

    public float MeasureText(string? text, SKPaint paint, ref SKRect bounds)
    {
        bounds = default;
        return 0;
    }

    public SKPath? GetTextPath(string? text, SKPaint paint, float x, float y) => null;
}

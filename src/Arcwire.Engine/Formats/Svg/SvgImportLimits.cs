namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// Hard limits on what one drawing may ask of the importer. They are far above what a level
/// drawing needs (a few dozen shapes of a few hundred points) and low enough that a broken or
/// hostile file fails within milliseconds instead of stalling the game.
/// </summary>
public static class SvgImportLimits
{
    /// <summary>Characters of SVG text (4 MiB).</summary>
    public const int MaxTextLength = 4 * 1024 * 1024;

    /// <summary>Element nesting depth.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// Elements in the file, and again after every &lt;use&gt; is expanded. Parsing and drawing cost
    /// some 30 µs an element on a quiet machine and several times that on a busy one, so this keeps
    /// a file at the limit well under a second either way (the level drawings have a few dozen).
    /// </summary>
    public const int MaxElements = 4_000;

    /// <summary>Numbers in one path's data or one point list.</summary>
    public const int MaxNumbersPerShape = 200_000;

    /// <summary>Numbers in all path data and point lists of the file together.</summary>
    public const int MaxNumbersPerDocument = 400_000;

    /// <summary>Largest coordinate, stroke width or transform entry (absolute value).</summary>
    public const double MaxCoordinate = 1e6;

    /// <summary>Points one shape may flatten to (outline and stroke outline each).</summary>
    public const int MaxVerticesPerShape = 100_000;

    /// <summary>Points all shapes of a drawing may flatten to together.</summary>
    public const int MaxVerticesPerScene = 250_000;
}

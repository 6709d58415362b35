namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// One drawable element of the drawing: its outline in its own coordinates, and how it is filled
/// and stroked (either may be missing, never both).
/// </summary>
public sealed class SvgShape
{
    public SvgShape(IReadOnlyList<SvgPathCommand> path, SvgFill? fill, SvgStroke? stroke, string? elementId = null)
    {
        Path = path;
        Fill = fill;
        Stroke = stroke;
        ElementId = elementId;
    }

    public IReadOnlyList<SvgPathCommand> Path { get; }
    public SvgFill? Fill { get; }
    public SvgStroke? Stroke { get; internal set; }

    /// <summary>The element's id attribute, when it has one (handy in error messages and tools).</summary>
    public string? ElementId { get; }

    /// <summary>The library path this shape was read from (to pair a fill with its stroke).</summary>
    internal object? Source { get; init; }
}

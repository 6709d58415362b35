namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// How a shape's outline is painted: a flat colour (stroke-opacity in its alpha), the width in the
/// shape's own units, caps, joins, the miter limit (as a multiple of half the width, which is the
/// SVG stroke-miterlimit) and an optional dash pattern.
/// </summary>
public sealed class SvgStroke
{
    public SvgStroke(Color color, float width, SvgLineCap cap, SvgLineJoin join, float miterLimit,
        IReadOnlyList<float>? dashes = null, float dashOffset = 0)
    {
        Color = color;
        Width = width;
        Cap = cap;
        Join = join;
        MiterLimit = miterLimit;
        Dashes = dashes ?? Array.Empty<float>();
        DashOffset = dashOffset;
    }

    public Color Color { get; }
    public float Width { get; }
    public SvgLineCap Cap { get; }
    public SvgLineJoin Join { get; }
    public float MiterLimit { get; }

    /// <summary>Alternating dash and gap lengths; empty for a solid line.</summary>
    public IReadOnlyList<float> Dashes { get; }
    public float DashOffset { get; }
}

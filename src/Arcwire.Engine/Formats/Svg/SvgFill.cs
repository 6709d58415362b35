namespace Arcwire.Engine.Formats.Svg;

/// <summary>How a shape's inside is painted: one flat colour (fill-opacity in its alpha) and the fill rule.</summary>
public sealed class SvgFill
{
    public SvgFill(Color color, SvgFillRule rule)
    {
        Color = color;
        Rule = rule;
    }

    public Color Color { get; }
    public SvgFillRule Rule { get; }
}

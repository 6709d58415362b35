namespace Arcwire.Engine.Formats.Svg;

/// <summary>How a stroke ends at the open ends of a line.</summary>
public enum SvgLineCap
{
    Butt,
    Round,
    Square,
}

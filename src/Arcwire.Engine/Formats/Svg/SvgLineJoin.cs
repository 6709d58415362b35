namespace Arcwire.Engine.Formats.Svg;

/// <summary>How a stroke turns a corner.</summary>
public enum SvgLineJoin
{
    Miter,
    Round,
    Bevel,
}

namespace Arcwire.Engine.Formats.Svg;

/// <summary>Which points an outline with several loops covers.</summary>
public enum SvgFillRule
{
    NonZero,
    EvenOdd,
}

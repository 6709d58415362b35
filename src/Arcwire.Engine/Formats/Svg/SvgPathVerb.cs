namespace Arcwire.Engine.Formats.Svg;

/// <summary>The kinds of step a shape's outline is made of.</summary>
public enum SvgPathVerb
{
    MoveTo,
    LineTo,
    QuadTo,
    CubicTo,
    ArcTo,
    Close,
}

using System.Numerics;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// One step of an outline, in the shape's own coordinates. <see cref="End"/> is where the step ends
/// (unused for <see cref="SvgPathVerb.Close"/>). Curves keep their control points in
/// <see cref="Control1"/> and <see cref="Control2"/>; an elliptical arc keeps its radii in
/// <see cref="Radii"/>, its x-axis rotation in degrees and the two SVG arc flags.
/// </summary>
public readonly struct SvgPathCommand
{
    public SvgPathVerb Verb { get; }
    public Vector2 End { get; }
    public Vector2 Control1 { get; }
    public Vector2 Control2 { get; }
    public Vector2 Radii { get; }
    public float RotationDegrees { get; }
    public bool LargeArc { get; }
    public bool Sweep { get; }

    private SvgPathCommand(SvgPathVerb verb, Vector2 end, Vector2 c1 = default, Vector2 c2 = default,
        Vector2 radii = default, float rotation = 0, bool largeArc = false, bool sweep = false)
    {
        Verb = verb; End = end; Control1 = c1; Control2 = c2;
        Radii = radii; RotationDegrees = rotation; LargeArc = largeArc; Sweep = sweep;
    }

    public static SvgPathCommand MoveTo(Vector2 p) => new(SvgPathVerb.MoveTo, p);
    public static SvgPathCommand LineTo(Vector2 p) => new(SvgPathVerb.LineTo, p);
    public static SvgPathCommand QuadTo(Vector2 control, Vector2 end) => new(SvgPathVerb.QuadTo, end, control);
    public static SvgPathCommand CubicTo(Vector2 c1, Vector2 c2, Vector2 end) => new(SvgPathVerb.CubicTo, end, c1, c2);

    /// <summary>An SVG elliptical arc; <paramref name="sweep"/> true turns toward positive angles
    /// (clockwise on screen, where y points down).</summary>
    public static SvgPathCommand ArcTo(Vector2 radii, float rotationDegrees, bool largeArc, bool sweep, Vector2 end) =>
        new(SvgPathVerb.ArcTo, end, radii: radii, rotation: rotationDegrees, largeArc: largeArc, sweep: sweep);

    public static SvgPathCommand Close() => new(SvgPathVerb.Close, default);

    public override string ToString() => Verb switch
    {
        SvgPathVerb.MoveTo => $"M {End.X} {End.Y}",
        SvgPathVerb.LineTo => $"L {End.X} {End.Y}",
        SvgPathVerb.QuadTo => $"Q {Control1.X} {Control1.Y} {End.X} {End.Y}",
        SvgPathVerb.CubicTo => $"C {Control1.X} {Control1.Y} {Control2.X} {Control2.Y} {End.X} {End.Y}",
        SvgPathVerb.ArcTo => $"A {Radii.X} {Radii.Y} {RotationDegrees} {(LargeArc ? 1 : 0)} {(Sweep ? 1 : 0)} {End.X} {End.Y}",
        _ => "Z",
    };
}

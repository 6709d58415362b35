using System.Numerics;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// A clipping region: the union of its parts, each an outline with a fill rule and a transform into
/// the coordinates of the node that carries the region. Everything under that node is cut to it.
/// </summary>
internal sealed class SvgClipRegion
{
    internal readonly record struct Part(IReadOnlyList<SvgPathCommand> Path, SvgFillRule Rule, Matrix3x2 Transform);

    public SvgClipRegion(IReadOnlyList<Part> parts) { Parts = parts; }

    public IReadOnlyList<Part> Parts { get; }
}

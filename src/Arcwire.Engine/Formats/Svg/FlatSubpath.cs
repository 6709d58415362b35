using Clipper2Lib;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>One subpath of a flattened outline: its points and whether it was closed.</summary>
internal sealed class FlatSubpath
{
    public FlatSubpath(PathD points, bool closed)
    {
        Points = points;
        Closed = closed;
    }

    public PathD Points { get; }
    public bool Closed { get; set; }
}

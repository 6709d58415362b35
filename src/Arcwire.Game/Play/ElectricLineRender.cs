using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>Draws the line's node chain as a flickering polyline with sparks at its tip.</summary>
public class ElectricLineRender : Behaviour
{
    public GameManager gameManager = null!;
    public ElectricLine electricLine = null!;
    public LineRenderer lineRender = null!;
    public ParticleSystem particle = null!;
}

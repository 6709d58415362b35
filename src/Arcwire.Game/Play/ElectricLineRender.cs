using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// Draws the line's node chain as a flickering polyline with sparks at its tip, its far end
/// coloured like the lamp being lit. The polyline sits in front of the drawing, at z = -1.2.
/// </summary>
public class ElectricLineRender : Behaviour
{
    /// <summary>Depth of the drawn line: in front of the lamps.</summary>
    public const float LineZ = -1.2f;
    /// <summary>How far a jittered point may wander from its node.</summary>
    public const float Jitter = 0.05f;

    public GameManager gameManager = null!;
    public ElectricLine electricLine = null!;
    public LineRenderer lineRender = null!;
    public ParticleSystem particle = null!;

    protected override void Start()
    {
        lineRender = GetComponent<LineRenderer>()!;
        particle = GetComponentInChildren<ParticleSystem>(true)!;
    }

    protected override void Update()
    {
        var chain = electricLine.transform;
        int n = chain.childCount;
        if (n > 1)
        {
            // The line has just grown again: this frame only switches it and the sparks on.
            if (!lineRender.enabled)
            {
                lineRender.enabled = true;
                particle.Play();
                return;
            }

            particle.transform.position = chain.GetChild(n - 1).position;

            if (gameManager.target)
            {
                var mesh = gameManager.target!.GetComponent<MeshFilter>()?.sharedMesh;
                var colours = mesh is null ? default : mesh.ColorSpan;
                if (colours.Length == 0) return;
                lineRender.endColor = colours[0];
            }

            lineRender.positionCount = n;
            for (int i = 0; i < n; i++)
            {
                var p = chain.GetChild(i).position;
                float x = p.X, y = p.Y;
                // The flicker: every other point from the fifth on, never the tip.
                if (i >= 3 && i < n - 1 && i % 2 == 0)
                {
                    var j = GameRandom.insideUnitSphere * Jitter;
                    x += j.X;
                    y += j.Y;
                }
                lineRender.SetPosition(i, new Vector3(x, y, LineZ));
            }
        }
        else if (lineRender.enabled)
        {
            lineRender.enabled = false;
            particle.Stop();
        }
    }
}

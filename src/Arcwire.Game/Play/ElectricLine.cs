using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>The electric line: a chain of nodes grown from the fire point through a waypoint to the goal.</summary>
public class ElectricLine : Behaviour
{
    public Transform[] targets = new Transform[2];
    public float deltaDis = 0.1f;
    public float rotateSpeed = 3000f;
    public Transform? endTrans;

    public void RefreshLine() { }
    public void RefreshLine(Vector3 position) { }
    public void DestroyLine() { }
}

using System.Numerics;
using Arcwire.Engine;

namespace QOspace;

/// <summary>Spins its object every frame at <see cref="rotateSpeed"/> degrees per second.</summary>
public class SelfRotate : Behaviour
{
    /// <summary>The node that is turned: this component's own node once it begins.</summary>
    public Transform _target = null!;
    /// <summary>Turn about the node's own axes or about the world axes.</summary>
    public Space space = Space.Self;
    /// <summary>Degrees per second about x, y and z (rings use z only).</summary>
    public Vector3 rotateSpeed;

    protected override void Start()
    {
        _target = transform;
    }

    protected override void Update()
    {
        _target.Rotate(rotateSpeed * Time.deltaTime, space);
    }
}

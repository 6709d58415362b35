using System.Numerics;
using Arcwire.Engine;

namespace QOspace;

/// <summary>Spins its object every frame at <see cref="rotateSpeed"/> degrees per second.</summary>
public class SelfRotate : Behaviour
{
    public Transform _target = null!;
    public Space space = Space.Self;
    public Vector3 rotateSpeed;
}

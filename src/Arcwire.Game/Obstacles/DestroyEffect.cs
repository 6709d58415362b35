using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>A short-lived effect: removes its own object 0.3 s after it first shows.</summary>
public class DestroyEffect : Behaviour
{
    protected override void Start()
    {
        Destroy(gameObject, 0.3f);
    }
}

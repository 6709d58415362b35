using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>The fire button: press to fire, release to stop; leaves the home screen on the first press.</summary>
public class ButtonFire : QoSingleMono<ButtonFire>
{
    public Button myBtn = null!;

    protected override void Awake()
    {
        base.Awake();
        myBtn = GetComponent<Button>()!;
    }

    public void StartFire() { }
    public void StopFire() { }
}

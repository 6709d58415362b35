using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>Exposes the "_Scale" parameter of a circle's own material.</summary>
public class ScaleCircle : QoSingleMono<ScaleCircle>
{
    public Renderer myRender = null!;

    protected override void Awake()
    {
        base.Awake();
        myRender = GetComponent<Renderer>()!;
    }

    public void UpdateValue(float v) => myRender?.material?.SetFloat("_Scale", v);
}

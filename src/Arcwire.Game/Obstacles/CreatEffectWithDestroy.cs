using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>Leaves an effect behind where its object was when the object is destroyed.</summary>
public class CreatEffectWithDestroy : Behaviour
{
    public Prefab destroyEffectPre = null!;

    protected override void OnDestroy()
    {
        var effect = Instantiate(destroyEffectPre);
        effect.transform.position = transform.position;
    }
}

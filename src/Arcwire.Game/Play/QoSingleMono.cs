using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// Scene singleton: each derived manager publishes itself as its class's <see cref="Instance"/>
/// when it is created. No test for an earlier instance: the last one created wins, and the
/// instance is never cleared (users that may outlive a manager test whether it still exists).
/// Derived classes that extend the creation hook call the base first.
/// </summary>
public class QoSingleMono<T> : Behaviour where T : QoSingleMono<T>
{
    public static T Instance = null!;

    protected override void Awake()
    {
        Instance = (T)this;
    }
}

using System.Collections;
using System.Numerics;
using Arcwire.Engine;
using QOspace;

namespace Arcwire.Game;

/// <summary>
/// An obstacle that slides along world x under a schedule of accelerations: each entry of
/// <see cref="accs"/> (units per second²) acts for its time in <see cref="accContinuousTimes"/>,
/// then the next, round and round. It stands still (keeping its speed) while a fire loop exists
/// and is not playing; its entries run on meanwhile.
/// </summary>
public class Obstacle : Behaviour, IAccelerationScheduled
{
    /// <summary>The rotators of the direct children, one slot per child (null where a child has none).</summary>
    public SelfRotate?[] children = Array.Empty<SelfRotate?>();
    public float[] accs = { 0f, -1.2f, 1.2f };
    public float[] accContinuousTimes = { 3.5f, 2.8f, 2.8f };
    /// <summary>Current speed along world x, units per second.</summary>
    public float speed = -1f;
    public int curAccsIndex;

    protected override void Start()
    {
        children = new SelfRotate?[transform.childCount];
        for (int i = 0; i < children.Length; i++) children[i] = transform.GetChild(i).GetComponent<SelfRotate>();
        StartCoroutine(MoveByAccs());
    }

    /// <summary>The acceleration schedule, one step at the end of every frame (<see cref="AccelerationSchedule"/>).</summary>
    public IEnumerator MoveByAccs() => AccelerationSchedule.Run(this);

    float[] IAccelerationScheduled.Accelerations => accs;
    float[] IAccelerationScheduled.Durations => accContinuousTimes;
    int IAccelerationScheduled.Entry { get => curAccsIndex; set => curAccsIndex = value; }

    /// <summary>Moves along world x for <paramref name="dTime"/> seconds at <paramref name="acc"/>, unless the fire loop is not playing.</summary>
    public void MoveWithAccAndDTime(float acc, float dTime)
    {
        var game = GameManager.Instance;
        if (game && game.state != GameManager.State.Playing) return;
        transform.Translate(new Vector3(acc * 0.5f * dTime * dTime + speed * dTime, 0f, 0f), Space.World);
        speed += acc * dTime;
    }
}

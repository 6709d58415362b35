using System.Collections;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>An obstacle moved under a schedule of accelerations: the slider and the ring.</summary>
internal interface IAccelerationScheduled
{
    /// <summary>The accelerations, one entry after the other, round and round.</summary>
    float[] Accelerations { get; }

    /// <summary>How long each entry acts, in seconds.</summary>
    float[] Durations { get; }

    /// <summary>The entry acting now.</summary>
    int Entry { get; set; }

    /// <summary>Moves for <paramref name="dTime"/> seconds at <paramref name="acc"/>.</summary>
    void MoveWithAccAndDTime(float acc, float dTime);
}

/// <summary>The acceleration mover's loop, written once for every obstacle that uses it.</summary>
internal static class AccelerationSchedule
{
    /// <summary>
    /// One step at the end of every frame. A frame that runs past the end of an entry is split:
    /// the old acceleration for the part before the switch, the new one for the rest. The next
    /// entry gets its full time; the overshoot is not taken off it.
    /// </summary>
    public static IEnumerator Run(IAccelerationScheduled mover)
    {
        float acc = mover.Accelerations[mover.Entry];
        float remaining = mover.Durations[mover.Entry];
        while (true)
        {
            float dt = Time.deltaTime;
            remaining -= dt;
            float over = remaining > 0f ? 0f : -remaining;
            mover.MoveWithAccAndDTime(acc, dt - over);
            if (over > 0f)
            {
                int next = mover.Entry + 1;
                mover.Entry = next >= mover.Accelerations.Length ? 0 : next;
                acc = mover.Accelerations[mover.Entry];
                remaining = mover.Durations[mover.Entry];
                mover.MoveWithAccAndDTime(acc, over);
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }
}

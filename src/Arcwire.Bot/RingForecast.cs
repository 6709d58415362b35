using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game.Bot;

/// <summary>
/// Where the obstacle ray crosses a ring, read from the ring as it stands: the ring's pieces cover
/// known arcs of its own circle (5° pieces laid from its arc list), the ring turns about its own z
/// axis at its rotator's speed, and the ray goes straight up from the ring's centre. All angles are
/// in the ring's own degrees, counter-clockwise from its +x axis. Nothing here changes the ring.
/// </summary>
public static class RingForecast
{
    /// <summary>
    /// The arcs a ring's pieces cover, as (start, length) in the ring's own degrees: a filled arc of
    /// d degrees gets one 5° piece every 5° from its start, so it reaches 5 × ⌈d / 5⌉ degrees.
    /// </summary>
    public static (float start, float length)[] CoveredArcs(int[] fillDegs)
    {
        var arcs = new List<(float, float)>();
        int sum = 0;
        bool filled = true;
        foreach (int d in fillDegs)
        {
            if (filled && d > 0)
            {
                int pieces = (d + ObstacleCircle.PieceDegrees - 1) / ObstacleCircle.PieceDegrees;
                arcs.Add((sum, Math.Min(360f, pieces * ObstacleCircle.PieceDegrees)));
            }
            sum += d;
            filled = !filled;
        }
        return arcs.ToArray();
    }

    /// <summary>The ray's direction (world +y) in the ring's own frame, as an angle in [0, 360).</summary>
    public static float RayAngle(Transform ring)
    {
        var d = ring.InverseTransformDirection(Vector3.UnitY);
        return Wrap(MathF.Atan2(d.Y, d.X) * MathG.Rad2Deg);
    }

    /// <summary>
    /// How far (degrees) the ray at ring angle <paramref name="angle"/> is from the nearest covered
    /// arc: positive in a gap, negative (minus the depth) inside an arc. A ring without pieces gives
    /// +infinity.
    /// </summary>
    public static float Clearance(ReadOnlySpan<(float start, float length)> arcs, float angle)
    {
        float best = float.PositiveInfinity;
        foreach (var (start, length) in arcs)
        {
            if (length >= 360f) return -180f;
            float x = Wrap(angle - start);
            float c = x <= length ? -MathF.Min(x, length - x) : MathF.Min(x - length, 360f - x);
            if (c < best) best = c;
        }
        return best;
    }

    /// <summary>The ring angle under the ray after the ring has turned <paramref name="turnDegrees"/> (counter-clockwise).</summary>
    public static float AfterTurn(float rayAngle, float turnDegrees) => Wrap(rayAngle - turnDegrees);

    public static float Wrap(float degrees)
    {
        float w = degrees % 360f;
        if (w < 0f) w += 360f;
        return w >= 360f ? 0f : w;
    }
}

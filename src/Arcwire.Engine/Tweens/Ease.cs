/*
 * Maps a tween's progress to an eased fraction; each curve takes 0 to 0 and 1 to 1.
 */
namespace Arcwire.Engine;

/// <summary>Easing curves of tweens.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad }

public static class Easing
{
    /// <summary>
    /// Does not clamp t. InOutQuad at 0.25 gives 0.125.
    /// </summary>
    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => -t * (t - 2f),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
        _ => t,
    };
}

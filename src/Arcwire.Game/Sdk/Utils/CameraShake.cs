using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// Shakes the camera it sits on for a while: the desktop's stand-in for the phone's vibration.
/// The offset fades out over the shake and follows a fixed pattern (no random numbers, so a seeded
/// run plays the same with or without it); the camera is put back exactly where it was.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Largest offset, in world units (about 7 pixels of the 1280-pixel-high screen).</summary>
    public float amplitude = 0.035f;

    private Vector3 rest;
    private float duration, left;
    private bool shaking;

    /// <summary>Shakes for <paramref name="seconds"/>; a shake already running is extended, never shortened.</summary>
    public void Shake(float seconds)
    {
        if (seconds <= 0f) return;
        if (!shaking)
        {
            rest = transform.localPosition;
            shaking = true;
            duration = left = seconds;
        }
        else if (seconds > left)
        {
            duration = left = seconds;
        }
    }

    public bool IsShaking => shaking;

    protected override void LateUpdate()
    {
        if (!shaking) return;
        left -= Time.deltaTime;
        if (left <= 0f)
        {
            transform.localPosition = rest;
            shaking = false;
            return;
        }
        float t = duration - left;
        float k = amplitude * (left / duration);
        transform.localPosition = rest + new Vector3(MathF.Sin(t * 97f) * k, MathF.Cos(t * 83f) * k, 0f);
    }

    protected override void OnDisable()
    {
        if (shaking) transform.localPosition = rest;
        shaking = false;
    }
}

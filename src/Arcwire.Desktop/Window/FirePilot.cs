using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game;
using Key = Arcwire.Engine.Key;

namespace Arcwire.Desktop.Window;

/// <summary>
/// Holds fire for screenshots and benchmarks, as a player holding Space would, from frame
/// <see cref="FromFrame"/> on. When the game stops firing by itself (a stage done, a level won)
/// it lets go and presses again, so the run keeps playing. A careful pilot also lets go while a
/// ring is close to the line's way up (within <see cref="Margin"/> degrees of the vertical seen
/// from the fire point) and fires again once it has passed, so a benchmark plays on instead of
/// ending on the game-over screen.
/// </summary>
public sealed class FirePilot
{
    /// <summary>Degrees either side of the vertical in which a ring makes a careful pilot let go.</summary>
    public const float Margin = 16f;
    private const float Step = 2f;

    private bool held;
    private int heldFrames;

    public FirePilot(int fromFrame, bool careful)
    {
        FromFrame = fromFrame;
        Careful = careful;
    }

    public int FromFrame { get; }
    public bool Careful { get; }

    /// <summary>Queues this frame's press or release (call before the frame runs).</summary>
    public void BeforeFrame(World world)
    {
        // A frozen game (no focus) gets no presses, as from a player who is elsewhere.
        if (world.time.frameCount + 1 < FromFrame || world.frozen) return;
        bool want = !Careful || WayIsClear(world);
        var game = GameManager.Instance;
        bool firing = game is not null && game && game.shooting;
        if (held)
        {
            heldFrames++;
            // Let go when told to, or when the game stopped firing (so the next frame presses again).
            if (!want || (!firing && heldFrames > 2))
            {
                world.input.Enqueue(InputEvent.KeyRelease(Key.Space));
                held = false;
            }
        }
        else if (want)
        {
            world.input.Enqueue(InputEvent.KeyPress(Key.Space));
            held = true;
            heldFrames = 0;
        }
    }

    /// <summary>No ring within <see cref="Margin"/> degrees of the straight way up from the fire point.</summary>
    private static bool WayIsClear(World world)
    {
        var physics = world.GetService<PhysicsScene>();
        var game = GameManager.Instance;
        if (physics is null || game is null || !game || game.startPos is null) return true;
        int layer = LayerMask.NameToLayer("Obstacle");
        if (layer < 0) return true;
        var origin = game.startPos.position;
        for (float a = -Margin; a <= Margin; a += Step)
        {
            float r = a * MathG.Deg2Rad;
            var dir = new Vector3(MathF.Sin(r), MathF.Cos(r), 0f);
            if (physics.Raycast(origin, dir, out _, 3f, 1 << layer)) return false;
        }
        return true;
    }
}

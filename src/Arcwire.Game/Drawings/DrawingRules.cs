using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// What a drawing needs to play well, measured the way a level places it (above the fire point,
/// lamps extruded): enough lamps for its stages and its place in the game, no lamp that lights in
/// a single frame or takes too long, neon colours that read on the dark background, and all of it
/// on screen between the rings and the top band of the interface. The game's own drawings are held
/// to these rules by their content test; <c>check-drawing</c> applies them to any file, and the
/// player's drawings folder uses the lamp counts and colours.
/// </summary>
public static class DrawingRules
{
    /// <summary>Little levels in the catalogue.</summary>
    public const int LittleLevelCount = 88;

    /// <summary>Half the visible width at the narrowest (9:16) screen.</summary>
    public const float HalfScreenWidth = 1.6875f;
    /// <summary>Room kept clear at the screen's sides and above the rings.</summary>
    public const float Margin = 0.05f;
    /// <summary>The line's first waypoint, just above the outer ring.</summary>
    public const float WaypointY = -0.42f;
    /// <summary>The interface's top band (level text, score, coins, lights) starts here.</summary>
    public const float UiBandBottom = 3f - 360f / 1280f * 6f;
    /// <summary>A lamp's reach (start vertex to far vertex) below this lights in about a frame.</summary>
    public const float MinReach = 0.15f;
    /// <summary>No single lamp may take longer than this to light.</summary>
    public const float MaxLightSeconds = 1.5f;

    /// <summary>Fewest and most lamps any drawing may have.</summary>
    public const int FewestLamps = 8, MostLamps = 40;

    /// <summary>
    /// The box, in SVG pixels, that a player's drawing is fitted into (its shapes' outer bounds,
    /// strokes included): it keeps the drawing clear of the rings, the screen's sides and the top
    /// band once placed, as the game's own drawings are (they are drawn in an 800 x 480 box).
    /// </summary>
    public const float FitWidth = 760f, FitHeight = 440f;

    /// <summary>Lamps a drawing of this little level may have: more as the game goes on.</summary>
    public static (int Min, int Max) LampRange(int level) => level switch
    {
        < 6 => (8, 14),
        < 21 => (10, 16),
        < 44 => (14, 24),
        _ => (14, 40),
    };

    /// <summary>
    /// The catalogue row a drawing of <paramref name="lamps"/> lamps plays (its rings, stages and
    /// speeds): more lamps, a later row, spread evenly from row 0 at 8 lamps to the last row at 40,
    /// so the row's own lamp range always holds the count. A count outside 8 to 40 takes the end
    /// row, moved inwards if need be to the nearest row with no more stages than lamps.
    /// </summary>
    public static int RowForLampCount(int lamps)
    {
        int clamped = Math.Clamp(lamps, FewestLamps, MostLamps);
        int row = (int)MathF.Round((clamped - FewestLamps) * (LittleLevelCount - 1) / (float)(MostLamps - FewestLamps));
        for (int d = 0; d < LittleLevelCount; d++)
        {
            foreach (var r in new[] { row - d, row + d })
                if (r >= 0 && r < LittleLevelCount && Stages(r) <= Math.Max(lamps, 1)) return r;
        }
        return row;
    }

    /// <summary>Stages of a catalogue row (each needs at least one lamp).</summary>
    public static int Stages(int row) => LevelStuff.GetLittleLevelStuff(row)?.stageOrder.stageOrders.Length ?? 1;

    /// <summary>Bright and opaque, and either a clear colour or close to white: it shows on every dark background.</summary>
    public static bool Readable(Color c)
    {
        float hi = Math.Max(c.r, Math.Max(c.g, c.b)), lo = Math.Min(c.r, Math.Min(c.g, c.b));
        bool saturated = hi > 0f && (hi - lo) / hi >= 0.35f;
        bool nearWhite = lo >= 0.7f;
        return c.a >= 0.9f && hi >= 0.6f && (saturated || nearWhite);
    }

    /// <summary>
    /// A colour that reads as neon, as close to <paramref name="c"/> as that allows: a readable
    /// colour is kept as it is; otherwise it becomes opaque and keeps its hue, a dark colour is lit
    /// up to full brightness, a dull one is either made clearer or paled towards white, whichever
    /// is nearer (a grey becomes a near white).
    /// </summary>
    public static Color Brighten(Color c)
    {
        if (Readable(c)) return c;
        float r = Math.Clamp(c.r, 0f, 1f), g = Math.Clamp(c.g, 0f, 1f), b = Math.Clamp(c.b, 0f, 1f);
        float hi = Math.Max(r, Math.Max(g, b)), lo = Math.Min(r, Math.Min(g, b));
        float s = hi > 0f ? (hi - lo) / hi : 0f;
        // Keep the hue (each channel's place between the lowest and the highest), at full
        // brightness: a clear colour keeps its saturation, a dull one is made clear (0.45) or,
        // nearly grey, paled to a near white (0.15).
        float Place(float x) => hi > lo ? (x - lo) / (hi - lo) : 0f;
        float sat = s >= 0.35f ? s : s >= 0.2f ? 0.45f : 0.15f;
        float low = 1f - sat;
        return new Color(low + Place(r) * sat, low + Place(g) * sat, low + Place(b) * sat, 1f);
    }

    /// <summary>
    /// How far the light has to spread over a lamp, measured as the fire loop does: from the vertex
    /// nearest the lamp's middle to the vertex farthest from it, in world units.
    /// </summary>
    public static float Reach(Transform lamp)
    {
        var vertices = lamp.GetComponent<MeshFilter>()!.sharedMesh!.vertices;
        if (vertices.Length == 0) return 0f;
        var centre = lamp.InverseTransformPoint(lamp.GetComponent<MeshRenderer>()!.bounds.center);
        int start = 0;
        for (int i = 1; i < vertices.Length; i++)
            if (Vector3.Distance(vertices[i], centre) < Vector3.Distance(vertices[start], centre)) start = i;
        var startWorld = lamp.TransformPoint(vertices[start]);
        return vertices.Max(v => Vector3.Distance(startWorld, lamp.TransformPoint(v)));
    }

    /// <summary>Seconds a lamp of this reach takes to light at the level's light speed.</summary>
    public static float LightSeconds(float reach) => (reach + GameManager.ReachMargin) / LightSpeed;

    /// <summary>The speed the light spreads at in a level (the level template's setting).</summary>
    public static float LightSpeed => Scene.LevelTemplateBuilder.LightSpeed;
}

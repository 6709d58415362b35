namespace Arcwire.Engine;

/// <summary>
/// The sprite kinds the desktop renderer draws, by <see cref="Sprite.kind"/>: the game names them
/// from here and the renderer numbers its sprite programs in this order, so a misspelt kind does
/// not compile. A kind the renderer does not know is drawn as a plain rectangle (logged once).
/// </summary>
public static class SpriteKinds
{
    /// <summary>A filled rectangle.</summary>
    public const string Rect = "rect";

    /// <summary>A rectangle with round corners; <see cref="Sprite.param"/> is the corner radius.</summary>
    public const string Round = "round";

    /// <summary>A filled circle.</summary>
    public const string Circle = "circle";

    /// <summary>A circle's rim; <see cref="Sprite.param"/> is its thickness.</summary>
    public const string Ring = "ring";

    /// <summary>The play field's neon grid; <see cref="Sprite.param"/> is the spacing.</summary>
    public const string Grid = "grid";

    /// <summary>A soft round glow.</summary>
    public const string Glow = "glow";

    /// <summary>The coin icon.</summary>
    public const string Coin = "coin";

    /// <summary>The play triangle.</summary>
    public const string Play = "play";

    /// <summary>The video (rewarded ad) icon.</summary>
    public const string Video = "video";

    /// <summary>The restart arrow.</summary>
    public const string Restart = "restart";

    /// <summary>The lightning bolt.</summary>
    public const string Lightning = "lightning";

    /// <summary>Every kind, in the renderer's program order.</summary>
    public static readonly IReadOnlyList<string> All =
        [Rect, Round, Circle, Ring, Grid, Glow, Coin, Play, Video, Restart, Lightning];
}

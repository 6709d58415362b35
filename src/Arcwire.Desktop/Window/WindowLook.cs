namespace Arcwire.Desktop.Window;

/// <summary>How the window draws, from the player's settings and the command line.</summary>
public sealed record WindowLook
{
    /// <summary>The settings file's switch for the neon glow ("bloom": false turns it off).</summary>
    public const string BloomSwitch = "bloom";

    /// <summary>The neon glow over the play field (on by default).</summary>
    public bool Bloom { get; init; } = true;
}

namespace Arcwire.Desktop.Window;

/// <summary>How the window draws and sounds, from the player's settings and the command line.</summary>
public sealed record WindowLook
{
    /// <summary>The settings file's switch for the neon glow ("bloom": false turns it off).</summary>
    public const string BloomSwitch = "bloom";

    /// <summary>The neon glow over the play field (on by default).</summary>
    public bool Bloom { get; init; } = true;

    /// <summary>Loudness of everything, 0 (silent) to 1 (the settings file's master volume, 0 when muted).</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Start filling the screen (the settings file's window mode).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Freeze the game while the window has no focus ("pauseOnFocusLoss": false keeps it running).</summary>
    public bool PauseOnFocusLoss { get; init; } = true;
}

using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// What the player can change on the options screen: sound, display, the fire key, the
/// accessibility switches and analytics. One object per world (a service); whoever keeps the settings file
/// fills it at start and listens to <see cref="Changed"/> to save and apply each change, the
/// scene's own looks follow it through <see cref="AccessibilityLook"/>.
/// </summary>
public sealed class GameOptions
{
    private float volume = 1f;
    private bool mute, fullscreen, glow = true, reducedFlashing, screenShake = true, highContrastRings, analytics = true, analyticsStopped;
    private Key fireKey = DefaultFireKey;

    public const Key DefaultFireKey = Key.Space;
    /// <summary>Steps of the volume slider (arrow keys, D-pad): 10 % a step.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>Raised after every change, with the name of what changed.</summary>
    public event Action<string>? Changed;

    /// <summary>The options of <paramref name="world"/>, made (with the defaults) on first use.</summary>
    public static GameOptions Of(World world)
    {
        var o = world.GetService<GameOptions>();
        if (o is null)
        {
            o = new GameOptions();
            world.SetService(o);
        }
        return o;
    }

    /// <summary>Master volume, 0 (silent) to 1 (full), in whole per cent.</summary>
    public float MasterVolume
    {
        get => volume;
        set => Set(ref volume, MathF.Round(Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f) * 100f) / 100f, nameof(MasterVolume));
    }

    public bool Mute { get => mute; set => Set(ref mute, value, nameof(Mute)); }
    /// <summary>Borderless full screen (else a window).</summary>
    public bool Fullscreen { get => fullscreen; set => Set(ref fullscreen, value, nameof(Fullscreen)); }
    /// <summary>The neon glow over the play field.</summary>
    public bool Glow { get => glow; set => Set(ref glow, value, nameof(Glow)); }

    /// <summary>The keyboard key that fires (the pointer and a gamepad's south button always do).</summary>
    public Key FireKey
    {
        get => fireKey;
        set
        {
            if (!CanFire(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "That key cannot be the fire key.");
            Set(ref fireKey, value, nameof(FireKey));
        }
    }

    /// <summary>Flickers and flashes at a lower contrast and below three a second; no screen shake.</summary>
    public bool ReducedFlashing { get => reducedFlashing; set => Set(ref reducedFlashing, value, nameof(ReducedFlashing)); }
    /// <summary>The camera shake that stands in for a phone's vibration (never with reduced flashing).</summary>
    public bool ScreenShake { get => screenShake; set => Set(ref screenShake, value, nameof(ScreenShake)); }
    /// <summary>Ring colours that stay apart for the common colour-vision deficiencies, with a crisper band.</summary>
    public bool HighContrastRings { get => highContrastRings; set => Set(ref highContrastRings, value, nameof(HighContrastRings)); }

    /// <summary>
    /// Analytics kept and, where the publisher set a collector, sent. Turned off, they stop at once
    /// (whoever runs them listens to <see cref="Changed"/>); turned back on, they start again with
    /// the next run (see <see cref="AnalyticsWaitForNextStart"/>).
    /// </summary>
    public bool Analytics
    {
        get => analytics;
        set
        {
            if (!value) analyticsStopped = true;
            Set(ref analytics, value, nameof(Analytics));
        }
    }

    /// <summary>Analytics are on, but were off at some point of this run: they run again from the next start.</summary>
    public bool AnalyticsWaitForNextStart => analytics && analyticsStopped;

    /// <summary>Whether the camera shakes for a vibration now.</summary>
    public bool ShakeAllowed => screenShake && !reducedFlashing;

    /// <summary>
    /// Keys that may be the fire key: every key the game knows but Escape (the options screen), F11
    /// and F12 (full screen, screenshots) and the gamepad's buttons (the south one always fires).
    /// </summary>
    public static bool CanFire(Key key) => key is > Key.None and < Key.GamepadSouth and not (Key.Escape or Key.F11 or Key.F12);

    /// <summary>The key's name as the settings file and the options screen write it ("space", "f", "left").</summary>
    public static string KeyName(Key key) => key.ToString().ToLowerInvariant();

    /// <summary>A key from its name (any case); null when it is no key that can fire.</summary>
    public static Key? ParseFireKey(string? name) =>
        name is not null && Enum.TryParse<Key>(name.Trim(), ignoreCase: true, out var k) && !int.TryParse(name, out _) && CanFire(k) ? k : null;

    private void Set<T>(ref T field, T value, string what)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed?.Invoke(what);
    }
}

using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// Keeps the scene's looks in step with the player's options, at once on every change:
/// <list type="bullet">
/// <item>Reduced flashing: a finished lamp's flicker becomes a mild brightening of its steady
/// glow instead of a white-hot flash, the finishing flash of a lamp a faint swell (below the
/// size of change that counts as a flash), and the death, stage and celebration sparks fewer
/// and dimmer. The flicker keeps its timing: at most two a second from its two routines.</item>
/// <item>High-contrast rings: ring colours that stay apart under the common colour-vision
/// deficiencies, drawn with a crisper band (less glow). The rings' solid band, which the ray
/// meets, keeps its width.</item>
/// <item>The fire key, on the fire button.</item>
/// </list>
/// </summary>
public sealed class AccessibilityLook : Behaviour
{
    /// <summary>How much brighter a finished lamp shows while it flickers, with reduced flashing.</summary>
    public const float GentleFlicker = 1.2f;
    /// <summary>How much brighter a lamp shows in its finishing flash, with reduced flashing.</summary>
    public const float GentleFinish = 1.06f;
    /// <summary>Share of the sparks (and of their brightness) left with reduced flashing.</summary>
    public const float GentleSparks = 0.45f;

    public GameMaterials materials = null!;
    public Scene.RingMaterials? rings;
    public ParticleSystem[] effects = Array.Empty<ParticleSystem>();

    private GameOptions? options;
    private string flashShader = "", finishShader = "";
    private (int burst, float rate, Color start)[] original = Array.Empty<(int, float, Color)>();

    protected override void Start()
    {
        options = GameOptions.Of(gameObject.World);
        flashShader = materials.noenFlash.shaderName;
        finishShader = materials.noenHighLight.shaderName;
        original = effects.Select(e => (e.burstCount, e.emissionRate, e.startColor)).ToArray();
        options.Changed += OnChanged;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (options is not null) options.Changed -= OnChanged;
    }

    private void OnChanged(string what) => Apply();

    /// <summary>Puts every look the options touch in its place.</summary>
    public void Apply()
    {
        if (options is null) return;
        bool gentle = options.ReducedFlashing;
        materials.noenFlash.shaderName = gentle ? materials.neonOn.shaderName : flashShader;
        materials.noenFlash.color = gentle ? Grey(GentleFlicker) : Color.white;
        materials.noenHighLight.shaderName = gentle ? materials.neonOn.shaderName : finishShader;
        materials.noenHighLight.color = gentle ? Grey(GentleFinish) : Color.white;
        for (int i = 0; i < effects.Length; i++)
        {
            var (burst, rate, start) = original[i];
            var e = effects[i];
            e.burstCount = gentle ? (int)MathF.Ceiling(burst * GentleSparks) : burst;
            e.emissionRate = gentle ? rate * GentleSparks : rate;
            e.startColor = gentle ? start.WithAlpha(start.a * GentleSparks) : start;
        }
        rings?.Use(options.HighContrastRings);
        if (ButtonFire.Instance) ButtonFire.Instance.FireKey = options.FireKey;
    }

    private static Color Grey(float v) => new(v, v, v, 1f);
}

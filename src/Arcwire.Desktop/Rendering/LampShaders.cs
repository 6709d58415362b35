using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The looks of the drawing's lamps (GLSL 330, drawn with <see cref="ShaderSources.MeshVertex"/>).
///
/// A lamp is a shallow prism (its flat neon shape swept towards the viewer): in the lamp's own
/// coordinates the front face lies at z = 0 and the back face at z = −1, nudged a hair up and to
/// the side, and the two overlap on screen under additive blending. Every look shades the front
/// face as the bright tube and the back face as a darker copy, so each tube gets a thin glowing
/// rim along its upper edge and reads as a lit glass tube rather than a flat sticker.
///
/// Each look also colours the lamp's glow (<see cref="LampGlow"/>), drawn with the same material
/// and "_Halo" = 1: then it gives the glow's colour, whose strength is in the vertex alpha.
///
/// The lit look measures distances in world units in the drawing plane: the light centre
/// "_CenterPosition" is a point in the lamp's own coordinates, placed in the world with the
/// lamp's model matrix (which also carries the lamp's flattening scale, so the radius
/// "_RadiusLength" stays in world units whatever the lamp's depth).
/// </summary>
internal static class LampShaders
{
    public sealed record Look(string Name, string Fragment, Dictionary<string, float>? Floats = null, Dictionary<string, Vector4>? Vectors = null);

    private const string Head = """
        #version 330
        in vec4 fragColor;
        in vec3 localPos;
        in vec3 worldPos;
        uniform vec4 _Color;
        uniform mat4 matModel;
        uniform float _Halo;
        out vec4 finalColor;

        // 0 on the front face, 1 on the back face, in between along the sides.
        float depth() { return clamp(-localPos.z, 0.0, 1.0); }

        // True while drawing the glow around the tube (its strength is in the vertex alpha).
        bool halo() { return _Halo > 0.5; }

        // The steady neon tube: a hot, whitened core in front and a darker copy behind, which
        // add up to the colour lifted towards white; the glow around it in the pure colour.
        vec3 tube(vec3 c)
        {
            if (halo()) return c;
            return mix(c * 0.62 + vec3(0.16), c * 0.38, depth());
        }

        // The same, dimmed (a lamp or the part of a lamp not lit yet).
        vec3 dimmed(vec3 c, float level)
        {
            if (halo()) return c * level * 0.5;
            return c * mix(0.6, 0.4, depth()) * level;
        }
        """;

    /// <summary>A lamp not yet reached: its tube dimmed to "_DimLevel".</summary>
    public const string DefaultFragment = Head + """
        uniform float _DimLevel;
        void main()
        {
            vec4 c = fragColor * _Color;
            finalColor = vec4(dimmed(c.rgb, _DimLevel), c.a);
        }
        """;

    /// <summary>
    /// The lamp being lit: the tube at full strength within "_RadiusLength" of the light centre,
    /// a white-hot band riding the edge of the light, and beyond it the lamp dimmed to "_DimLevel"
    /// so the player sees what is still to be lit.
    /// </summary>
    public const string LightingFragment = Head + """
        uniform float _RadiusLength;
        uniform vec4 _CenterPosition;
        uniform float _DimLevel;
        void main()
        {
            vec4 c = fragColor * _Color;
            vec2 center = (matModel * vec4(_CenterPosition.xyz, 1.0)).xy;
            float d = distance(worldPos.xy, center);
            float r = _RadiusLength;
            float soft = max(fwidth(d) * 1.5, 0.006);
            float lit = r > 0.0 ? 1.0 - smoothstep(r - soft, r + soft, d) : 0.0;
            // The glowing edge: a narrow hot band just inside the light's front, fading behind it.
            float band = r > 0.0 ? exp(-pow((d - r + 0.012) / 0.022, 2.0)) : 0.0;
            vec3 rgb = mix(dimmed(c.rgb, _DimLevel), tube(c.rgb), lit);
            rgb += mix(c.rgb, vec3(1.0), halo() ? 0.2 : 0.6) * band * 0.9 * (1.0 - 0.5 * depth());
            finalColor = vec4(rgb, c.a);
        }
        """;

    /// <summary>
    /// The finishing flash of a lamp just completed: the tube × (0.5 + "_Lighting"), washed
    /// towards white as "_Lighting" rises above 0.5, by up to "_FinishLight" / 2. At "_Lighting"
    /// 0.5 it is exactly the finished lamp's look, so the hand-over to it is seamless.
    /// </summary>
    public const string HighlightFragment = Head + """
        uniform float _Lighting;
        uniform float _FinishLight;
        void main()
        {
            vec4 c = fragColor * _Color;
            float rise = clamp((_Lighting - 0.5) * 2.0, 0.0, 1.0);
            vec3 rgb = tube(c.rgb) * (0.5 + _Lighting);
            rgb = mix(rgb, vec3(1.0), clamp(_FinishLight * 0.5, 0.0, 1.0) * rise);
            finalColor = vec4(rgb, c.a);
        }
        """;

    /// <summary>A finished lamp: the steady tube in its vertex colour.</summary>
    public const string OnFragment = Head + """
        void main()
        {
            vec4 c = fragColor * _Color;
            finalColor = vec4(tube(c.rgb), c.a);
        }
        """;

    /// <summary>A finished lamp flickering: white-hot, its colour only a tint.</summary>
    public const string FlashFragment = Head + """
        void main()
        {
            vec4 c = fragColor * _Color;
            vec3 hot = mix(c.rgb, vec3(1.0), halo() ? 0.4 : 0.7);
            finalColor = vec4(halo() ? hot * 1.3 : hot * mix(0.75, 0.5, depth()), c.a);
        }
        """;

    /// <summary>The lamp looks by shader name, with the defaults of their parameters.</summary>
    public static IReadOnlyList<Look> Looks { get; } = new[]
    {
        new Look(ShaderNames.LampDefault, DefaultFragment, new() { ["_DimLevel"] = 0.3f, ["_Halo"] = 0f }),
        new Look(ShaderNames.LampLighting, LightingFragment,
            new() { ["_RadiusLength"] = 0f, ["_DimLevel"] = 0.3f, ["_Halo"] = 0f },
            new() { ["_CenterPosition"] = Vector4.Zero }),
        new Look(ShaderNames.LampHighlight, HighlightFragment, new() { ["_Lighting"] = 0.5f, ["_FinishLight"] = 0f, ["_Halo"] = 0f }),
        new Look(ShaderNames.LampOn, OnFragment, new() { ["_Halo"] = 0f }),
        new Look(ShaderNames.LampFlash, FlashFragment, new() { ["_Halo"] = 0f }),
    };
}

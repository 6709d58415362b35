namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The obstacle rings' neon (GLSL 330, drawn with <see cref="ShaderSources.MeshVertex"/>, additive).
///
/// A ring mesh carries its look in its vertex colours: rgb is the ring's neon colour, alpha the
/// place across the tube — 0.75 at the band's two edges rising to 1 along its core, and 0.35 down
/// to 0 across the soft glow that surrounds the band. The band is drawn saturated at its edges
/// and white-hot along its core; the glow falls off quadratically to nothing, its strength
/// "_Glow" (default 1). The hidden faces of the solid (its back, alpha 0) add nothing.
/// </summary>
internal static class RingShader
{
    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec3 localPos;
        in vec3 worldPos;
        uniform vec4 _Color;
        uniform float _Glow;
        out vec4 finalColor;
        void main()
        {
            vec3 neon = fragColor.rgb * _Color.rgb;
            float p = fragColor.a;
            vec3 rgb;
            if (p >= 0.6)
            {
                // The band: 0 at its edges, 1 along its core.
                float k = clamp((p - 0.75) / 0.25, 0.0, 1.0);
                rgb = mix(neon, vec3(1.0), 0.55 * k * k) * (0.9 + 0.35 * k);
            }
            else
            {
                float g = clamp(p / 0.35, 0.0, 1.0);
                rgb = neon * (g * g * 0.6 * _Glow);
            }
            finalColor = vec4(rgb, _Color.a);
        }
        """;

    public static Dictionary<string, float> Floats => new() { ["_Glow"] = 1f };
}

namespace Arcwire.Engine;

/// <summary>
/// The looks the desktop renderer draws, by <see cref="Material.shaderName"/>. A material with
/// another name is drawn as <see cref="Unlit"/> (and the renderer logs the name once). Every look
/// multiplies by the material's main colour "_Color" (white when unset) and honours
/// <see cref="Material.blend"/>. Parameters a material does not set take the defaults given here.
/// </summary>
public static class ShaderNames
{
    /// <summary>Plain vertex colour × main colour.</summary>
    public const string Unlit = "unlit";

    /// <summary>The main colour alone, vertex colours ignored (the play field's background).</summary>
    public const string Background = "background";

    /// <summary>A lamp not yet reached: its vertex colour dimmed to "_DimLevel" (default 0.3).</summary>
    public const string LampDefault = "lamp_default";

    /// <summary>
    /// The lamp being lit: full colour within "_RadiusLength" world units of "_CenterPosition" (a
    /// point in the lamp's own coordinates, xyz of the 4-vector), a soft bright front at the edge,
    /// the rest dimmed to "_DimLevel" (default 0.3).
    /// </summary>
    public const string LampLighting = "lamp_lighting";

    /// <summary>
    /// The finishing flash: colour × (0.5 + "_Lighting") — "_Lighting" 0.5 (the default) shows the
    /// finished lamp's look, 1 half again as bright — washed toward white by up to "_FinishLight" / 2
    /// as "_Lighting" rises above 0.5. Every lamp look also colours the lamp's glow, drawn around it.
    /// </summary>
    public const string LampHighlight = "lamp_highlight";

    /// <summary>A finished lamp: steady, its vertex colour at full strength.</summary>
    public const string LampOn = "lamp_on";

    /// <summary>A brief white-hot flicker of a finished lamp.</summary>
    public const string LampFlash = "lamp_flash";

    /// <summary>
    /// Obstacle ring neon, from the ring mesh's vertex colours: rgb the neon colour, alpha the place
    /// across the tube (0.75 at the band's edges to 1 along its white-hot core; 0.35 to 0 across the
    /// soft glow around it). "_Glow" (default 1) scales the glow.
    /// </summary>
    public const string Ring = "ring";

    /// <summary>
    /// A ring drawn on any flat mesh around the object's origin: radius "_Scale" × "_Radius"
    /// (defaults 1 and 0.5, in the mesh's own units), "_Thickness" thick (default 0.04), with a
    /// soft glow.
    /// </summary>
    public const string Circle = "circle";

    /// <summary>
    /// The material of line renderers (the electric line): lines are drawn as glowing strips
    /// whatever their material's look, so this name is not one of <see cref="All"/>.
    /// </summary>
    public const string Line = "line";

    /// <summary>Every mesh look the renderer draws.</summary>
    public static readonly IReadOnlyList<string> All =
        [Unlit, Background, LampDefault, LampLighting, LampHighlight, LampOn, LampFlash, Ring, Circle];
}

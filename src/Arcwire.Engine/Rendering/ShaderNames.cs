namespace Arcwire.Engine;

/// <summary>
/// The shaders the desktop renderer knows, by <see cref="Material.shaderName"/>. A material with
/// another name is drawn as <see cref="VertexColor"/> (and the renderer logs the name once).
/// Every shader multiplies by the material's "_Color" (white when unset) and honours
/// <see cref="Material.blend"/>.
/// </summary>
public static class ShaderNames
{
    /// <summary>Vertex colours times "_Color". The default.</summary>
    public const string VertexColor = "Arcwire/VertexColor";

    /// <summary>"_Color" alone, vertex colours ignored (backgrounds, flat shapes).</summary>
    public const string Unlit = "Arcwire/Unlit";

    /// <summary>
    /// A lamp being lit: the part within "_RadiusLength" world units of "_CenterPosition" (a point
    /// in the lamp's own coordinates, xyz of the 4-vector) shows its colour at full strength, the rest
    /// stays dim ("_DimLevel", default 0.22).
    /// </summary>
    public const string NeonLighting = "Arcwire/NeonLighting";

    /// <summary>
    /// A lamp in its finishing flash: colour brightened by "_Lighting" (0.5 to 1, the rest level
    /// 0.5 shows the plain colour) and washed toward white by "_FinishLight".
    /// </summary>
    public const string NeonHighlight = "Arcwire/NeonHighlight";

    /// <summary>
    /// A ring drawn on any flat mesh around the object's origin, radius "_Scale" × "_Radius"
    /// (default 0.5) world units of the mesh's own coordinates, "_Thickness" thick (default 0.04),
    /// with a soft glow.
    /// </summary>
    public const string Circle = "Arcwire/Circle";
}

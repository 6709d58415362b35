using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The game's shared materials. Shader names are the looks the backend draws:
/// "lamp_default" (a lamp not yet reached: dim outline of its vertex colour),
/// "lamp_lighting" (the lamp being lit: bright within "_RadiusLength" world units of the lamp-local
/// point "_CenterPosition", soft glowing edge), "lamp_highlight" (finishing flash: brightness
/// "_Lighting" 0.5–1 and "_FinishLight"), "lamp_on" (a finished lamp's steady glow in its vertex
/// colour), "lamp_flash" (a brief white-hot flicker), "ring" (obstacle ring neon, main colour),
/// "background" (the play field's colour, main colour), "unlit" (plain vertex colour × main colour).
/// </summary>
public sealed class GameMaterials
{
    public readonly Material neonLighting = new(ShaderNames.LampLighting, "neonLighting") { blend = BlendMode.Additive };
    public readonly Material noenHighLight = new(ShaderNames.LampHighlight, "noenHighLight") { blend = BlendMode.Additive };
    public readonly Material neonOn = new(ShaderNames.LampOn, "neonOn") { blend = BlendMode.Additive };
    public readonly Material noenFlash = new(ShaderNames.LampFlash, "noenFlash") { blend = BlendMode.Additive };
    public readonly Material svgDefault = new(ShaderNames.LampDefault, "svgDefaultMat") { blend = BlendMode.Additive };
    public readonly Material background = new(ShaderNames.Background, "gameBGMat") { renderQueue = 1000 };

    public GameMaterials()
    {
        neonLighting.SetFloat("_RadiusLength", 0f);
        neonLighting.SetVector("_CenterPosition", System.Numerics.Vector4.Zero);
        noenHighLight.SetFloat("_Lighting", 0.5f);
        noenHighLight.SetFloat("_FinishLight", 0.5f);
        background.color = Color.FromHex("#0b0620");
    }
}

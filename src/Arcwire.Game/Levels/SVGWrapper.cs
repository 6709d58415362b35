using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>Turns a drawing's SVG text into "SvgPivot" with one lamp per shape.</summary>
public static class SVGWrapper
{
    public static float scaleFactor = 1f;

    public static GameObject InitMainObjectFromSVG(string svgContent, Material svgMat, float scaleFactor) =>
        throw new NotImplementedException("drawing import is not built yet");
}

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// What an import found: the scene's root node (null when the document draws nothing at all: an
/// empty svg, or one with only definitions, text or images, which the importer does not draw), the
/// document's viewport in SVG pixels, and the opacity of every node (1 unless the element that made
/// the node had an opacity below 1).
/// </summary>
public sealed class SvgSceneInfo
{
    public SvgSceneInfo(SvgSceneNode? root, Rect sceneViewport, IReadOnlyDictionary<SvgSceneNode, float> nodeOpacity)
    {
        Root = root;
        SceneViewport = sceneViewport;
        NodeOpacity = nodeOpacity;
    }

    public SvgSceneNode? Root { get; }
    public Rect SceneViewport { get; }
    public IReadOnlyDictionary<SvgSceneNode, float> NodeOpacity { get; }
}

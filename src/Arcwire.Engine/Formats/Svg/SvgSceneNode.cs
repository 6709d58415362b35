using System.Numerics;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// A node of an imported drawing: a local transform (into its parent's coordinates), the shapes drawn
/// directly in it and its child nodes. Shapes and children are drawn interleaved in the order they
/// were added (the document order); <see cref="Shapes"/> and <see cref="Children"/> list each kind
/// alone. Group opacity is kept apart, in <see cref="SvgSceneInfo.NodeOpacity"/>.
/// </summary>
public sealed class SvgSceneNode
{
    private readonly List<SvgSceneNode> children = new();
    private readonly List<SvgShape> shapes = new();
    private readonly List<SvgClipRegion> clips = new();

    public SvgSceneNode(Matrix3x2 transform, string? elementId = null)
    {
        Transform = transform;
        ElementId = elementId;
    }

    public SvgSceneNode() : this(Matrix3x2.Identity) { }

    /// <summary>Maps this node's coordinates into its parent's.</summary>
    public Matrix3x2 Transform { get; internal set; }

    /// <summary>The id of the element (group, use, nested svg) that made this node, if any.</summary>
    public string? ElementId { get; internal set; }

    public SvgSceneNode? Parent { get; private set; }
    public IReadOnlyList<SvgSceneNode> Children => children;
    public IReadOnlyList<SvgShape> Shapes => shapes;
    internal IReadOnlyList<SvgClipRegion> Clips => clips;

    /// <summary>Shapes and children interleaved in drawing order.</summary>
    internal List<object> Content { get; } = new();

    internal bool HasContent => Content.Count > 0 || clips.Count > 0;

    public void AddShape(SvgShape shape)
    {
        shapes.Add(shape);
        Content.Add(shape);
    }

    public void AddChild(SvgSceneNode child)
    {
        if (child.Parent != null) throw new InvalidOperationException("the node already has a parent");
        child.Parent = this;
        children.Add(child);
        Content.Add(child);
    }

    internal void AddClip(SvgClipRegion clip) => clips.Add(clip);

    internal void RemoveChild(SvgSceneNode child)
    {
        if (children.Remove(child))
        {
            Content.Remove(child);
            child.Parent = null;
        }
    }

    /// <summary>The transform from this node's coordinates to the document's (SVG pixels).</summary>
    public Matrix3x2 WorldTransform
    {
        get
        {
            var m = Transform;
            for (var p = Parent; p != null; p = p.Parent) m *= p.Transform;
            return m;
        }
    }
}

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// A drawing could not be imported: it is not well-formed SVG, or it passes one of the importer's
/// limits (size, nesting, element count, coordinates, vertex count). The message says which, in
/// words a content author can act on.
/// </summary>
public sealed class SvgImportException : Exception
{
    public SvgImportException(string message) : base(message) { }
    public SvgImportException(string message, Exception inner) : base(message, inner) { }
}

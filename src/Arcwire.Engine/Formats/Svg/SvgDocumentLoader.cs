/*
 * Takes a drawing from text to picture in four steps: ReadText, Check, Parse and Picture. Check
 * runs over the raw text with a streaming reader, so its limits apply before Parse builds a
 * document tree; both use the same reader settings. Parse ends by measuring the tree with its
 * references expanded, which has to happen before Picture draws it. Limits that are exceeded and
 * failures inside the libraries surface as SvgImportException, while running out of memory passes
 * through unchanged. The steps share no state beyond the text and the document handed from one to
 * the next.
 */
using System.Globalization;
using System.Xml;
using ShimSkiaSharp;
using SvgDocument = global::Svg.SvgDocument;
using SvgElement = global::Svg.SvgElement;
using SvgUse = global::Svg.SvgUse;
using SvgVisualElement = global::Svg.SvgVisualElement;
using SvgDeferredPaintServer = global::Svg.SvgDeferredPaintServer;
using SvgPatternServer = global::Svg.SvgPatternServer;
using SvgExternalResourcePolicy = global::Svg.SvgExternalResourcePolicy;
using SvgProcessingMode = global::Svg.SvgProcessingMode;
using SvgSceneRuntime = global::Svg.Skia.SvgSceneRuntime;
using DrawAttributes = global::Svg.Model.DrawAttributes;

namespace Arcwire.Engine.Formats.Svg;

/// <summary>
/// Reads SVG text into the SVG library's picture model, guarding every step: the text is read up to
/// a size limit, checked by a plain XML pass (no DTD processing, so entity tricks fail at once;
/// nesting depth, element count and the amount of path data are counted before the library sees
/// anything), parsed with external resources off, and measured again with every &lt;use&gt;,
/// clip path and pattern reference expanded, because a small file can ask for a huge drawing that
/// way.
/// </summary>
internal static class SvgDocumentLoader
{
    /// <summary>Markers, masks and filters are not drawn: the game's lamps are flat shapes.</summary>
    private const DrawAttributes Ignored = DrawAttributes.Markers | DrawAttributes.Mask | DrawAttributes.Filter;

    /// <summary>
    /// Reads in chunks and tests the length after each one, so an endless reader is stopped at most
    /// one buffer past the limit. A null reader throws ArgumentNullException rather than an import
    /// error.
    /// </summary>
    public static string ReadText(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var buffer = new char[64 * 1024];
        var text = new System.Text.StringBuilder();
        int read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            text.Append(buffer, 0, read);
            if (text.Length > SvgImportLimits.MaxTextLength)
                throw new SvgImportException(Inv(
                    $"The drawing is larger than {SvgImportLimits.MaxTextLength / (1024 * 1024)} MiB of text."));
        }
        return text.ToString();
    }

    /// <summary>
    /// Used by both Check and Parse, so that the text is read under the same rules each time. A
    /// DOCTYPE is skipped, which leaves any entity it declares unknown, and a reference to it
    /// raises XmlException.
    /// </summary>
    private static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        MaxCharactersFromEntities = 0,
        MaxCharactersInDocument = SvgImportLimits.MaxTextLength,
        IgnoreProcessingInstructions = true,
        IgnoreComments = true,
    };

    /// <summary>The plain XML pass: well-formedness, the root element, depth, element count and the
    /// numbers in path data and point lists.</summary>
    public static void Check(string text)
    {
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), Settings());
            var elements = 0;
            var documentNumbers = 0;
            var sawRoot = false;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (!sawRoot)
                {
                    sawRoot = true;
                    // Compares the local name, so a prefixed root such as <svg:svg> is accepted
                    // too.
                    if (reader.LocalName != "svg")
                        throw new SvgImportException($"This is not an SVG drawing: its root element is <{reader.Name}>, not <svg>.");
                }
                // The root counts as the first element.
                if (++elements > SvgImportLimits.MaxElements)
                    throw new SvgImportException(Inv($"The drawing has more than {SvgImportLimits.MaxElements:N0} elements."));
                // The reader gives the root depth 0, hence the 1 added to count levels.
                if (reader.Depth + 1 > SvgImportLimits.MaxDepth)
                    throw new SvgImportException(Inv($"The drawing's elements are nested more than {SvgImportLimits.MaxDepth} levels deep."));
                if (!reader.HasAttributes) continue;
                while (reader.MoveToNextAttribute())
                {
                    // These two attributes are counted on any element, whatever its name.
                    if (reader.LocalName != "d" && reader.LocalName != "points") continue;
                    var n = CountNumbers(reader.Value);
                    if (n > SvgImportLimits.MaxNumbersPerShape)
                        throw new SvgImportException(Inv(
                            $"A <{ElementName(reader)}> has more than {SvgImportLimits.MaxNumbersPerShape:N0} numbers in its outline; simplify the drawing."));
                    // The sum runs over the whole drawing, so many outlines that each pass the
                    // limit for one shape can still fail together.
                    documentNumbers += n;
                    if (documentNumbers > SvgImportLimits.MaxNumbersPerDocument)
                        throw new SvgImportException(Inv(
                            $"The drawing's outlines hold more than {SvgImportLimits.MaxNumbersPerDocument:N0} numbers; simplify it."));
                }
                // Returns from the attributes to their element before the next read.
                reader.MoveToElement();
            }
            if (!sawRoot) throw new SvgImportException("The drawing is empty: it has no <svg> element.");
        }
        catch (XmlException e)
        {
            throw new SvgImportException($"The drawing is not well-formed XML: {e.Message}", e);
        }
    }

    /// <summary>
    /// Moves the reader off its attribute to read the element's name. That would upset the
    /// attribute loop, so call it only when about to throw.
    /// </summary>
    private static string ElementName(XmlReader reader)
    {
        reader.MoveToElement();
        return reader.LocalName;
    }

    /// <summary>Counts the numbers in path data or a point list ("1.5.5" is two numbers, as in SVG).</summary>
    internal static int CountNumbers(string s)
    {
        var count = 0;
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            // Signs, commas, spaces and command letters only separate numbers: "M10-20" counts as
            // two.
            if (!char.IsAsciiDigit(c) && c != '.') { i++; continue; }
            count++;
            var dot = c == '.';
            i++;
            while (i < s.Length)
            {
                c = s[i];
                if (char.IsAsciiDigit(c)) { i++; continue; }
                // A second dot ends the number without being consumed, so the outer loop starts a
                // new one there. In "1.5.5" the first number is 1.5 and the second is .5.
                if (c == '.' && !dot) { dot = true; i++; continue; }
                // An exponent belongs to the number only if a digit follows, with or without a
                // sign: "1e-5" is one number, while in "1em" the letters are skipped as
                // separators.
                if ((c == 'e' || c == 'E') && i + 1 < s.Length &&
                    (char.IsAsciiDigit(s[i + 1]) || ((s[i + 1] == '-' || s[i + 1] == '+') && i + 2 < s.Length && char.IsAsciiDigit(s[i + 2]))))
                {
                    // Steps over the "e" and the sign or first digit after it; the rest of the
                    // exponent follows.
                    i += 2;
                    while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
                }
                break;
            }
        }
        return count;
    }

    /// <summary>
    /// Parses the text a second time, now into the library's tree, and returns it only once its
    /// expanded size has passed the limit.
    /// </summary>
    public static SvgDocument Parse(string text, float dpi)
    {
        SvgDocument? document;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), Settings());
            document = SvgDocument.Open<SvgDocument>(reader);
        }
        catch (XmlException e)
        {
            throw new SvgImportException($"The drawing is not well-formed XML: {e.Message}", e);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not SvgImportException)
        {
            // The library can fail on bad content with many exception types, so they are turned
            // into the one callers expect, with the cause kept inside.
            throw new SvgImportException($"The drawing could not be read: {e.Message}", e);
        }
        if (document == null) throw new SvgImportException("This is not an SVG drawing: it has no <svg> root element.");

        // Never fetch anything a drawing points at (other files, web addresses).
        document.LoadOptions ??= new global::Svg.SvgDocumentLoadOptions();
        document.LoadOptions.ExternalResources = SvgExternalResourcePolicy.Disabled;
        document.LoadOptions.ProcessingMode = SvgProcessingMode.SecureStatic;
        // A dpi that is zero, negative or not finite leaves the document's own value. Otherwise it
        // is rounded and held to 1 to 10,000, so 0.3 becomes 1.
        if (dpi > 0 && float.IsFinite(dpi)) document.Ppi = (int)Math.Clamp(Math.Round(dpi), 1, 10_000);

        CheckExpandedSize(document);
        return document;
    }

    /// <summary>Counts elements the way the drawing will be drawn: every &lt;use&gt; and every clip
    /// path or pattern reference counts the elements it brings in, each time.</summary>
    private static void CheckExpandedSize(SvgDocument document)
    {
        // Sizes remembers finished elements, and open holds those on the path now being followed.
        // Both compare by reference, so two elements with equal content stay separate.
        var sizes = new Dictionary<SvgElement, long>(ReferenceEqualityComparer.Instance);
        var open = new HashSet<SvgElement>(ReferenceEqualityComparer.Instance);
        var total = Size(document, document, sizes, open, 0);
        if (total > SvgImportLimits.MaxElements)
            throw new SvgImportException(Inv(
                $"The drawing expands to more than {SvgImportLimits.MaxElements:N0} elements once its <use> references are followed."));
    }

    /// <summary>
    /// Counts the element itself plus its children and whatever it refers to, depth first. A group
    /// of 10 plain shapes has size 11, and a &lt;use&gt; of it 12. Remembering each size keeps the
    /// work small even where nested references multiply the count.
    /// </summary>
    private static long Size(SvgDocument document, SvgElement element, Dictionary<SvgElement, long> sizes,
        HashSet<SvgElement> open, int depth)
    {
        if (sizes.TryGetValue(element, out var known)) return known;
        // Following a reference adds a level just like entering a child, which also bounds this
        // method's recursion.
        if (depth > SvgImportLimits.MaxDepth)
            throw new SvgImportException(Inv(
                $"The drawing's elements are nested more than {SvgImportLimits.MaxDepth} levels deep, counting <use> references."));
        if (!open.Add(element)) return 0; // a reference loop: the library draws it once

        long size = 1;
        foreach (var child in element.Children)
        {
            size += Size(document, child, sizes, open, depth + 1);
            // Past the limit the exact count no longer matters, so the remaining children are
            // skipped.
            if (size > SvgImportLimits.MaxElements) break;
        }
        if (element is SvgUse use && Target(document, use.ReferencedElement?.OriginalString) is { } used)
            size += Size(document, used, sizes, open, depth + 1);
        if (element is SvgVisualElement visual && Target(document, visual.ClipPath?.OriginalString) is { } clip)
            size += Size(document, clip, sizes, open, depth + 1);
        // Only pattern paints add to the count; a reference to another kind of paint adds nothing.
        foreach (var paint in new[] { element.Fill, element.Stroke })
        {
            if (paint is SvgDeferredPaintServer deferred &&
                Target(document, deferred.DeferredId) is SvgPatternServer pattern)
                size += Size(document, pattern, sizes, open, depth + 1);
        }

        open.Remove(element);
        // Capped one above the limit: still enough to fail the final check, yet small enough that
        // sums of sizes cannot overflow.
        size = Math.Min(size, SvgImportLimits.MaxElements + 1L);
        sizes[element] = size;
        return size;
    }

    /// <summary>The element a same-document reference ("#id" or "url(#id)") points at.</summary>
    private static SvgElement? Target(SvgDocument document, string? reference)
    {
        if (string.IsNullOrWhiteSpace(reference)) return null;
        var r = reference.Trim();
        // Strips the wrapper, spaces and quotes, so "url( '#a' )" becomes "#a".
        if (r.StartsWith("url(", StringComparison.OrdinalIgnoreCase) && r.EndsWith(')')) r = r[4..^1].Trim().Trim('\'', '"');
        // A reference that does not start with "#", such as one into another file, or a bare "#",
        // counts as no target.
        if (!r.StartsWith('#') || r.Length < 2) return null;
        return document.GetElementById(r[1..]);
    }

    /// <summary>
    /// Builds the picture for a viewport of the given size with its corner at the origin. A null
    /// model is reported as an import error, like an exception from the library.
    /// </summary>
    public static SKPicture Picture(SvgDocument document, int windowWidth, int windowHeight)
    {
        try
        {
            return SvgSceneRuntime.CreateModel(document, NoAssetLoader.Instance, Ignored,
                SKRect.Create(0, 0, windowWidth, windowHeight))
                ?? throw new SvgImportException("The drawing could not be drawn.");
        }
        catch (Exception e) when (e is not OutOfMemoryException and not SvgImportException)
        {
            throw new SvgImportException($"The drawing could not be drawn: {e.Message}", e);
        }
    }

    /// <summary>
    /// Formats numbers the same way on every machine, so a limit reads 10,000 whatever the user's
    /// language settings.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

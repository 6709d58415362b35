/*
 * Feeds the importer drawings that are malformed, oversized or built to expand enormously, and
 * checks that each is refused with an SvgImportException whose message names the limit or mistake.
 * Small builders generate the large inputs, and the Hostile rows share one theory that runs as far
 * as tessellation. The last three tests cover input that must be accepted, without following
 * outside files or looping.
 */
using System.Text;
using Arcwire.Engine.Formats.Svg;
using static Arcwire.Engine.Tests.Svg.SvgTestDrawings;

namespace Arcwire.Engine.Tests.Svg;

/// <summary>Broken and hostile drawings fail at once with a message saying what is wrong.</summary>
public class ImporterLimitTests
{
    private static string Repeat(string s, int n) => new StringBuilder(s.Length * n).Insert(0, s, n).ToString();

    private static string EntityBomb()
    {
        // Entity a is ten characters and b to j each repeat the one before ten times, so expanding
        // j would give 10^10 characters.
        var dtd = new StringBuilder("<!ENTITY a \"aaaaaaaaaa\">");
        for (var i = 1; i < 10; i++)
            dtd.Append(CultureInfo.InvariantCulture, $"<!ENTITY {(char)('a' + i)} \"{Repeat($"&{(char)('a' + i - 1)};", 10)}\">");
        return $"<?xml version=\"1.0\"?><!DOCTYPE svg [{dtd}]><svg xmlns=\"http://www.w3.org/2000/svg\"><text>&j;</text></svg>";
    }

    private static string UseBomb()
    {
        // Group l1 holds ten references to the rect and each later group ten to the one before, so
        // drawing l8 in full would take 10^8 rects.
        var s = new StringBuilder("<defs><rect id='l0' width='1' height='1'/>");
        for (var k = 1; k <= 8; k++)
            s.Append(CultureInfo.InvariantCulture, $"<g id='l{k}'>{Repeat($"<use href='#l{k - 1}'/>", 10)}</g>");
        return Doc(s + "</defs><use href='#l8'/>");
    }

    /// <summary>Drawing, and words its error message must contain.</summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { EntityBomb(), "undeclared entity" },
        { Doc("<!--" + new string('x', 4 * 1024 * 1024) + "-->"), "4 MiB" },
        { Doc(Repeat("<g>", 256) + "<rect width='1' height='1'/>" + Repeat("</g>", 256)), "256 levels" },
        { Doc(Repeat("<g/>", SvgImportLimits.MaxElements + 1)), "4,000 elements" },
        { UseBomb(), "<use> references" },
        { Doc("<path d='M0 0" + Repeat(" L1 1", 100_000) + "'/>"), "200,000 numbers" },
        { Doc("<rect x='2000000' width='10' height='10'/>"), "±1,000,000" },
        { Doc("<g transform='translate(5e6 0)'><rect width='10' height='10'/></g>"), "±1,000,000" },
        { Doc("<g transform='scale(1000)'><g transform='scale(1000)'><rect x='1' width='10' height='10'/></g></g>"), "once its transforms are applied" },
        { "this is not a drawing", "not well-formed XML" },
        { "<svg xmlns='http://www.w3.org/2000/svg'><rect", "not well-formed XML" },
        { "<html xmlns='http://www.w3.org/1999/xhtml'><body/></html>", "root element is <html>" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Fails_at_once_with_a_message_naming_the_problem(string svg, string words)
    {
        // Matching the words as well as the type shows that the intended check fired. In the
        // nested scale row, for instance, x runs from 1 to 11, well inside the range, and reaches
        // 1,000,000 to 11,000,000 only after both scales.
        var e = Assert.Throws<SvgImportException>(() => Tessellate(svg));
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void Too_many_flattened_points_in_one_shape_fail_before_clipping()
    {
        var d = new StringBuilder("M 0 0");
        for (var i = 0; i < 2_000; i++) d.Append(CultureInfo.InvariantCulture, $" C {i} 50 {i + 1} -50 {i + 1} 0");
        // A step of 0.001 with zero tolerances keeps about 1,000 points a cubic, so 2,000 cubics
        // would come to some 2,000,000.
        var everySample = new TessellationOptions(0, 0, 0.001f, float.MaxValue);
        var e = Assert.Throws<SvgImportException>(() => Tessellate(Doc($"<path d='{d}'/>"), everySample));
        Assert.Contains("100,000 points", e.Message);
    }

    [Fact]
    public void Too_many_flattened_points_in_the_whole_drawing_fail()
    {
        var everySample = new TessellationOptions(0, 0, 0.001f, float.MaxValue);
        // No circle may pass the limit for one shape, or the other message would appear; together
        // the 100 need only average over 2,500 points each.
        var e = Assert.Throws<SvgImportException>(() =>
            Tessellate(Doc(Repeat("<circle cx='50' cy='50' r='40'/>", 100)), everySample));
        Assert.Contains("250,000 points", e.Message);
    }

    [Fact]
    public void A_document_type_declaration_alone_is_accepted()
    {
        var svg = "<?xml version=\"1.0\"?><!DOCTYPE svg PUBLIC \"-//W3C//DTD SVG 1.1//EN\" " +
                  "\"http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd\">" + Doc("<rect width='10' height='10'/>");
        Assert.Single(Tessellate(svg));
    }

    [Fact]
    public void References_to_other_files_are_not_followed()
    {
        var other = Path.Combine(Path.GetTempPath(), $"arcwire-svg-{Guid.NewGuid():N}.svg");
        File.WriteAllText(other, Doc("<rect id='a' width='30' height='30' fill='#0000ff'/>"));
        try
        {
            // The target really exists and holds a rect with the id asked for, so a followed
            // reference would draw something and leave a root.
            var uri = new Uri(other).AbsoluteUri;
            var scene = Import(Doc($"<use href='{uri}#a'/><image href='{uri}' width='10' height='10'/>"));
            Assert.Null(scene.Root);
        }
        finally
        {
            File.Delete(other);
        }
    }

    [Fact]
    public void A_reference_loop_is_drawn_once()
    {
        // Group a refers to b and b back to a, so expansion has to stop at the cycle; the one rect
        // is all that may come out.
        var geometries = Tessellate(Doc("<g id='a'><rect width='5' height='5'/><use href='#b'/></g><g id='b'><use href='#a'/></g>"));
        Assert.Single(geometries);
    }
}

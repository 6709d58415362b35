/*
 * Pins the JSON text that SvgInfo.Describe produces for tessellated drawings: the order of
 * geometries, the colour format, the counts, and numbers that stay valid JSON under any culture.
 * Drawings are written inline and go through Doc and Tessellate before they are described.
 */
using System.Globalization;
using System.Text.Json;
using Arcwire.Engine.Formats.Svg;
using static Arcwire.Engine.Tests.Svg.SvgTestDrawings;

namespace Arcwire.Engine.Tests.Svg;

/// <summary>The svg-info description: one JSON object, geometries in the importer's order.</summary>
public class SvgInfoTests
{
    [Fact]
    public void Describes_each_geometry_with_colour_counts_and_area()
    {
        var json = SvgInfo.Describe(Tessellate(Doc(
            "<rect x='10' y='10' width='40' height='20' fill='#ff0000' fill-opacity='0.5' stroke='#00ff00' stroke-width='2'/>" +
            "<g transform='scale(2)'><polygon points='60,10 80,10 60,30' fill='#0000ff'/></g>"), GameLike(170)));

        // The 40 x 20 fill covers 800. The stroke, 1 to each side of the edge, covers 42 x 22 - 38
        // x 18 = 240. The triangle's legs of 20 become 40 under scale(2), so it also covers 800.
        Assert.Equal(
            "{\"geometries\":[" +
            "{\"color\":\"#ff000080\",\"vertices\":4,\"triangles\":2,\"area\":800}," +
            "{\"color\":\"#00ff00ff\",\"vertices\":8,\"triangles\":8,\"area\":240}," +
            "{\"color\":\"#0000ffff\",\"vertices\":3,\"triangles\":1,\"area\":800}]}",
            json);
    }

    [Fact]
    public void Numbers_do_not_depend_on_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var json = SvgInfo.Describe(Tessellate(Doc("<circle cx='100' cy='100' r='50' fill='#123456'/>"), GameLike(100)));
            using var parsed = JsonDocument.Parse(json);
            var area = Assert.Single(parsed.RootElement.GetProperty("geometries").EnumerateArray()).GetProperty("area").GetDouble();
            Assert.Equal(Math.PI * 2500, area, Math.PI * 2500 * 0.005);
            // German writes a decimal comma, which would split the area into two JSON tokens.
            Assert.DoesNotContain(",5", json);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void No_geometries_describe_as_an_empty_list()
    {
        Assert.Equal("{\"geometries\":[]}", SvgInfo.Describe(new List<Geometry>()));
    }
}

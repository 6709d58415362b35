/*
 * Runs svg-info inside the test process and render-drawings as a separate one, the latter with and
 * without a display. Each test writes its SVG files into its own temporary folder and then checks
 * exit code, output and error text. The render test goes further and reads the PNG back, measuring
 * the red pixels to tell whether the arrow came out unmirrored and centred.
 */
using static Arcwire.Desktop.Tests.Support.InProcess;
using System.Text.Json;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Commands;

/// <summary>The drawing tools: svg-info and render-drawings.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingCommandsTests
{
    /// <summary>
    /// An arrow pointing right, so that a mirrored picture can be told from a correct one: the tail
    /// at x 0 is 20 units high, the head starts 100 high at x 200 and closes to a point at x 300.
    /// The half-transparent green circle is a second shape that a search for red does not pick up.
    /// </summary>
    private const string Arrow =
        "<svg xmlns='http://www.w3.org/2000/svg' width='300' height='100'>" +
        "<path d='M 0 40 L 200 40 L 200 0 L 300 50 L 200 100 L 200 60 L 0 60 Z' fill='#ff0000'/>" +
        "<circle cx='20' cy='90' r='8' fill='#00ff00' fill-opacity='0.5'/></svg>";

    [Fact]
    public void Svg_info_prints_the_shapes_as_one_json_object()
    {
        using var dir = new TempDir();
        var file = dir.File("arrow.svg");
        File.WriteAllText(file, Arrow);

        var (code, output, error) = Run("svg-info", file);

        Assert.True(code == 0, error);
        // Only the trailing line break is trimmed, so a line break within the JSON would fail
        // here.
        Assert.Single(output.TrimEnd().Split('\n'));
        using var json = JsonDocument.Parse(output);
        var shapes = json.RootElement.GetProperty("geometries").EnumerateArray().ToArray();
        Assert.Equal(2, shapes.Length);
        Assert.Equal("#ff0000ff", shapes[0].GetProperty("color").GetString());
        // An opacity of 0.5 is 127.5 of 255, rounded up to 128, which is 80 in hexadecimal.
        Assert.Equal("#00ff0080", shapes[1].GetProperty("color").GetString());
        // The stem is 200 by 20, or 4000, and the head a triangle of base 100 and height 100, or
        // 5000: 9000 in all, compared after rounding to whole units.
        Assert.Equal(200 * 20 + 100 * 100 / 2.0, shapes[0].GetProperty("area").GetDouble(), 0);
    }

    /// <summary>
    /// The first file breaks off inside a tag and fails as XML; null content means that no file is
    /// written, so reading it fails.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><rect width='1'", "XML")]
    [InlineData(null, "cannot read")]
    public void Svg_info_of_a_file_it_cannot_import_says_why_on_stderr_and_exits_1(string? content, string reason)
    {
        using var dir = new TempDir();
        var file = dir.File("broken.svg");
        if (content is not null) File.WriteAllText(file, content);

        var (code, output, error) = Run("svg-info", file);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains(reason, error);
        Assert.Contains("broken.svg", error);
    }

    /// <summary>
    /// Two ways to have nothing to draw: no elements at all, and only a rectangle inside defs plus
    /// a text, neither of which counts as a shape.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100'/>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100'><defs><rect id='r' width='9' height='9'/></defs><text>lamp</text></svg>")]
    public void Svg_info_fails_like_the_game_on_a_drawing_with_nothing_to_draw(string content)
    {
        using var dir = new TempDir();
        var file = dir.File("empty.svg");
        File.WriteAllText(file, content);

        var (code, output, error) = Run("svg-info", file);

        // The same content goes straight to the game's importer, which ties the command's failure
        // to the game's own: if the importer began to accept such a drawing, this would fail.
        var game = Assert.ThrowsAny<Exception>(() => Arcwire.Game.SVGWrapper.ImportGeometry(content));
        Assert.Equal("Wowzers!", game.Message);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains("empty.svg", error);
        Assert.Contains("nothing to draw", error);
    }

    [Fact]
    public void Render_drawings_without_a_display_refuses_in_one_line_exits_2_and_makes_nothing()
    {
        using var dir = new TempDir();
        var src = Path.Combine(dir.Path, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "a-arrow.svg"), Arrow);
        var outDir = Path.Combine(dir.Path, "out");

        var r = ArcwireProcess.Run(["render-drawings", outDir, "--from", src], withDisplay: false);

        Assert.Equal(2, r.ExitCode);
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("no display: ", lines[0]);
        Assert.Equal("", r.Output);
        // The refusal has to come before the output folder is created.
        Assert.False(Directory.Exists(outDir));
    }

    [WindowFact]
    public void Render_drawings_draws_each_file_the_right_way_round_and_reports_the_broken_one()
    {
        using var dir = new TempDir();
        var src = Path.Combine(dir.Path, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "a-arrow.svg"), Arrow);
        File.WriteAllText(Path.Combine(src, "b-broken.svg"), "<svg");
        var outDir = Path.Combine(dir.Path, "out");

        var r = ArcwireProcess.Run(["render-drawings", outDir, "--from", src]);

        // One broken file makes the exit code 1 but does not stop the run: the arrow and the
        // contact sheet are still written.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("b-broken", r.Error);
        Assert.Contains("a-arrow: 2 lamps", r.Output);
        Assert.True(File.Exists(Path.Combine(outDir, "contact-sheet.png")));
        Assert.False(File.Exists(Path.Combine(outDir, "b-broken.png")));

        var png = Png.Read(Path.Combine(outDir, "a-arrow.png"));
        Assert.Equal(720, png.Width);
        // The red arrow, lit: its rightmost red column is the tip (a few rows), its leftmost the tail (20 px of SVG).
        int minX = int.MaxValue, maxX = -1;
        var rowsAt = new Dictionary<int, List<int>>();
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (cr, cg, cb, _) = png.At(x, y);
                // Keeps strongly red pixels only; the background, the green circle and the dim
                // edge of the glow fall out.
                if (cr < 180 || cg > 120 || cb > 120) continue;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                if (!rowsAt.TryGetValue(x, out var rows)) rowsAt[x] = rows = new List<int>();
                rows.Add(y);
            }
        Assert.True(maxX > minX + 150, $"no arrow drawn ({minX}..{maxX})");
        // Height of the red in one column, from its top row to its bottom row. A column without
        // red has no entry and would throw.
        int Spread(int x) => rowsAt[x].Max() - rowsAt[x].Min();
        // Measured one column in from each end, away from the outermost edge. The tail is 20 of
        // 300 units, so an arrow 150 pixels wide has a tail of about 10, above the limit of 8;
        // near the tip only a few rows are left.
        Assert.True(Spread(minX + 1) > 8, $"the tail should be on the left (spread {Spread(minX + 1)})");
        Assert.True(Spread(maxX - 1) < Spread(minX + 1), "the tip should be on the right");
        // The middle of a picture 720 wide is 360, and 30 pixels either way are allowed.
        Assert.True((minX + maxX) / 2 is > 330 and < 390, $"the drawing should be centred ({minX}..{maxX})");
    }
}

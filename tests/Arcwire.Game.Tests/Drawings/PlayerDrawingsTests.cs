/*
 * Checks how SVG files become playable drawings. ReadFolder lists a folder, Read handles one file
 * and Prepare turns SVG text into fitted, coloured shapes; the limits they keep to come from
 * DrawingRules. Tests write their files into a TempFolder or alter the text of the rocket example,
 * then look at the shapes or at Problem, the reason given for a file that cannot be played.
 * Several tests aim at hostile input: references to other files, oversized files and pipes.
 */
using System.Runtime.InteropServices;
using Arcwire.Engine;
using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Game.Tests.Drawings;

/// <summary>The player's drawings folder: what is read, how a drawing is fitted and coloured, and
/// how a file that cannot be played is listed.</summary>
public class PlayerDrawingsTests
{
    /// <summary>
    /// Read from disk at each use, so a test can alter the text without touching another test's
    /// copy.
    /// </summary>
    private static string Rocket => File.ReadAllText(DrawingFiles.Example("rocket.svg"));

    [Fact]
    public void A_folder_lists_every_svg_file_by_name_with_the_playable_ones_prepared_and_the_others_with_a_reason()
    {
        using var dir = new TempFolder();
        foreach (var e in DrawingFiles.Examples) dir.Copy(DrawingFiles.Example(e));
        dir.File("broken.svg", "<svg xmlns='http://www.w3.org/2000/svg'><rect width='10'");
        dir.File("notes.txt", "not a drawing");
        // A leading dot keeps this file out of the list altogether, unlike broken.svg, which is
        // listed with a reason.
        dir.File(".half-saved.svg", "<svg");
        dir.File("LOUD.SVG", File.ReadAllText(DrawingFiles.Fixture("good.svg")));

        var all = PlayerDrawings.ReadFolder(dir.Path);

        // The order ignores case: LOUD.SVG falls between broken and rocket, where an ordinal sort
        // would put the capitals first. The extension is matched without regard to case too.
        Assert.Equal(new[] { "broken.svg", "LOUD.SVG", "rocket.svg", "skyline.svg" }, all.Select(d => d.FileName));
        var broken = all[0];
        Assert.False(broken.Playable);
        Assert.Contains("not well-formed XML", broken.Problem);
        Assert.Equal(new[] { 10, 13, 16 }, all.Skip(1).Select(d => d.Lamps));
        Assert.All(all.Skip(1), d => Assert.Null(d.Problem));
        // A missing folder gives an empty list, not an exception.
        Assert.Empty(PlayerDrawings.ReadFolder(Path.Combine(dir.Path, "missing")));
    }

    /// <summary>
    /// The factors turn 800 by 480 into 40 by 24, leave it as it is, or make it 9600 by 5760. The
    /// viewBox stays the same, so just the outer size changes. The numbers are written in the
    /// invariant culture because a decimal comma would spoil the attributes.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f)]
    [InlineData(12f)]
    public void Any_size_of_file_is_fitted_into_the_games_drawing_box(float scale)
    {
        // The rocket drawn at another size: the same picture, made smaller or larger.
        var text = Rocket.Replace("width=\"800\" height=\"480\"", FormattableString.Invariant($"width=\"{800 * scale}\" height=\"{480 * scale}\""));
        var shapes = PlayerDrawings.Prepare(text);
        var reference = PlayerDrawings.Prepare(Rocket);

        var box = SvgImporter.Bounds(shapes.SelectMany(g => g.Vertices));
        // At least one side must fill the box to within half a unit, which catches a drawing left
        // too small; the next check catches one that is too large on either side.
        Assert.True(Math.Abs(box.width - DrawingRules.FitWidth) < 0.5f || Math.Abs(box.height - DrawingRules.FitHeight) < 0.5f, $"fitted to {box}");
        Assert.True(box.width <= DrawingRules.FitWidth + 0.5f && box.height <= DrawingRules.FitHeight + 0.5f, $"fitted to {box}");
        var refBox = SvgImporter.Bounds(reference.SelectMany(g => g.Vertices));
        Assert.Equal(refBox.width, box.width, 1f);
        Assert.Equal(reference.Count, shapes.Count);
    }

    [Fact]
    public void A_fitted_drawing_plays_on_screen_between_the_rings_and_the_top_band()
    {
        // The view now spans 80 by 48 units while the paths still use coordinates made for 800 by
        // 480, and a unit grows from 1 to 100 pixels. The picture therefore runs far out of its
        // own page.
        var huge = Rocket.Replace("width=\"800\" height=\"480\" viewBox=\"0 0 800 480\"", "width=\"8000\" height=\"4800\" viewBox=\"0 0 80 48\"");
        var report = DrawingChecker.Check(huge);
        // Shows that the unfitted text really does break the screen rule; without this the test
        // could pass on a drawing that never needed fitting.
        Assert.Contains(report.Findings, f => f.Rule == "screen");

        using var dir = new TempFolder();
        var drawing = PlayerDrawings.Read(dir.File("huge.svg", huge));
        var w = new GameTestWorld();
        var root = SVGWrapper.InitMainObjectFromShapes(drawing.Shapes!, new Material("lamp_on"), LevelManager.DrawingScale);
        var level = new GameObject("Level");
        level.transform.position = new System.Numerics.Vector3(0, -1, 0);
        // Parenting with true keeps the world position by rewriting the local one, so the
        // drawing's offset has to be set after it, not before.
        root.transform.SetParent(level.transform, true);
        root.transform.localPosition = LevelManager.DrawingOffset;
        w.host.RunFrames(1);
        for (int i = 0; i < root.transform.childCount; i++)
        {
            var b = root.transform.GetChild(i).GetComponent<MeshRenderer>()!.bounds;
            // Both edges of every lamp are held inside the screen's half width less the margin.
            // Upwards the limit is the bottom of the top band, downwards the waypoint height plus
            // the margin.
            Assert.InRange(b.min.X, -DrawingRules.HalfScreenWidth + DrawingRules.Margin, DrawingRules.HalfScreenWidth - DrawingRules.Margin);
            Assert.InRange(b.max.X, -DrawingRules.HalfScreenWidth + DrawingRules.Margin, DrawingRules.HalfScreenWidth - DrawingRules.Margin);
            Assert.True(b.min.Y > DrawingRules.WaypointY + DrawingRules.Margin && b.max.Y < DrawingRules.UiBandBottom, $"lamp {i}: {b.min.Y}..{b.max.Y}");
        }
    }

    /// <summary>
    /// For dark colours the largest channel is raised to full and the others keep their ratio:
    /// #330011 is multiplied by 5, so 33 becomes ff and 11 becomes 55. Plain scaling would turn
    /// #7a6a60 into about #ffdec9; the expected #ffb88c is stronger, as dull colours also gain
    /// saturation. Greys have no hue to strengthen and end near white.
    /// </summary>
    [Theory]
    [InlineData("#ff2bd6", "#ff2bd6ff")]   // readable: kept
    [InlineData("#f0f8ff", "#f0f8ffff")]   // near white: kept
    [InlineData("#330011", "#ff0055ff")]   // dark red: lit up, hue kept
    [InlineData("#202020", "#d9d9d9ff")]   // dark grey: a near white
    [InlineData("#806040", "#ffbf80ff")]   // dark orange: lit up
    [InlineData("#7a6a60", "#ffb88cff")]   // dull brown: made clearer
    [InlineData("#8a8078", "#ffead9ff")]   // brownish grey: paled towards white
    public void Colours_too_dark_to_read_are_brightened_to_neon(string colour, string expected)
    {
        var c = DrawingRules.Brighten(Color.FromHex(colour));
        Assert.Equal(expected, c.ToHex());
        Assert.True(DrawingRules.Readable(c));
    }

    [Fact]
    public void A_see_through_colour_becomes_opaque_and_every_lamp_of_a_dark_drawing_reads()
    {
        Assert.Equal(1f, DrawingRules.Brighten(new Color(0f, 0.9f, 1f, 0.3f)).a);
        // Swaps two of the rocket's colours for dark ones, so the rule is tested through Prepare
        // and not just on Brighten alone.
        var dark = Rocket.Replace("#00e5ff", "#10202a").Replace("#ffe14d", "#444444");
        Assert.All(PlayerDrawings.Prepare(dark), g => Assert.True(DrawingRules.Readable(g.Color), g.Color.ToHex()));
    }

    [Fact]
    public void The_best_score_key_follows_the_files_content_not_its_name()
    {
        using var dir = new TempFolder();
        var a = PlayerDrawings.Read(dir.Copy(DrawingFiles.Example("rocket.svg"), "a.svg"));
        var b = PlayerDrawings.Read(dir.Copy(DrawingFiles.Example("rocket.svg"), "renamed.svg"));
        var c = PlayerDrawings.Read(dir.Copy(DrawingFiles.Example("skyline.svg"), "c.svg"));

        Assert.Equal(a.BestScoreKey, b.BestScoreKey);
        Assert.NotEqual(a.BestScoreKey, c.BestScoreKey);
        // The key ends in 64 lower-case hex digits, the length of a 256-bit hash. A renamed file
        // therefore keeps its best score, while a different drawing starts with its own.
        Assert.Matches("^MyDrawingBest_[0-9a-f]{64}$", a.BestScoreKey);
    }

    [Fact]
    public void The_row_follows_the_lamp_count_and_always_has_room_for_the_lamps()
    {
        // Starts below row 0, so the first lamp count within the range passes the order check.
        int previous = -1;
        for (int lamps = 1; lamps <= 60; lamps++)
        {
            int row = DrawingRules.RowForLampCount(lamps);
            Assert.InRange(row, 0, DrawingRules.LittleLevelCount - 1);
            // A stage needs a lamp to light, so a row may not have more stages than the drawing
            // has lamps.
            Assert.True(DrawingRules.Stages(row) <= lamps, $"{lamps} lamps: row {row} has {DrawingRules.Stages(row)} stages");
            // Counts outside these limits must still give a valid row, but are not held to the
            // row's lamp range or to the rising order.
            if (lamps >= DrawingRules.FewestLamps && lamps <= DrawingRules.MostLamps)
            {
                var (min, max) = DrawingRules.LampRange(row);
                Assert.InRange(lamps, min, max);
                Assert.True(row >= previous, $"{lamps} lamps give row {row}, before {previous}");
                previous = row;
            }
        }
        Assert.Equal(0, DrawingRules.RowForLampCount(8));
        Assert.Equal(87, DrawingRules.RowForLampCount(40));
    }

    // Untrusted files: whatever they point at, nothing outside them is read. Each refers to a file
    // that would add a shape, or change a colour, if it were read.
    [Theory]
    [InlineData("<use href='{0}#outside'/>")]
    [InlineData("<use xlink:href='{1}#outside' xmlns:xlink='http://www.w3.org/1999/xlink'/>")]
    [InlineData("<image href='{2}' width='400' height='400'/>")]
    [InlineData("<style>@import url('{3}');</style>")]
    [InlineData("<rect width='100' height='100' style='fill: url({0}#paint)'/>")]
    public void Nothing_outside_the_file_is_read(string element)
    {
        using var dir = new TempFolder();
        var other = dir.File("other.svg", "<svg xmlns='http://www.w3.org/2000/svg'><rect id='outside' width='500' height='500' fill='#ff0000'/>" +
                                          "<linearGradient id='paint'><stop stop-color='#00ff00'/></linearGradient></svg>");
        var png = dir.File("picture.png", "not really a picture");
        var css = dir.File("style.css", "path { stroke: #00ff00 !important; stroke-width: 80 !important; }");
        // The places are filled in this order: {0} the other SVG as a file URI, {1} the same file
        // as a plain path, {2} the picture and {3} the style sheet as URIs.
        var body = string.Format(System.Globalization.CultureInfo.InvariantCulture, element,
            new Uri(other).AbsoluteUri, other, new Uri(png).AbsoluteUri, new Uri(css).AbsoluteUri);
        var good = File.ReadAllText(DrawingFiles.Fixture("good.svg"));
        // The element goes in ahead of the fixture's own group, so a shape it adds comes before
        // the fixture's lamps. That is why the colours are compared with the last plain.Count
        // shapes further down.
        var text = good.Replace("  <g fill", "  " + body + "\n  <g fill");

        var drawing = PlayerDrawings.Read(dir.File("drawing.svg", text));
        var plain = PlayerDrawings.Prepare(good);

        Assert.True(drawing.Playable, drawing.Problem);
        // Only the drawing's own lamps (a rectangle of its own may add one), in their own colours.
        var own = drawing.Shapes!.Where(g => g.Color.ToHex() != "#000000ff").ToList();
        // Red and green occur in the outside files as fill, gradient and stroke, so either colour
        // here would show that one of them had been read.
        Assert.DoesNotContain(drawing.Shapes!, g => g.Color.ToHex() is "#ff0000ff" or "#00ff00ff");
        Assert.Equal(plain.Select(g => g.Color.ToHex()), drawing.Shapes!.Skip(drawing.Shapes!.Count - plain.Count).Select(g => g.Color.ToHex()));
        Assert.True(own.Count >= plain.Count);
    }

    [Fact]
    public void An_entity_from_outside_the_file_is_refused_without_reading_it()
    {
        using var dir = new TempFolder();
        var secret = dir.File("secret.txt", "<path d='M0 0 L 500 500' stroke='#ff0000' stroke-width='40'/>");
        var text = $"<?xml version='1.0'?><!DOCTYPE svg [<!ENTITY outside SYSTEM '{new Uri(secret).AbsoluteUri}'>]>" +
                   "<svg xmlns='http://www.w3.org/2000/svg' width='800' height='480'>&outside;<path d='M0 0 L 100 0' stroke='#00e5ff'/></svg>";
        // The whole file is refused, although its second path could be drawn without the entity.
        // Shapes may be null then, hence the empty list in the last check.
        var drawing = PlayerDrawings.Read(dir.File("entity.svg", text));
        Assert.False(drawing.Playable);
        Assert.DoesNotContain(drawing.Shapes ?? new List<Geometry>(), g => g.Color.ToHex() == "#ff0000ff");
    }

    [Fact]
    public void Files_that_are_empty_too_large_not_text_or_not_files_are_listed_with_a_reason()
    {
        using var dir = new TempFolder();
        dir.File("empty.svg", "");
        File.WriteAllBytes(Path.Combine(dir.Path, "binary.svg"), new byte[] { 0x3c, 0xff, 0xfe, 0xfd, 0x80, 0x81 });
        // Setting the length makes a file one over the text limit without writing its content. The
        // using statement closes it before the folder is read.
        using (var big = File.Create(Path.Combine(dir.Path, "big.svg"))) big.SetLength(SvgImportLimits.MaxTextLength + 1L);
        Directory.CreateDirectory(Path.Combine(dir.Path, "folder.svg"));
        // Well-formed, but text gives no shapes, so this file fails later than the others, for
        // having nothing to draw.
        dir.File("nothing.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100'><text>hi</text></svg>");
        bool fifo = false;
        if (!OperatingSystem.IsWindows())
        {
            // A pipe would wait for a writer if it were opened: it must not be.
            fifo = Mkfifo(Path.Combine(dir.Path, "pipe.svg"), 0x180) == 0;
        }

        var all = PlayerDrawings.ReadFolder(dir.Path).ToDictionary(d => d.FileName, d => d.Problem);

        Assert.Contains("empty", all["empty.svg"]);
        Assert.Contains("not text", all["binary.svg"]);
        Assert.Contains("larger than 4 MiB", all["big.svg"]);
        Assert.Contains("nothing to draw", all["nothing.svg"]);
        // A directory is left out even when its name ends in .svg, while a pipe is listed with a
        // problem.
        Assert.False(all.ContainsKey("folder.svg"));
        if (fifo) Assert.NotNull(all["pipe.svg"]);
    }

    /// <summary>
    /// Returns 0 on success. The C library is needed, so the call is made on systems other than
    /// Windows.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int Mkfifo(string path, uint mode);
}

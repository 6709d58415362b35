/*
 * Loads the SVG drawings built into the game assembly and checks them as a set (names, numbering,
 * duplicates) and one by one, as lamps placed in a world. Drawings turns the resource names into
 * theory data, and Place imports the drawing for a level and positions it. The level number
 * doubles as the index into LevelDrawings.Load(), which holds only while the numbering starts at 0
 * and has no gaps; the first test guards that. The limits come from DrawingRules.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Content;

/// <summary>
/// Every built-in drawing, imported and placed the way a level does it, held to what a drawing needs
/// to play well: enough lamps for its stages and its place in the game, no lamp that lights in a
/// single frame or takes too long, readable neon colours, and all of it on screen between the rings
/// and the top band of the UI.
/// </summary>
public class DrawingContentTests
{
    /// <summary>
    /// These limits only repeat DrawingRules under shorter names, so a change there applies here
    /// without an edit.
    /// </summary>
    private const int LittleLevelCount = DrawingRules.LittleLevelCount;
    private const float HalfScreenWidth = DrawingRules.HalfScreenWidth;
    private const float Margin = DrawingRules.Margin;
    private const float WaypointY = DrawingRules.WaypointY;
    private const float UiBandBottom = DrawingRules.UiBandBottom;
    private const float MinReach = DrawingRules.MinReach;
    private const float MaxLightSeconds = DrawingRules.MaxLightSeconds;

    /// <summary>
    /// Exactly two digits are needed: Levels/level07.svg gives 7, while Levels/level7.svg does not
    /// match and ends up as -1. The pattern knows only forward slashes, so DrawingNumbers replaces
    /// backslashes before matching.
    /// </summary>
    private static readonly Regex DrawingName = new(@"^Levels/level(\d{2})\.svg$", RegexOptions.CultureInvariant);

    /// <summary>The built-in drawings' numbers, in resource order (-1 for a name that is not levelNN.svg).</summary>
    private static int[] DrawingNumbers() =>
        LevelDrawings.ResourceNames(typeof(LevelDrawings).Assembly)
            .Select(n => DrawingName.Match(n.Replace('\\', '/')))
            .Select(m => m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : -1)
            .ToArray();

    public static TheoryData<int> Drawings()
    {
        var data = new TheoryData<int>();
        // Misnamed drawings are left out here because -1 is no usable level; the naming test is
        // the one that reports them.
        foreach (var n in DrawingNumbers().Where(n => n >= 0)) data.Add(n);
        return data;
    }

    private static (int min, int max) LampRange(int level) => DrawingRules.LampRange(level);

    [Fact]
    public void The_drawings_are_named_by_level_and_numbered_from_0_without_gaps()
    {
        var names = LevelDrawings.ResourceNames(typeof(LevelDrawings).Assembly);
        var numbers = DrawingNumbers();
        Assert.NotEmpty(numbers);
        for (int i = 0; i < numbers.Length; i++)
        {
            Assert.True(numbers[i] >= 0, $"{names[i]} is not named levelNN.svg");
            // With 0, 1, 2, 4 the entry at index 3 is 4, and the message names level03.svg as
            // missing. This relies on the resources being listed in ascending order.
            Assert.True(numbers[i] == i, $"{names[i]} is drawing {i}: level{i:00}.svg is missing");
        }
        // More drawings than little levels also fails, since the extra ones would have no level.
        Assert.InRange(numbers.Length, 1, LittleLevelCount);
    }

    [Fact]
    public void Every_little_level_has_a_drawing()
    {
        var present = DrawingNumbers().ToHashSet();
        var missing = Enumerable.Range(0, LittleLevelCount).Where(n => !present.Contains(n)).ToArray();
        Assert.True(missing.Length == 0, "no drawing for little levels " + string.Join(", ", missing));
    }

    [Fact]
    public void No_two_drawings_are_alike()
    {
        // The shapes only, without the comment and the layout of the text.
        static string Shapes(string svg) =>
            Regex.Replace(Regex.Replace(svg, "<!--.*?-->", "", RegexOptions.Singleline), @"\s+", " ");
        // Comments go first, then each run of whitespace becomes one space. Drawings that differ
        // only in indentation or line breaks compare equal, while a single changed colour or
        // coordinate keeps them apart.
        var texts = LevelDrawings.Load().Select(Shapes).ToArray();
        for (int i = 0; i < texts.Length; i++)
            for (int j = i + 1; j < texts.Length; j++)
                Assert.False(texts[i] == texts[j], $"drawings {i} and {j} are the same");
    }

    [Theory]
    [MemberData(nameof(Drawings))]
    public void A_drawing_has_enough_bright_lamps_and_stays_on_screen_between_the_rings_and_the_UI(int level)
    {
        // The world is created before Place, which makes game objects.
        var w = new GameTestWorld();
        var root = Place(level);
        w.host.RunFrames(1); // every lamp takes its depth

        int lamps = root.childCount;
        var (min, max) = LampRange(level);
        Assert.True(lamps >= min && lamps <= max, $"drawing {level} has {lamps} lamps, not {min} to {max}");
        // A drawing can be inside its lamp range and still have fewer lamps than the level has
        // stages, so this is checked separately.
        int stages = LevelStuff.GetLittleLevelStuff(level)!.stageOrder.stageOrders.Length;
        Assert.True(lamps >= stages, $"drawing {level} has {lamps} lamps for {stages} stages");

        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < lamps; i++)
        {
            var lamp = root.GetChild(i);
            Assert.Equal(9, lamp.gameObject.layer);
            var mesh = lamp.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.True(mesh.vertexCount > 0, $"drawing {level}: lamp {i} is empty");

            // Only the first vertex is looked at, so the check speaks for the whole lamp only as
            // long as a lamp has a single colour.
            var c = mesh.colors[0];
            Assert.True(DrawingRules.Readable(c), $"drawing {level}: lamp {i} has the colour {c.ToHex()}, too dark, grey or see-through for the neon look");

            // The bounds take in the scale and offset applied by Place, so they can be compared
            // directly with the screen limits below.
            var b = lamp.GetComponent<MeshRenderer>()!.bounds;
            minX = Math.Min(minX, b.min.X); maxX = Math.Max(maxX, b.max.X);
            minY = Math.Min(minY, b.min.Y); maxY = Math.Max(maxY, b.max.Y);
        }
        Assert.True(minX > -HalfScreenWidth + Margin && maxX < HalfScreenWidth - Margin,
            $"drawing {level} spans x {minX:0.000}..{maxX:0.000}, off a narrow screen");
        // The sides and the bottom keep Margin free; the top is held to UiBandBottom itself,
        // without a margin.
        Assert.True(minY > WaypointY + Margin, $"drawing {level} reaches down to y {minY:0.000}, onto the rings");
        Assert.True(maxY < UiBandBottom, $"drawing {level} reaches up to y {maxY:0.000}, into the UI");
    }

    [Theory]
    [MemberData(nameof(Drawings))]
    public void Every_lamp_takes_a_visible_while_to_light_but_not_too_long(int level)
    {
        var w = new GameTestWorld();
        var root = Place(level);
        w.host.RunFrames(1);

        for (int i = 0; i < root.childCount; i++)
        {
            float reach = DrawingRules.Reach(root.GetChild(i));
            // The lower limit applies to the bare reach, while the time below includes the margin
            // of 0.1.
            Assert.True(reach >= MinReach, $"drawing {level}: lamp {i} reaches only {reach:0.000}, it lights in a frame");
            float seconds = (reach + 0.1f) / DrawingRules.LightSpeed;   // 0.1: the game's reach margin
            Assert.True(seconds <= MaxLightSeconds, $"drawing {level}: lamp {i} takes {seconds:0.00} s to light");
        }
    }

    /// <summary>Imports a drawing and hangs it above a level at the fire point, as a level does.</summary>
    private static Transform Place(int level)
    {
        var svg = LevelDrawings.Load()[level];
        var levelObject = new GameObject("Level");
        levelObject.transform.position = new Vector3(0f, -1f, 0f);
        var root = SVGWrapper.InitMainObjectFromSVG(svg, new Material("lamp_on"), LevelManager.DrawingScale);
        root.transform.SetParent(levelObject.transform, true);
        // Set after parenting, so the offset is measured from the level object. With that at y -1,
        // the drawing ends up at DrawingOffset lowered by 1.
        root.transform.localPosition = LevelManager.DrawingOffset;
        return root.transform;
    }
}

/*
 * Checks the SVG drawings embedded in the game assembly: their names and order, and the space
 * their lamps take on screen. The layout test repeats by hand what a level does, hanging the built
 * drawing under an object at the fire point with LevelManager's scale and offset, and then
 * measures the lamps' world bounds. The limits are in world units.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Levels;

/// <summary>The built-in drawings, placed as a level places them at the fire point.</summary>
public class LevelDrawingsTests
{
    /// <summary>Half the visible width (9:16 at orthographic size 3).</summary>
    private const float HalfScreenWidth = 1.6875f;
    /// <summary>Where the electric line leaves the outer ring.</summary>
    private const float OuterRingTop = -0.42f;
    /// <summary>
    /// World units kept free at the screen sides and above the outer ring; the upper limit has no
    /// margin.
    /// </summary>
    private const float Margin = 0.05f;
    /// <summary>The UI's top band (level text, score, coins, lights) starts here.</summary>
    private const float UiBandBottom = 3f - 360f / 1280f * 6f;

    /// <summary>
    /// Indexes into LevelDrawings.Load(), which returns the texts in name order, so 0 is
    /// level00.svg.
    /// </summary>
    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4, 5 };

    [Fact]
    public void The_drawings_are_built_in_sorted_by_name()
    {
        // Resource names can carry the path separator of the system that built them, so both forms
        // are made equal first.
        var names = LevelDrawings.ResourceNames(typeof(LevelDrawings).Assembly).Select(n => n.Replace('\\', '/')).ToArray();
        Assert.True(names.Length >= 6);
        for (int i = 0; i < 6; i++) Assert.Equal($"Levels/level{i:00}.svg", names[i]);
        // Ordinal order does not depend on the culture. It matters because drawings are picked by
        // index; further ones may follow the first six.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        var texts = LevelDrawings.Load();
        Assert.Equal(names.Length, texts.Length);
        Assert.All(texts, t => Assert.StartsWith("<svg", t.TrimStart()));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_drawing_lights_up_8_to_14_lamps_inside_the_screen_above_the_rings_and_below_the_UI(int level)
    {
        var w = new GameTestWorld();
        var svg = LevelDrawings.Load()[level];
        var levelObject = new GameObject("Level");
        levelObject.transform.position = new Vector3(0, -1f, 0);
        var root = SVGWrapper.InitMainObjectFromSVG(svg, new Material("lamp_on"), LevelManager.DrawingScale);
        // Keeps the world pose while parenting; the next line then sets the final place relative
        // to the level.
        root.transform.SetParent(levelObject.transform, true);
        root.transform.localPosition = LevelManager.DrawingOffset;
        w.host.RunFrames(1); // every lamp takes its depth

        int lamps = root.transform.childCount;
        Assert.InRange(lamps, 8, 14);

        // Starts inside out so that the first lamp sets all four limits.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < lamps; i++)
        {
            var lamp = root.transform.GetChild(i);
            var renderer = lamp.GetComponent<MeshRenderer>()!;
            Assert.Equal("extruded", lamp.GetComponent<MeshFilter>()!.sharedMesh!.name);
            var b = renderer.bounds;
            // One side is enough: a purely horizontal or vertical stroke is nearly flat in the
            // other.
            Assert.True(b.size.X > 0.01f || b.size.Y > 0.01f, $"lamp {i} is too small to see");
            minX = Math.Min(minX, b.min.X); maxX = Math.Max(maxX, b.max.X);
            minY = Math.Min(minY, b.min.Y); maxY = Math.Max(maxY, b.max.Y);
        }
        // The lamps must stay within ±1.6375 in x, above -0.37 and below 3 - 0.28125 * 6 = 1.3125.
        Assert.True(minX > -HalfScreenWidth + Margin && maxX < HalfScreenWidth - Margin, $"x {minX}..{maxX} leaves the screen");
        Assert.True(minY > OuterRingTop + Margin, $"the lowest lamp reaches down to {minY}");
        Assert.True(maxY < UiBandBottom, $"the highest lamp reaches up to {maxY}, into the UI");
    }
}

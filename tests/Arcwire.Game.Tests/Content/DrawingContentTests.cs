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
    /// <summary>Little levels in the catalogue, one drawing each.</summary>
    private const int LittleLevelCount = 88;

    private const float HalfScreenWidth = 1.6875f;
    private const float Margin = 0.05f;
    /// <summary>The line's first waypoint, just above the outer ring.</summary>
    private const float WaypointY = -0.42f;
    /// <summary>The UI's top band (level text, score, coins, lights) starts here.</summary>
    private const float UiBandBottom = 3f - 360f / 1280f * 6f;
    /// <summary>A lamp's reach (start vertex to far vertex) below this lights in about a frame.</summary>
    private const float MinReach = 0.15f;
    /// <summary>No single lamp may take longer than this to light.</summary>
    private const float MaxLightSeconds = 1.5f;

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
        foreach (var n in DrawingNumbers().Where(n => n >= 0)) data.Add(n);
        return data;
    }

    /// <summary>Lamps a drawing of this little level may have: more as the game goes on.</summary>
    private static (int min, int max) LampRange(int level) => level switch
    {
        < 6 => (8, 14),
        < 21 => (10, 16),
        < 44 => (14, 24),
        _ => (14, 40),
    };

    [Fact]
    public void The_drawings_are_named_by_level_and_numbered_from_0_without_gaps()
    {
        var names = LevelDrawings.ResourceNames(typeof(LevelDrawings).Assembly);
        var numbers = DrawingNumbers();
        Assert.NotEmpty(numbers);
        for (int i = 0; i < numbers.Length; i++)
        {
            Assert.True(numbers[i] >= 0, $"{names[i]} is not named levelNN.svg");
            Assert.True(numbers[i] == i, $"{names[i]} is drawing {i}: level{i:00}.svg is missing");
        }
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
        var texts = LevelDrawings.Load().Select(Shapes).ToArray();
        for (int i = 0; i < texts.Length; i++)
            for (int j = i + 1; j < texts.Length; j++)
                Assert.False(texts[i] == texts[j], $"drawings {i} and {j} are the same");
    }

    [Theory]
    [MemberData(nameof(Drawings))]
    public void A_drawing_has_enough_bright_lamps_and_stays_on_screen_between_the_rings_and_the_UI(int level)
    {
        var w = new GameTestWorld();
        var root = Place(level);
        w.host.RunFrames(1); // every lamp takes its depth

        int lamps = root.childCount;
        var (min, max) = LampRange(level);
        Assert.True(lamps >= min && lamps <= max, $"drawing {level} has {lamps} lamps, not {min} to {max}");
        int stages = LevelStuff.GetLittleLevelStuff(level)!.stageOrder.stageOrders.Length;
        Assert.True(lamps >= stages, $"drawing {level} has {lamps} lamps for {stages} stages");

        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < lamps; i++)
        {
            var lamp = root.GetChild(i);
            Assert.Equal(9, lamp.gameObject.layer);
            var mesh = lamp.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.True(mesh.vertexCount > 0, $"drawing {level}: lamp {i} is empty");

            var c = mesh.colors[0];
            Assert.True(Readable(c), $"drawing {level}: lamp {i} has the colour {c.ToHex()}, too dark, grey or see-through for the neon look");

            var b = lamp.GetComponent<MeshRenderer>()!.bounds;
            minX = Math.Min(minX, b.min.X); maxX = Math.Max(maxX, b.max.X);
            minY = Math.Min(minY, b.min.Y); maxY = Math.Max(maxY, b.max.Y);
        }
        Assert.True(minX > -HalfScreenWidth + Margin && maxX < HalfScreenWidth - Margin,
            $"drawing {level} spans x {minX:0.000}..{maxX:0.000}, off a narrow screen");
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
            float reach = Reach(root.GetChild(i));
            Assert.True(reach >= MinReach, $"drawing {level}: lamp {i} reaches only {reach:0.000}, it lights in a frame");
            float seconds = (reach + 0.1f) / LevelSpeed();   // 0.1: the game's reach margin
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
        root.transform.localPosition = LevelManager.DrawingOffset;
        return root.transform;
    }

    /// <summary>
    /// How far the light has to spread over a lamp, measured as the fire loop does: from the vertex
    /// nearest the lamp's middle to the vertex farthest from it, in world units.
    /// </summary>
    private static float Reach(Transform lamp)
    {
        var vertices = lamp.GetComponent<MeshFilter>()!.sharedMesh!.vertices;
        var centre = lamp.InverseTransformPoint(lamp.GetComponent<MeshRenderer>()!.bounds.center);
        int start = 0;
        for (int i = 1; i < vertices.Length; i++)
            if (Vector3.Distance(vertices[i], centre) < Vector3.Distance(vertices[start], centre)) start = i;
        var startWorld = lamp.TransformPoint(vertices[start]);
        return vertices.Max(v => Vector3.Distance(startWorld, lamp.TransformPoint(v)));
    }

    /// <summary>The speed the light spreads at in a level.</summary>
    private static float LevelSpeed()
    {
        var probe = new GameObject("Probe");
        float speed = probe.AddComponent<LevelManager>().electricIncreaseSpeed;
        EngineObject.DestroyImmediate(probe);
        return speed;
    }

    /// <summary>Bright and opaque, and either a clear colour or close to white: it shows on every dark background.</summary>
    private static bool Readable(Color c)
    {
        float hi = Math.Max(c.r, Math.Max(c.g, c.b)), lo = Math.Min(c.r, Math.Min(c.g, c.b));
        bool saturated = hi > 0f && (hi - lo) / hi >= 0.35f;
        bool nearWhite = lo >= 0.7f;
        return c.a >= 0.9f && hi >= 0.6f && (saturated || nearWhite);
    }
}

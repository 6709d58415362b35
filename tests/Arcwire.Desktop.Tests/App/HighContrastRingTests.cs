using System.Numerics;
using Arcwire.Desktop.App;
using Arcwire.Desktop.Commands;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Game.Scene;
using Color = Arcwire.Engine.Color;

namespace Arcwire.Desktop.Tests.App;

/// <summary>
/// The high-contrast ring colours, through the protanopia and deuteranopia simulations: the three
/// rings stay far apart from each other and stand out against every background colour of the play
/// field, where the neon palette does not (its cyan and magenta rings all but merge for a
/// deuteranope). And the filter that shows it on a screenshot.
/// </summary>
public sealed class HighContrastRingTests
{
    /// <summary>Lab distance two rings keep at least (about a third of the way from black to white).</summary>
    private const float Apart = 40f;
    /// <summary>Contrast against the background, at least: the 3:1 asked of graphics that matter.</summary>
    private const float AgainstBackground = 3f;

    public static TheoryData<ColourVision.Deficiency?> Viewers => new() { null, ColourVision.Deficiency.Protanopia, ColourVision.Deficiency.Deuteranopia };

    [Theory]
    [MemberData(nameof(Viewers))]
    public void The_high_contrast_rings_stay_apart_and_stand_out_for_every_viewer(ColourVision.Deficiency? viewer)
    {
        var rings = Seen(new RingMaterials().highContrast, viewer);
        for (int a = 0; a < rings.Length; a++)
        {
            for (int b = a + 1; b < rings.Length; b++)
                Assert.True(ColourVision.DeltaE(rings[a], rings[b]) >= Apart, $"rings {a + 1} and {b + 1} look alike ({viewer}): ΔE {ColourVision.DeltaE(rings[a], rings[b]):0.0}");
            foreach (var background in Seen(SceneBasics.BackgroundColors, viewer))
                Assert.True(ColourVision.Contrast(rings[a], background) >= AgainstBackground, $"ring {a + 1} is lost on a background ({viewer})");
        }
    }

    [Fact]
    public void The_neon_rings_are_the_ones_that_merge_for_a_deuteranope()
    {
        var rings = Seen(new RingMaterials().neon, ColourVision.Deficiency.Deuteranopia);
        Assert.True(ColourVision.DeltaE(rings[0], rings[1]) < Apart);
    }

    [Theory]
    // Black, white and grey look the same to everyone; pure red and green do not.
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(0.5f, 0.5f, 0.5f, true)]
    [InlineData(1f, 0f, 0f, false)]
    public void The_simulations_keep_greys_and_change_red(float r, float g, float b, bool same)
    {
        var c = new Vector3(r, g, b);
        foreach (var d in new[] { ColourVision.Deficiency.Protanopia, ColourVision.Deficiency.Deuteranopia })
            Assert.Equal(same, Vector3.Distance(c, ColourVision.Simulate(c, d)) < 0.02f);
    }

    [Fact]
    public void The_filter_writes_a_screenshot_as_the_viewer_sees_it()
    {
        using var dir = new TempDir();
        var input = dir.File("in.png");
        File.WriteAllBytes(input, TwoPixels);
        var output = dir.File("out/deutan.png");
        Assert.Equal(0, ColourVisionCommand.Run(input, output, ColourVision.Deficiency.Deuteranopia, TextWriter.Null));
        var png = Png.Read(output);
        Assert.Equal((2, 1), (png.Width, png.Height));
        var (r, g, b, _) = png.At(0, 0);
        var expected = ColourVision.Simulate(new Vector3(1f, 0f, 0f), ColourVision.Deficiency.Deuteranopia) * 255f;
        Assert.InRange(r, expected.X - 2, expected.X + 2);
        Assert.InRange(g, expected.Y - 2, expected.Y + 2);
        Assert.InRange(b, expected.Z - 2, expected.Z + 2);
        Assert.Equal((255, 255, 255), (png.At(1, 0).r, png.At(1, 0).g, png.At(1, 0).b));

        Assert.NotEqual(0, ColourVisionCommand.Run(dir.File("missing.png"), output, ColourVision.Deficiency.Protanopia, TextWriter.Null));
    }

    private static Vector3[] Seen(IEnumerable<Color> colours, ColourVision.Deficiency? viewer) =>
        colours.Select(c => new Vector3(c.r, c.g, c.b)).Select(c => viewer is { } d ? ColourVision.Simulate(c, d) : c).ToArray();

    /// <summary>A 2 × 1 RGB PNG: a red pixel and a white one.</summary>
    private static readonly byte[] TwoPixels = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAIAAAB7QOjdAAAAD0lEQVR4nGP4z8Dw//9/AAv7A/3dF29HAAAAAElFTkSuQmCC");
}

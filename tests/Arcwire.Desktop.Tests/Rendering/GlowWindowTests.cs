/*
 * Takes two screenshots of the test scene, one with default settings and one with bloom set to
 * false, and compares them at chosen points. Shoot runs the program as a separate process with a
 * data folder of its own, so the two runs share neither settings nor log. Pixel turns a world
 * position into a place in the picture.
 */
using System.Numerics;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Desktop.Window;

namespace Arcwire.Desktop.Tests.Rendering;

/// <summary>The neon glow over the play field, in a real window: on by default, off by the settings file.</summary>
[Collection(WindowCollection.Name)]
public sealed class GlowWindowTests
{
    [WindowFact]
    public void The_glow_lights_the_dark_around_bright_shapes_and_the_settings_file_turns_it_off()
    {
        using var on = new TempDir();
        using var off = new TempDir();
        // Must be written before the program starts; the other folder gets no settings file, so
        // that run shows the default.
        File.WriteAllText(off.File("settings.json"), """{ "bloom": false }""");
        var withGlow = Shoot(on);
        var without = Shoot(off);
        Assert.Contains("glow on", File.ReadAllText(on.File("arcwire.log")));
        Assert.Contains("glow off", File.ReadAllText(off.File("arcwire.log")));

        // Rules out blank frames before single pixels are compared. Every fourth pixel each way is
        // sampled, which for 360 x 640 makes 90 x 160 = 14,400 samples.
        foreach (var png in new[] { withGlow, without })
        {
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < png.Height; y += 4)
                for (int x = 0; x < png.Width; x += 4)
                {
                    var (r, g, b, _) = png.At(x, y);
                    colours.Add((r, g, b));
                }
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame is (nearly) flat");
        }

        // The test scene's highlight square (world (1.2, 0.5), 0.5 wide) is the same either way...
        var box = Letterbox.Fit(withGlow.Width, withGlow.Height, 720, 1280);
        var centre = Pixel(box, new Vector2(1.2f, 0.5f));
        var inGlow = withGlow.At(centre.x, centre.y);
        var plain = without.At(centre.x, centre.y);
        Assert.True(Math.Abs(inGlow.g - plain.g) < 40 && inGlow.r < 200, $"the square itself: {inGlow} with the glow, {plain} without");

        // ...but the dark just beside it glows only with the glow on.
        var beside = Pixel(box, new Vector2(1.2f, 0.5f - 0.25f - 0.06f));
        // The point lies 0.06 world units past the square's edge, which is about 13 scene units.
        int lit = Sum(withGlow.At(beside.x, beside.y)), dark = Sum(without.At(beside.x, beside.y));
        Assert.True(lit > dark + 25, $"beside the square: {lit} with the glow, {dark} without");
    }

    private static Png Shoot(TempDir dir)
    {
        var shot = dir.File("shot.png");
        var r = ArcwireProcess.Run(["--test-scene", "--window-size", "360x640", "--screenshot", shot, "--at-frame", "20", "--data-dir", dir.Path]);
        Assert.True(r.ExitCode == 0, r.Error);
        return Png.Read(shot);
    }

    private static int Sum((byte r, byte g, byte b, byte a) c) => c.r + c.g + c.b;

    /// <summary>
    /// Six world units span the scene's height of 1280, and the world's origin falls at its centre,
    /// (360, 640). World (1.2, 0.5) thus becomes (616, 746.7) in the scene, which the letterbox
    /// maps to the window; the casts drop the fraction.
    /// </summary>
    private static (int x, int y) Pixel(Letterbox box, Vector2 world)
    {
        var p = box.ToWindow(new Vector2(360 + world.X * 1280 / 6f, 640 + world.Y * 1280 / 6f));
        return ((int)p.X, (int)p.Y);
    }
}

using System.Diagnostics;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Commands;

/// <summary>arcwire preview FILE in a real window: it shows the file, and the file again each time it is saved.</summary>
[Collection(WindowCollection.Name)]
public sealed class PreviewWindowTests
{
    private static string Example(string name) => Path.Combine(AppContext.BaseDirectory, "Examples", name);

    /// <summary>Polls the program's output until <paramref name="count"/> lines hold <paramref name="text"/>; the seconds it took, or null.</summary>
    private static double? WaitForOutput(RunningGame game, string text, double seconds, int count = 1)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (Lines(game.Output, text) >= count) return clock.Elapsed.TotalSeconds;
            if (game.Process.HasExited) break;
            Thread.Sleep(20);
        }
        return Lines(game.Output, text) >= count ? clock.Elapsed.TotalSeconds : null;
    }

    private static int Lines(string text, string part) => text.Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));

    [WindowFact]
    public void A_saved_file_is_shown_again_at_once_and_a_broken_one_shows_why_without_closing()
    {
        using var dir = new TempDir();
        var file = dir.File("drawing.svg");
        File.Copy(Example("rocket.svg"), file);
        using var game = new RunningGame(["preview", file], dir.Path, withDisplay: true);
        Assert.True(WaitForOutput(game, "preview: showing drawing.svg: 13 lamps", 90) is not null, game.Output + game.Error);

        // Saved as another drawing: the window shows it within moments (it looks at the file every frame).
        File.WriteAllText(file, File.ReadAllText(Example("skyline.svg")));
        var took = WaitForOutput(game, "preview: showing drawing.svg: 16 lamps", 30);
        Assert.True(took is not null, "the new drawing was never shown\n" + game.Output + game.Error);
        Assert.True(took < 5, $"the new drawing took {took:0.00} s to show");

        // Saved half-written: the reason shows and the window stays.
        File.WriteAllText(file, "<svg xmlns='http://www.w3.org/2000/svg'><path d='M 0 0");
        Assert.True(WaitForOutput(game, "preview: drawing.svg cannot be played: The drawing is not well-formed XML", 30) is not null, game.Output + game.Error);
        Thread.Sleep(300);
        Assert.False(game.Process.HasExited, "the window closed on a broken file");

        // Mended again: the first drawing comes back.
        File.Copy(Example("rocket.svg"), file, overwrite: true);
        Assert.True(WaitForOutput(game, "preview: showing drawing.svg: 13 lamps", 30, count: 2) is not null, game.Output + game.Error);

        // An orderly stop: the run's scratch folder goes with it.
        using (var stop = Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])) stop.WaitForExit();
        Assert.Equal(0, game.WaitForExit());
    }
}

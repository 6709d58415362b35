using System.CommandLine;
using System.CommandLine.Invocation;
using Arcwire.Desktop.App;

namespace Arcwire.Desktop.Cli;

/// <summary>The options of <c>arcwire</c> itself (playing), on the root command.</summary>
public static class PlayCommand
{
    public const string Description = "Arcwire, a neon arcade game. Without options it opens the game window.";

    public static RootCommand Create(Func<RunSettings, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window on the fixed-step host (1/60 s per frame)." };
        var frames = new Option<int>("--frames") { Description = "Frames to run with --headless (default 60).", HelpName = "N" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep saves, settings and logs in DIR.", HelpName = "DIR" };
        var seed = new Option<int?>("--seed") { Description = "Seed the random source, so a run repeats.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of one frame to FILE, then exit.", HelpName = "FILE" };
        var atFrame = new Option<int>("--at-frame") { Description = "The frame --screenshot captures.", HelpName = "N", DefaultValueFactory = _ => 60 };
        var dev = new Option<bool>("--dev") { Description = "Developer mode." };
        var testScene = new Option<bool>("--test-scene") { Description = "Show the renderer's test scene instead of the game.", Hidden = true };
        var noAds = new Option<bool>("--no-ads") { Description = "Play without ads (the settings file can say \"ads\": false)." };
        var noAnalytics = new Option<bool>("--no-analytics") { Description = "Keep no analytics (the settings file can say \"analytics\": false)." };
        var sdkTest = new Option<bool>("--sdk-test") { Description = "Open the SDK's test screen instead of the game." };
        var frameStats = new Option<bool>("--frame-stats") { Description = "Time every frame to the end of its drawing and log the figures.", Hidden = true };

        frames.Validators.Add(r => AtLeast(r, 0));
        atFrame.Validators.Add(r => AtLeast(r, 1));

        var root = new RootCommand(Description) { headless, frames, dataDir, seed, screenshot, atFrame, dev, testScene, frameStats, noAds, noAnalytics, sdkTest };
        foreach (var v in root.Options.OfType<VersionOption>()) v.Action = new PrintVersion();
        var bot = BotOptions.AddTo(root, headless);
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
                r.AddError("--screenshot needs the window; it cannot be combined with --headless");
            if (r.GetValue(screenshot) is string s && s.Trim().Length == 0)
                r.AddError("--screenshot needs a file name");
        });
        root.SetAction(parse =>
        {
            bool isHeadless = parse.GetValue(headless);
            var shot = parse.GetValue(screenshot);
            var settings = new RunSettings
            {
                Headless = isHeadless,
                Frames = parse.GetResult(frames) is null && isHeadless ? 60 : parse.GetValue(frames),
                DataDir = parse.GetValue(dataDir) is string d ? Path.GetFullPath(d) : null,
                Seed = parse.GetValue(seed),
                Screenshot = shot is null ? null : Path.GetFullPath(shot),
                AtFrame = parse.GetValue(atFrame),
                Developer = parse.GetValue(dev),
                TestScene = parse.GetValue(testScene),
                FrameStats = parse.GetValue(frameStats),
                NoAds = parse.GetValue(noAds),
                NoAnalytics = parse.GetValue(noAnalytics),
                SdkTest = parse.GetValue(sdkTest),
            };
            return run(bot.Apply(parse, settings));
        });
        return root;
    }

    /// <summary>A number option below <paramref name="min"/> is an error (a non-number is reported by the parser).</summary>
    private static void AtLeast(System.CommandLine.Parsing.OptionResult r, int min)
    {
        if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, out int v) && v < min)
            r.AddError($"{r.Option.Name} must be {min} or more");
    }

    /// <summary>Prints this program's version (not that of whatever process hosts the parser).</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(GameSession.Version);
            return ExitCodes.Ok;
        }
    }
}

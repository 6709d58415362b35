/*
 * Builds the root command for playing and turns a parsed command line into a RunSettings record.
 * Checks come in two layers: validators on single options, then one on the root for combinations.
 * The parser reports their errors instead of invoking the action, so the action reads values
 * without checking them again. The action fills the record, lays the benchmark defaults over it,
 * and passes it through the bot, start-level and drawings options before handing it to the
 * callback given to Create.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using Arcwire.Desktop.App;

namespace Arcwire.Desktop.Cli;

/// <summary>The options of <c>arcwire</c> itself (playing), on the root command.</summary>
public static class PlayCommand
{
    public const string Description = "Arcwire, a neon arcade game. Without options it opens the game window.";

    /// <summary>
    /// Nothing runs here: run is called only when the returned command is invoked, and the number
    /// it returns becomes the exit code.
    /// </summary>
    public static RootCommand Create(Func<RunSettings, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window on the fixed-step host (1/60 s per frame)." };
        // Has no DefaultValueFactory on purpose of the action below: with one, GetResult would
        // find an implicit result even when the option is absent, and "not given" could not be
        // told from a given number.
        var frames = new Option<int>("--frames") { Description = "Frames to run with --headless (default 60).", HelpName = "N" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep saves, settings and logs in DIR.", HelpName = "DIR" };
        // Nullable, so that --seed 0 stays a real seed and only an absent option lets the
        // benchmark put in its own.
        var seed = new Option<int?>("--seed") { Description = "Seed the random source, so a run repeats.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of one frame to FILE, then exit.", HelpName = "FILE" };
        var atFrame = new Option<int>("--at-frame") { Description = "The frame --screenshot captures.", HelpName = "N", DefaultValueFactory = _ => 60 };
        var dev = new Option<bool>("--dev") { Description = "Developer mode." };
        var verbose = new Option<bool>("--verbose") { Description = "Echo every log line on the console (otherwise: the start-up line and problems)." };
        var testScene = new Option<bool>("--test-scene") { Description = "Show the renderer's test scene instead of the game.", Hidden = true };
        var noAds = new Option<bool>("--no-ads") { Description = "Play without ads (the settings file can say \"ads\": false)." };
        var noAnalytics = new Option<bool>("--no-analytics") { Description = "Keep no analytics (the settings file can say \"analytics\": false)." };
        var sdkTest = new Option<bool>("--sdk-test") { Description = "Open the SDK's test screen instead of the game." };
        var frameStats = new Option<bool>("--frame-stats") { Description = "Time every frame to the end of its drawing and log the figures.", Hidden = true };
        var windowSize = new Option<string?>("--window-size") { Description = "Open the window at W x H window pixels (e.g. 540x960).", HelpName = "WxH" };
        var noBloom = new Option<bool>("--no-bloom") { Description = "Draw without the neon glow pass (the settings file can say \"bloom\": false)." };
        var autofire = new Option<int?>("--autofire") { Description = "Hold fire from frame N on (screenshots, benchmarks).", HelpName = "N", Hidden = true };
        var bench = new Option<int?>("--bench-window")
        {
            Description = "Benchmark the window: level 1 with fire held for N frames after a warm-up, then print the median and 99th percentile frame times.",
            HelpName = "N",
            Hidden = true,
        };

        var benchBot = new Option<bool>("--bench-bot")
        {
            Description = "With --bench-window: the bot plays on through the levels (it goes on from the win screens and restarts after a loss) instead of fire being held.",
            Hidden = true,
        };

        // Zero frames is a valid headless run, while the options that name a frame or a benchmark
        // length start at 1.
        frames.Validators.Add(r => AtLeast(r, 0));
        atFrame.Validators.Add(r => AtLeast(r, 1));
        autofire.Validators.Add(r => AtLeast(r, 1));
        bench.Validators.Add(r => AtLeast(r, 1));
        windowSize.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && ParseSize(r.Tokens[0].Value) is null)
                r.AddError($"--window-size takes WIDTHxHEIGHT, each {MinWindowWidth}x{MinWindowHeight} or more and at most {MaxWindowSide} (for example 540x960), not \"{r.Tokens[0].Value}\"");
        });

        var root = new RootCommand(Description) { headless, frames, dataDir, seed, screenshot, atFrame, dev, verbose, testScene, frameStats, noAds, noAnalytics, sdkTest, windowSize, noBloom, autofire, bench, benchBot };
        // RootCommand brings its own --version option; only its action is replaced, so its name
        // and help text stay.
        foreach (var v in root.Options.OfType<VersionOption>()) v.Action = new PrintVersion();
        var bot = BotOptions.AddTo(root, headless);
        // Must come after the options that --level excludes: AddTo looks them up on the root by
        // name once, when called, and would miss one added later.
        var startLevel = StartLevelOption.AddTo(root, dev);
        var drawings = DrawingsOption.AddTo(root);
        // Rules between options belong on the root, since an option's own validator sees only its
        // own tokens. The checks don't stop at the first error, so several can be reported
        // together.
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
                r.AddError("--screenshot needs the window; it cannot be combined with --headless");
            // Path.GetFullPath in the action throws on an empty string, so a blank name has to be
            // stopped here.
            if (r.GetValue(screenshot) is string s && s.Trim().Length == 0)
                r.AddError("--screenshot needs a file name");
            if (r.GetValue(headless) && r.GetValue(bench) is not null)
                r.AddError("--bench-window times the window; it cannot be combined with --headless");
            if (r.GetValue(benchBot) && r.GetValue(bench) is null)
                r.AddError("--bench-bot goes with --bench-window");
        });
        root.SetAction(parse =>
        {
            bool isHeadless = parse.GetValue(headless);
            var shot = parse.GetValue(screenshot);
            // An absent option becomes 0. The validator keeps a given one at 1 or more, so "above
            // 0" means the benchmark was asked for.
            int benchFrames = parse.GetValue(bench) ?? 0;
            // Frames depends on whether the option was given: --headless alone gives 60,
            // --headless --frames 0 gives 0, and neither option gives 0. Paths are made absolute
            // against the current directory here, so a later change of directory does not move
            // them.
            var settings = new RunSettings
            {
                Headless = isHeadless,
                Frames = parse.GetResult(frames) is null && isHeadless ? 60 : parse.GetValue(frames),
                DataDir = parse.GetValue(dataDir) is string d ? Path.GetFullPath(d) : null,
                Seed = parse.GetValue(seed),
                Screenshot = shot is null ? null : Path.GetFullPath(shot),
                AtFrame = parse.GetValue(atFrame),
                Developer = parse.GetValue(dev),
                Verbose = parse.GetValue(verbose),
                TestScene = parse.GetValue(testScene),
                FrameStats = parse.GetValue(frameStats),
                NoAds = parse.GetValue(noAds),
                NoAnalytics = parse.GetValue(noAnalytics),
                SdkTest = parse.GetValue(sdkTest),
                WindowSize = parse.GetValue(windowSize) is string size ? ParseSize(size) : null,
                NoBloom = parse.GetValue(noBloom),
                AutofireFrame = parse.GetValue(autofire),
                BenchWindowFrames = benchFrames,
                BenchBot = parse.GetValue(benchBot),
            };
            // Values given on the command line win for size, seed and fire: --bench-window 600
            // --seed 7 keeps seed 7 and fires from frame 30. FrameStats and NoAds are set
            // regardless.
            if (benchFrames > 0)
            {
                // The benchmark plays the same scripted run every time: full-size window, a fixed
                // seed, fire held from early on, no ads.
                settings = settings with
                {
                    WindowSize = settings.WindowSize ?? (Engine.Screen.referenceWidth, Engine.Screen.referenceHeight),
                    Seed = settings.Seed ?? 1,
                    AutofireFrame = settings.AutofireFrame ?? BenchAutofireFrame,
                    FrameStats = true,
                    NoAds = true,
                };
            }
            // Applied from the inside out: the bot options receive the settings with the benchmark
            // defaults already in, and each later step can overwrite what an earlier one set.
            return run(drawings.Apply(parse, startLevel.Apply(parse, bot.Apply(parse, settings))));
        });
        return root;
    }

    /// <summary>
    /// Inclusive limits, shared by ParseSize and the error text of --window-size.
    /// </summary>
    public const int MinWindowWidth = 180, MinWindowHeight = 320, MaxWindowSide = 8192;
    /// <summary>The frame from which a benchmark holds fire.</summary>
    public const int BenchAutofireFrame = 30;

    /// <summary>"540x960" (or "540X960") as a size; null when it is not one or out of range.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2) return null;
        // NumberStyles.None takes digits only, so a sign, an inner space ("540 x 960") or a
        // missing side ("540x") gives null, as does a number too large for an int.
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h))
            return null;
        // Width and height have separate minimums: 180x320 passes, but 320x180 is refused because
        // its height is under 320.
        if (w < MinWindowWidth || h < MinWindowHeight || w > MaxWindowSide || h > MaxWindowSide) return null;
        return (w, h);
    }

    /// <summary>A number option below <paramref name="min"/> is an error (a non-number is reported by the parser).</summary>
    private static void AtLeast(System.CommandLine.Parsing.OptionResult r, int min)
    {
        // An option left out or filled from its default has no tokens and passes unchecked.
        if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, out int v) && v < min)
            r.AddError($"{r.Option.Name} must be {min} or more");
    }

    /// <summary>Prints this program's version (not that of whatever process hosts the parser).</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Written to the invocation's configured output rather than straight to Console, so a
            // caller that redirects it receives the version.
            parseResult.InvocationConfiguration.Output.WriteLine(GameSession.Version);
            return ExitCodes.Ok;
        }
    }
}

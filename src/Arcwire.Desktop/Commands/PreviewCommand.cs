using System.CommandLine;
using Arcwire.Desktop.App;
using Arcwire.Desktop.Cli;

namespace Arcwire.Desktop.Commands;

/// <summary>
/// <c>arcwire preview FILE</c>: a window showing the drawing as the drawings folder plays it, its
/// lamps numbered in lighting order and the line lighting them round and round; it reloads the
/// file whenever it is saved, and shows why when the file cannot be played (the window stays
/// open). Each load says on the console what it showed. Close the window to stop. The run keeps its
/// log in a fresh folder of its own, removed at the end; no saves are touched.
/// </summary>
public sealed class PreviewCommand : ICliCommand
{
    public Command Create()
    {
        var file = new Argument<string>("FILE") { Description = "The SVG file to show (it may not exist yet)." };
        var windowSize = new Option<string?>("--window-size") { Description = "Open the window at W x H window pixels (e.g. 540x960).", HelpName = "WxH" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of frame --at-frame to FILE, then exit.", HelpName = "FILE" };
        var atFrame = new Option<int>("--at-frame") { Description = "The frame --screenshot captures.", HelpName = "N", DefaultValueFactory = _ => 120 };
        var command = new Command("preview", "Show a drawing as it will play, lamps numbered, reloading whenever the file is saved.")
        {
            file, windowSize, screenshot, atFrame,
        };
        command.Validators.Add(r =>
        {
            if (r.GetValue(file) is string f && f.Trim().Length == 0) r.AddError("preview needs a file");
            if (r.GetValue(windowSize) is string s && PlayCommand.ParseSize(s) is null)
                r.AddError($"--window-size takes WIDTHxHEIGHT, each {PlayCommand.MinWindowWidth}x{PlayCommand.MinWindowHeight} or more and at most {PlayCommand.MaxWindowSide} (for example 540x960), not \"{s}\"");
            if (r.GetResult(atFrame) is { Implicit: false } && r.GetValue(atFrame) < 1) r.AddError("--at-frame must be 1 or more");
            if (r.GetValue(screenshot) is string shot && shot.Trim().Length == 0) r.AddError("--screenshot needs a file name");
        });
        command.SetAction(parse =>
        {
            var settings = new RunSettings
            {
                Preview = Path.GetFullPath(parse.GetValue(file)!),
                WindowSize = parse.GetValue(windowSize) is string size ? PlayCommand.ParseSize(size) : null,
                Screenshot = parse.GetValue(screenshot) is string shot ? Path.GetFullPath(shot) : null,
                AtFrame = parse.GetValue(atFrame),
                NoAds = true,
                NoAnalytics = true,
                // Each load of the file is told on the console too ("preview: showing ...").
                Verbose = true,
                DataDir = BotOptions.ScratchFolder("arcwire-preview-"),
                ScratchDataDir = true,
            };
            return GameRunner.Run(settings, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error);
        });
        return command;
    }
}

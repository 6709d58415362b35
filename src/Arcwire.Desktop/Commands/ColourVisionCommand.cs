/*
 * Loads a picture through raylib, changes its pixels in memory to simulate a colour-vision
 * deficiency and exports the result. The command's action only resolves both paths against the
 * working directory and hands over to Run, which does the work, writes failures to the given
 * writer and returns the exit code.
 */
using System.CommandLine;
using Arcwire.Desktop.App;
using Arcwire.Desktop.Cli;
using Raylib_cs;

namespace Arcwire.Desktop.Commands;

/// <summary>
/// <c>arcwire colour-vision IN.png OUT.png --as deuteranopia|protanopia</c>: writes the picture as
/// a viewer with that colour-vision deficiency sees it (see <see cref="ColourVision"/>), to check
/// a screenshot (the high-contrast rings, for one). Needs no display.
/// </summary>
public sealed class ColourVisionCommand : ICliCommand
{
    public Command Create()
    {
        var input = new Argument<string>("IN") { Description = "A PNG picture." };
        var output = new Argument<string>("OUT") { Description = "Where the simulated picture goes (PNG)." };
        var kind = new Option<ColourVision.Deficiency>("--as") { Description = "protanopia or deuteranopia.", DefaultValueFactory = _ => ColourVision.Deficiency.Deuteranopia };
        var command = new Command("colour-vision", "Write a PNG as a viewer with red-green colour blindness sees it (protanopia, deuteranopia).") { input, output, kind };
        command.SetAction(parse => Run(Path.GetFullPath(parse.GetValue(input)!), Path.GetFullPath(parse.GetValue(output)!), parse.GetValue(kind), parse.InvocationConfiguration.Error));
        return command;
    }

    public static unsafe int Run(string input, string output, ColourVision.Deficiency kind, TextWriter error)
    {
        if (!File.Exists(input))
        {
            error.WriteLine($"colour-vision: no such file {input}");
            return ExitCodes.Failed;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A failed load throws nothing; it shows as an image without data, hence the check below.
        var image = Raylib.LoadImage(input);
        if (image.Data == null || image.Width <= 0)
        {
            error.WriteLine($"colour-vision: {input} is not a picture this can read");
            return ExitCodes.Failed;
        }
        // The pixels are native memory, so they must be released on every way out, exceptions
        // included.
        try
        {
            // Must come before the span is made: it fixes four bytes per pixel and may move the
            // data. A 640 by 480 picture then spans 1,228,800 bytes.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Span<byte>(image.Data, image.Width * image.Height * 4);
            ColourVision.Simulate(pixels, kind);
            // The export does not create folders, so a missing one is made first.
            var folder = Path.GetDirectoryName(output);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, output))
            {
                error.WriteLine($"colour-vision: could not write {output}");
                return ExitCodes.Failed;
            }
            return ExitCodes.Ok;
        }
        finally { Raylib.UnloadImage(image); }
    }
}

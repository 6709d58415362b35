/*
 * Runs the program as a child process against inputs that cannot be read like a small text file,
 * and checks that each is refused by what it is or how big it is. One test puts a device, a FIFO
 * or a huge file under a settings name in a fresh data folder, plays one level, then inspects the
 * output, the error stream and the log. The other hands such an input to the svg-info command,
 * which has to fail.
 */
using System.Diagnostics;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Faults;

/// <summary>
/// The whole program with something other than a small text file where a settings file belongs:
/// a device that never ends, a FIFO nobody writes, a file of 100 MB. Start-up never hangs or runs
/// out of memory; each is refused with one short warning and the defaults apply.
/// </summary>
public sealed class SettingsFileFaultTests
{
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Each pair is the settings file's name and the kind of thing put there, which the test's
    /// switch turns into a real file system entry.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "remote-settings.json", "/dev/zero" },
        { "settings.json", "/dev/zero" },
        { "remote-settings.json", "fifo" },
        { "settings.json", "fifo" },
        { "remote-settings.json", "100 MB" },
        { "settings.json", "100 MB" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_device_a_fifo_or_a_huge_file_as_a_settings_file_is_refused_with_one_short_warning(string name, string what)
    {
        using var dir = new TempDir();
        var file = dir.File(name);
        switch (what)
        {
            case "/dev/zero":
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case "fifo":
                // Waiting for mkfifo ensures the FIFO exists before the program starts. Opening
                // one to read normally blocks until a writer appears, and none does here.
                using (var mkfifo = Process.Start("mkfifo", [file])) mkfifo.WaitForExit();
                break;
            default:
                using (var f = new StreamWriter(file))
                {
                    // The quotes and brace are closed at the end, so the text is well-formed JSON
                    // and only its size, 100 x 1,048,576 digits, can earn the expected reason.
                    f.Write("{\"intervalsTime_Of_Interstitial\": \"");
                    var chunk = new string('9', 1 << 20);
                    for (var i = 0; i < 100; i++) f.Write(chunk);
                    f.Write("\"}");
                }
                break;
        }

        var r = ArcwireProcess.Run(["--headless", "--autoplay", "--levels", "0-0", "--data-dir", dir.Path], withDisplay: false, timeoutMs: 60_000);
        Assert.StartsWith("won 1/1 little levels", Lines(r.Output)[^1]);
        var warning = Assert.Single(Lines(r.Error));
        Assert.StartsWith("warning: ", warning, StringComparison.Ordinal);
        Assert.Contains(what == "100 MB" ? "larger than 64 KB" : what == "fifo" ? "a FIFO, not a regular file" : "a character device, not a regular file", warning);
        // The caps on the warning and on the log (64 KB) would be broken if the file's contents
        // were echoed into either.
        Assert.InRange(warning.Length, 1, 400);
        Assert.InRange(new FileInfo(dir.File("arcwire.log")).Length, 1, 64 * 1024);
    }

    [Theory]
    [InlineData("/dev/zero", "a character device, not a regular file")]
    [InlineData("fifo", "a FIFO, not a regular file")]
    [InlineData("5 MB", "larger than 4096 KB")]
    public void Svg_info_refuses_a_device_a_fifo_or_a_file_past_the_import_limit_before_reading(string what, string reason)
    {
        using var dir = new TempDir();
        var file = dir.File("drawing.svg");
        // The device is named directly here, without a link. The plain file has 5,000,000 spaces,
        // past 4096 KB (4,194,304 bytes).
        if (what == "/dev/zero") file = "/dev/zero";
        else if (what == "fifo") using (var mkfifo = Process.Start("mkfifo", [file])) mkfifo.WaitForExit();
        else File.WriteAllText(file, "<svg xmlns=\"http://www.w3.org/2000/svg\">" + new string(' ', 5_000_000) + "</svg>");

        var r = ArcwireProcess.Run(["svg-info", file], withDisplay: false, timeoutMs: 30_000);
        Assert.Equal(1, r.ExitCode);
        // The line is cut to the length of the expected text, so whatever follows the reason is
        // not compared.
        Assert.Equal($"error: cannot read {file}: is {reason}", Assert.Single(Lines(r.Error))[..($"error: cannot read {file}: is ".Length + reason.Length)]);
    }
}

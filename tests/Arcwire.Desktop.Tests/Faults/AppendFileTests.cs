using System.Text;
using Arcwire.Desktop.App;
using Arcwire.Desktop.Tests.Support;

namespace Arcwire.Desktop.Tests.Faults;

/// <summary>The log's and analytics' line file keeps whole lines only, also across a full disk.</summary>
public sealed class AppendFileTests
{
    [Theory]
    [InlineData("one\ntwo\nhalf a li", "one\ntwo\nnext\n")]
    [InlineData("only half", "next\n")]
    [InlineData("one\ntwo\n", "one\ntwo\nnext\n")]
    [InlineData("", "next\n")]
    public void A_file_left_ending_in_part_of_a_line_loses_that_part_when_it_is_opened(string before, string after)
    {
        using var dir = new TempDir();
        var path = dir.File("lines.txt");
        File.WriteAllText(path, before);
        using (var file = new AppendFile(path, FileShare.Read)) Assert.True(file.WriteLine("next"));
        Assert.Equal(after, File.ReadAllText(path));
    }

    [SmallDiskFact]
    public void A_line_a_full_disk_takes_only_part_of_is_cut_off_and_the_lines_after_the_disk_has_room_again_are_whole()
    {
        using var disk = SmallDisk.Mount(64);
        var path = disk.File("lines.txt");
        var failures = new List<string>();
        using var file = new AppendFile(path, FileShare.Read) { RetryPeriod = TimeSpan.Zero, Failed = failures.Add };
        string Line(int n) => $"{n:D5} " + new string('x', 90);
        Assert.True(file.WriteLine(Line(0)));
        disk.Fill();
        // The file's last page has room for some lines; one of them crosses into a page there is
        // no room for and is only partly written.
        int n = 1;
        while (file.WriteLine(Line(n)) && n < 1000) n++;
        Assert.True(n < 1000, "the disk never filled");
        Assert.Single(failures);
        disk.Free();
        for (int more = 0; more < 5; more++) Assert.True(file.WriteLine(Line(n + 1 + more)), "the file took no lines after the disk had room again");
        file.Dispose();

        var text = File.ReadAllText(path, Encoding.UTF8);
        Assert.EndsWith("\n", text);
        foreach (var line in text.TrimEnd('\n').Split('\n'))
            Assert.Matches(@"^\d{5} x{90}$", line);
    }
}

using System.Diagnostics;

namespace Arcwire.Desktop.Tests.Support;

/// <summary>
/// A tiny filesystem of its own (a 200 KB tmpfs) for full-disk tests: <see cref="Fill"/> takes the
/// last byte, <see cref="Free"/> gives it back. Needs the right to mount (root on Linux); the
/// disposal unmounts it and removes the folder.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    private SmallDisk(string path) { Path = path; }

    public string Path { get; }
    private string FillFile => System.IO.Path.Combine(Path, "filler");

    /// <summary>Why full-disk tests cannot run here, or null when they can.</summary>
    public static string? WhyNot => Unavailable.Value;

    public static SmallDisk Mount(int kilobytes = 200)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "arcwire-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path) is string error)
        {
            Directory.Delete(path);
            throw new InvalidOperationException("mount failed: " + error);
        }
        return new SmallDisk(path);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a filler file until the disk takes no more.</summary>
    public void Fill()
    {
        using var f = new FileStream(FillFile, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
        var one = new byte[1];
        try { while (true) f.Write(one); }
        catch (IOException) { }
    }

    public void Free() => System.IO.File.Delete(FillFile);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "full-disk tests mount a tmpfs, which needs Linux";
        if (!Environment.IsPrivilegedProcess) return "full-disk tests mount a tmpfs, which needs root";
        try
        {
            using var disk = Mount(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "cannot mount a tmpfs here (" + e.Message.Trim() + ")";
        }
    }

    /// <summary>Null when the tool succeeded, else what it said.</summary>
    private static string? Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit(10_000);
        return p.ExitCode == 0 ? null : error;
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>; skipped, with the reason, where mounting is not allowed.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot is string reason) Skip = reason;
    }
}

/*
 * Runs rsvg-convert as a child process and decodes the PNG it writes to standard output. The
 * executable is searched for on PATH once, at first use, and that answer, found or not, serves
 * both Available and Render. The theory attribute reads Available when it is constructed and sets
 * Skip, so a machine without the program skips those tests instead of failing on Render's
 * exception.
 */
using System.Diagnostics;

namespace Arcwire.Engine.Tests.Svg;

/// <summary>The outside renderer the importer is compared with: rsvg-convert, when it is installed.</summary>
internal static class ReferenceRenderer
{
    private static readonly Lazy<string?> executable = new(Find);

    public static bool Available => executable.Value != null;

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, "rsvg-convert");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Renders an SVG file at its own size.</summary>
    public static Png Render(string svgPath)
    {
        var start = new ProcessStartInfo(executable.Value ?? throw new InvalidOperationException("rsvg-convert is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--format=png");
        start.ArgumentList.Add(svgPath);
        using var process = Process.Start(start)!;
        using var png = new MemoryStream();
        // Standard error is drained in the background while standard output is copied below.
        // Reading one to its end before the other could deadlock, with the child blocked on a full
        // pipe.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(png);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"rsvg-convert failed: {error.Result}");
        return Png.Decode(png.ToArray());
    }
}

/// <summary>A theory that is skipped, saying why, where rsvg-convert is not installed.</summary>
public sealed class RequiresReferenceRendererTheoryAttribute : TheoryAttribute
{
    public RequiresReferenceRendererTheoryAttribute()
    {
        if (!ReferenceRenderer.Available) Skip = "rsvg-convert (librsvg2-bin) is not installed";
    }
}

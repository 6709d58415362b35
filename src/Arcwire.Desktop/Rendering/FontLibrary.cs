using System.Diagnostics;
using Arcwire.Engine;
using Raylib_cs;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The typeface of the game's texts: a bold sans-serif from the system, rasterised large and
/// filtered, so it stays clean from small labels to big titles. Without one, the window library's
/// small built-in font is used (and that is logged once).
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Glyph size in the atlas, in pixels.</summary>
    public const int AtlasSize = 96;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    private readonly bool owned;

    public FontLibrary(ILog log)
    {
        var path = Find();
        if (path is not null)
        {
            // Latin-1: ASCII plus the accented letters and signs a translation may need.
            var codepoints = Enumerable.Range(32, 224).Where(c => c < 127 || c >= 160).ToArray();
            var f = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(f) && f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                Font = f;
                owned = true;
                Path = path;
                return;
            }
        }
        log.Warning("renderer: no TrueType font found; texts use the small built-in font");
        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }
    public string? Path { get; }

    private static string? Find()
    {
        foreach (var c in Candidates)
            if (File.Exists(c)) return c;
        if (OperatingSystem.IsLinux()) return FromFontConfig();
        return null;
    }

    /// <summary>Asks fontconfig for a bold sans-serif (an argument list, no shell).</summary>
    private static string? FromFontConfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add("sans-serif:bold");
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return output.Length > 0 && File.Exists(output) && output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}

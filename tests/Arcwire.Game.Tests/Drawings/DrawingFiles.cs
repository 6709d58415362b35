/*
 * Gives the drawing tests their input files and a place to write. DrawingFiles builds paths under
 * the running test's base directory, so fixtures and examples must be present there. A TempFolder
 * makes its directory on construction, is filled through File and Copy, and belongs to the test
 * that created it, whose using statement deletes it.
 */
namespace Arcwire.Game.Tests.Drawings;

/// <summary>The drawing fixtures beside these tests and the example drawings shipped with the game.</summary>
internal static class DrawingFiles
{
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Drawings", "Fixtures", name);
    public static string Example(string name) => Path.Combine(AppContext.BaseDirectory, "Examples", name);
    public static readonly string[] Examples = { "rocket.svg", "skyline.svg" };
}

/// <summary>A folder of its own under the system's temporary folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "arcwire-drawings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name, string text)
    {
        var p = System.IO.Path.Combine(Path, name);
        System.IO.File.WriteAllText(p, text);
        return p;
    }

    public string Copy(string source, string? name = null)
    {
        var p = System.IO.Path.Combine(Path, name ?? System.IO.Path.GetFileName(source));
        System.IO.File.Copy(source, p);
        return p;
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed, so the folder is
        // then left behind.
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

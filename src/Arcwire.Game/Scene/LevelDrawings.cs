using System.Reflection;
using System.Text;

namespace Arcwire.Game.Scene;

/// <summary>The drawings of the little levels: the SVG files under Content/Levels, built into the game.</summary>
public static class LevelDrawings
{
    private const string Folder = "Levels/";

    /// <summary>The SVG text of every drawing there is, ordered by file name (one per little level, in order).</summary>
    public static string[] Load() => Load(typeof(LevelDrawings).Assembly);

    internal static string[] Load(Assembly assembly) =>
        ResourceNames(assembly)
            .Select(name => Read(assembly, name))
            .ToArray();

    /// <summary>The drawings' resource names ("Levels/level00.svg", ...), ordered by name.</summary>
    internal static string[] ResourceNames(Assembly assembly) =>
        assembly.GetManifestResourceNames()
            .Where(n => Normal(n).StartsWith(Folder, StringComparison.Ordinal)
                        && n.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            .OrderBy(Normal, StringComparer.Ordinal)
            .ToArray();

    // Builds on Windows may name the folder with a backslash.
    private static string Normal(string name) => name.Replace('\\', '/');

    private static string Read(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}

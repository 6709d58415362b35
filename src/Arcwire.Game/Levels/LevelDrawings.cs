using System.Reflection;

namespace Arcwire.Game;

/// <summary>The drawings of the little levels, built into the game as Content/Levels/*.svg.</summary>
public static class LevelDrawings
{
    private const string Folder = "Levels/";

    /// <summary>The resource names of the drawings ("Levels/level00.svg", ...), sorted by name.</summary>
    public static string[] Names()
    {
        var asm = typeof(LevelDrawings).Assembly;
        var names = new List<string>();
        foreach (var n in asm.GetManifestResourceNames())
        {
            var path = n.Replace('\\', '/');
            if (path.StartsWith(Folder, StringComparison.Ordinal) && path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
                names.Add(n);
        }
        names.Sort((a, b) => string.CompareOrdinal(a.Replace('\\', '/'), b.Replace('\\', '/')));
        return names.ToArray();
    }

    /// <summary>The SVG text of every drawing, in name order: index i is little level i.</summary>
    public static string[] LoadAll()
    {
        var asm = typeof(LevelDrawings).Assembly;
        var names = Names();
        var texts = new string[names.Length];
        for (int i = 0; i < names.Length; i++) texts[i] = Read(asm, names[i]);
        return texts;
    }

    private static string Read(Assembly asm, string name)
    {
        using var stream = asm.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"drawing {name} is missing from the game");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

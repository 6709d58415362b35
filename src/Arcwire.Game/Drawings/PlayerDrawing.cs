using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Game;

/// <summary>
/// One SVG file of the player's drawings folder, as the game will play it: its shapes fitted into
/// the game's drawing box with neon colours (<see cref="Shapes"/>), the catalogue row its lamp
/// count chooses, and the hash of its bytes that keys its best score (a renamed file keeps it);
/// or, when it cannot be played, <see cref="Problem"/> saying why.
/// </summary>
public sealed class PlayerDrawing
{
    public PlayerDrawing(string path, string? hash, IReadOnlyList<Geometry>? shapes, string? problem)
    {
        Path = path;
        FileName = System.IO.Path.GetFileName(path);
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        Hash = hash;
        Shapes = shapes;
        Problem = problem;
        Row = shapes is null ? -1 : DrawingRules.RowForLampCount(shapes.Count);
    }

    public string Path { get; }
    public string FileName { get; }
    /// <summary>The file's name without ".svg": what the list and the level text show.</summary>
    public string Name { get; }
    /// <summary>SHA-256 of the file's bytes in lower-case hex (null when the file could not be read).</summary>
    public string? Hash { get; }
    /// <summary>The lamps' shapes, fitted and brightened; null when the file cannot be played.</summary>
    public IReadOnlyList<Geometry>? Shapes { get; }
    /// <summary>Why the file cannot be played (null when it can).</summary>
    public string? Problem { get; }
    /// <summary>The catalogue row (rings, stages, speeds) the drawing plays; -1 when it cannot be played.</summary>
    public int Row { get; }

    public bool Playable => Shapes is not null;
    public int Lamps => Shapes?.Count ?? 0;

    /// <summary>The key of this drawing's best score in the save store.</summary>
    public string BestScoreKey => PlayerDrawings.BestScorePrefix + Hash;
}

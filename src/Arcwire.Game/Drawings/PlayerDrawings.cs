using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Arcwire.Engine;
using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Game;

/// <summary>
/// The player's own drawings: the SVG files of one folder, each played as a little level. The
/// files come from anywhere, so reading them is guarded like any outside input: only regular files
/// of at most the importer's text limit are read (an empty file, a pipe or a device is never
/// opened), every importer limit applies, and the importer itself reads nothing but the file's own
/// text (no other files, no web addresses, no entities). A file that cannot be played is listed
/// with its reason; nothing here throws for a bad file.
/// </summary>
public static class PlayerDrawings
{
    /// <summary>Store keys of the drawings' best scores: this prefix and the file's hash.</summary>
    public const string BestScorePrefix = "MyDrawingBest_";

    /// <summary>The drawings folder's name inside the data folder.</summary>
    public const string FolderName = "drawings";

    /// <summary>Files read at most from one folder (the first, by name).</summary>
    public const int MaxFiles = 200;

    private static readonly object gate = new();
    private static readonly Dictionary<string, IReadOnlyList<Geometry>> prepared = new();
    private static readonly Queue<string> preparedOrder = new();
    private const int PreparedCapacity = 64;

    /// <summary>The .svg files of <paramref name="folder"/> by name, each read and prepared; a
    /// missing folder has none. <paramref name="progress"/> hears (done, total) after each file.</summary>
    public static List<PlayerDrawing> ReadFolder(string folder, Action<int, int>? progress = null)
    {
        var result = new List<PlayerDrawing>();
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return result;
            // Any case of ".svg"; hidden files (an editor's half-saved copies) are left alone.
            files = Directory.GetFiles(folder, "*", SearchOption.TopDirectoryOnly)
                .Where(f => f.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)
                            && !System.IO.Path.GetFileName(f).StartsWith('.'))
                .OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.OrdinalIgnoreCase)
                .ThenBy(f => f, StringComparer.Ordinal)
                .Take(MaxFiles)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return result;
        }
        for (int i = 0; i < files.Length; i++)
        {
            result.Add(Read(files[i]));
            progress?.Invoke(i + 1, files.Length);
        }
        return result;
    }

    /// <summary>Reads and prepares one file (never throws for what is in the file or the disk).</summary>
    public static PlayerDrawing Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new PlayerDrawing(path, null, null, Reason(e));
        }
        var hash = Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();
        string text;
        try
        {
            text = Decode(bytes);
        }
        catch (DecoderFallbackException e)
        {
            return new PlayerDrawing(path, hash, null, Reason(e));
        }
        try
        {
            return new PlayerDrawing(path, hash, Prepared(hash, text), null);
        }
        catch (Exception e) when (DrawingProblem.IsImportFailure(e))
        {
            return new PlayerDrawing(path, hash, null, DrawingProblem.Describe(e));
        }
        catch (NothingToLight e)
        {
            return new PlayerDrawing(path, hash, null, e.Message);
        }
    }

    /// <summary>
    /// A drawing file's text, read with the same care as the drawings folder reads it. Throws an
    /// <see cref="IOException"/> (or the file system's own exception) whose message, through
    /// <see cref="Reason"/>, tells a person what is wrong.
    /// </summary>
    public static string ReadText(string path) => Decode(ReadBounded(path));

    /// <summary>What to tell a person about a failure of <see cref="ReadText"/>.</summary>
    public static string Reason(Exception e) => e switch
    {
        TooLarge or NotRegular => e.Message,
        DecoderFallbackException => "The file is not text (SVG is written in UTF-8 or UTF-16).",
        _ => $"The file cannot be read: {e.Message}",
    };

    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), new UTF8Encoding(false, true), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private sealed class TooLarge(string message) : IOException(message);
    private sealed class NotRegular(string message) : IOException(message);
    private sealed class NothingToLight(string message) : Exception(message);

    /// <summary>The file's bytes, refusing anything that is not a regular file of a drawing's size
    /// before opening it, and reading no further than the limit should it grow meanwhile.</summary>
    private static byte[] ReadBounded(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new NotRegular("The file is not there any more.");
        // Pipes, sockets and devices report no length: never opened (a pipe would wait for a writer).
        if (info.Length == 0) throw new NotRegular("The file is empty.");
        long limit = SvgImportLimits.MaxTextLength;
        if (info.Length > limit)
            throw new TooLarge($"The file is larger than {limit / (1024 * 1024)} MiB; a drawing needs far less.");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[(int)Math.Min(limit + 1, info.Length + 1)];
        int total = 0, read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
        if (total > limit || (total == buffer.Length && stream.ReadByte() >= 0))
            throw new TooLarge($"The file is larger than {limit / (1024 * 1024)} MiB; a drawing needs far less.");
        return buffer.AsSpan(0, total).ToArray();
    }

    private static IReadOnlyList<Geometry> Prepared(string hash, string text)
    {
        lock (gate)
            if (prepared.TryGetValue(hash, out var known)) return known;
        var shapes = Prepare(text).AsReadOnly();
        lock (gate)
        {
            if (prepared.TryAdd(hash, shapes))
            {
                preparedOrder.Enqueue(hash);
                while (preparedOrder.Count > PreparedCapacity) prepared.Remove(preparedOrder.Dequeue());
            }
        }
        return shapes;
    }

    /// <summary>
    /// Imports a drawing as a player's drawing plays: with the game's import settings, at the size
    /// that fits its shapes (strokes included) into the game's drawing box, centred there by the
    /// level's assembly, every colour brightened to the neon range where it is too dark to read.
    /// Fails as the level import does (the importer's reasons, nothing to draw), and when the
    /// drawing has no lamp at all.
    /// </summary>
    public static List<Geometry> Prepare(string text)
    {
        // First the drawing's size as it stands, then the import at the size it plays at.
        var first = SVGWrapper.ImportGeometry(text);
        if (first.Count == 0) throw new NothingToLight("The drawing has no shape to light: every shape is empty or clipped away.");
        float scale = Math.Clamp(Fit(SvgImporter.Bounds(first.SelectMany(g => g.Vertices))), 1e-3f, 1e3f);
        var shapes = MathF.Abs(scale - 1f) < 1e-6f ? first : SVGWrapper.ImportGeometry(text, 1f / scale);
        if (shapes.Count == 0) throw new NothingToLight("The drawing has no shape to light: every shape is empty or clipped away.");

        // The curves' flattening moved the bounds a little: the exact fit.
        var bounds = SvgImporter.Bounds(shapes.SelectMany(g => g.Vertices));
        float exact = Fit(bounds);
        var centre = bounds.center;
        var result = new List<Geometry>(shapes.Count);
        foreach (var g in shapes)
        {
            var vertices = new Vector2[g.Vertices.Length];
            for (int i = 0; i < vertices.Length; i++) vertices[i] = centre + (g.Vertices[i] - centre) * exact;
            result.Add(new Geometry { Vertices = vertices, Indices = g.Indices, Color = DrawingRules.Brighten(g.Color) });
        }
        return result;
    }

    /// <summary>The scale that fits a rectangle into the drawing box (1 for an empty one).</summary>
    private static float Fit(Rect r)
    {
        float sx = r.width > 0 ? DrawingRules.FitWidth / r.width : float.PositiveInfinity;
        float sy = r.height > 0 ? DrawingRules.FitHeight / r.height : float.PositiveInfinity;
        float s = MathF.Min(sx, sy);
        return float.IsFinite(s) && s > 0 ? s : 1f;
    }

    /// <summary>A drawing's best score (0 when it has none).</summary>
    public static int BestScore(PlayerDrawing drawing) => drawing.Hash is null ? 0 : Prefs.GetInt(drawing.BestScoreKey, 0);
}

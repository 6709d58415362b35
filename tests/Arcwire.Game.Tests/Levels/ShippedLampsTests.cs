using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Levels;

/// <summary>
/// The game's own drawings build exactly the lamps they always built: every lamp's position, turn,
/// mesh vertices, triangles and colours, compared bit for bit with a recording kept beside this
/// test (one line per lamp: drawing, lamp, and a hash of all its numbers). A change to the importer
/// or the lamp assembly that moves any lamp of any level by the least float step fails here.
/// To record again after a deliberate change, run the test with ARCWIRE_RECORD_LAMPS set to the
/// recording's path in the source tree.
/// </summary>
public class ShippedLampsTests
{
    private const string RecordingName = "shipped-lamps.txt";

    [Fact]
    public void Every_lamp_of_the_88_drawings_is_bit_for_bit_the_recorded_one()
    {
        var lines = CurrentLines();
        Assert.True(lines.Count > 88, "the drawings built no lamps");

        if (Environment.GetEnvironmentVariable("ARCWIRE_RECORD_LAMPS") is { Length: > 0 } target)
        {
            File.WriteAllLines(target, lines);
            return;
        }

        var recorded = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Levels", "Fixtures", RecordingName))
            .Where(l => l.Length > 0).ToList();
        var changed = lines.Zip(recorded).Where(p => p.First != p.Second).Select(p => p.Second.Split(' ')[0] + " " + p.Second.Split(' ')[1]).Take(10).ToList();
        Assert.True(changed.Count == 0, "lamps changed: " + string.Join(", ", changed));
        Assert.Equal(recorded.Count, lines.Count);
    }

    /// <summary>One line per lamp: "levelNN partI HASH", the hash over every number of the lamp.</summary>
    private static List<string> CurrentLines()
    {
        var lines = new List<string>();
        var drawings = LevelDrawings.Load();
        for (int level = 0; level < drawings.Length; level++)
        {
            var w = new GameTestWorld();
            var root = SVGWrapper.InitMainObjectFromSVG(drawings[level], new Material("lamp_on"), LevelManager.DrawingScale);
            for (int i = 0; i < root.transform.childCount; i++)
            {
                var lamp = root.transform.GetChild(i);
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"level{level:00} {lamp.name} {Hash(lamp)}"));
            }
            w.world.Clear();
        }
        return lines;
    }

    private static string Hash(Transform lamp)
    {
        var bytes = new List<byte>();
        void F(float v) => bytes.AddRange(BitConverter.GetBytes(BitConverter.SingleToInt32Bits(v)));
        void I(int v) => bytes.AddRange(BitConverter.GetBytes(v));

        var p = lamp.localPosition;
        F(p.X); F(p.Y); F(p.Z);
        var q = lamp.localRotation;
        F(q.X); F(q.Y); F(q.Z); F(q.W);
        var mesh = lamp.GetComponent<MeshFilter>()!.sharedMesh!;
        I(mesh.vertices.Length);
        foreach (var v in mesh.vertices) { F(v.X); F(v.Y); F(v.Z); }
        I(mesh.triangles.Length);
        foreach (var t in mesh.triangles) I(t);
        foreach (var c in mesh.colors) { F(c.r); F(c.g); F(c.b); F(c.a); }
        return Convert.ToHexString(SHA256.HashData(bytes.ToArray()))[..20].ToLowerInvariant();
    }
}

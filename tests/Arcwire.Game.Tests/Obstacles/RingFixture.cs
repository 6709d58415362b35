using System.Numerics;
using Arcwire.Engine;
using QOspace;

namespace Arcwire.Game.Tests.Obstacles;

/// <summary>Small rings and records for the obstacle tests.</summary>
internal static class RingFixture
{
    public static ObstacleStuff Stuff(int[] fillDegs, float[]? accs = null, float[]? times = null, float speed = 0f) => new()
    {
        obstacleQuantity = new ObstacleQuantity { fillDegs = fillDegs },
        obstacleSpeed = new ObstacleSpeed
        {
            accs = accs ?? new[] { 0f },
            accContinuousTimes = times ?? new[] { 1f },
            speed = speed,
        },
    };

    /// <summary>
    /// A marker piece: one thin triangle whose first vertex sits at 2.5° on the unit circle, so
    /// every three vertices of a merged ring tell where one piece was turned to.
    /// </summary>
    public static readonly Mesh Marker = MakeMarker();

    private static Mesh MakeMarker()
    {
        static Vector3 At(float deg, float r) => new(MathF.Cos(deg * MathG.Deg2Rad) * r, MathF.Sin(deg * MathG.Deg2Rad) * r, 0f);
        return new Mesh("marker")
        {
            vertices = new[] { At(2.5f, 1f), At(1f, 1.1f), At(4f, 1.1f) },
            triangles = new[] { 0, 1, 2 },
        };
    }

    public static Prefab MarkerPiece() => new("Piece", () =>
    {
        var go = new GameObject("Piece");
        go.AddComponent<MeshFilter>().sharedMesh = Marker;
        return go;
    });

    public static Prefab EmptyEffect() => new("Effect", () => new GameObject("Effect"));

    /// <summary>A bare ring object as the level template carries it: empty mesh holder, rotator, ring.</summary>
    public static ObstacleCircle BareRing(Prefab? piece = null, Prefab? effect = null, Transform? parent = null)
    {
        var go = new GameObject("Ring");
        if (parent is not null) go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh();
        go.AddComponent<SelfRotate>();
        var ring = go.AddComponent<ObstacleCircle>();
        ring.pieceTemplate = piece ?? MarkerPiece();
        ring.destroyEddectPre = effect ?? EmptyEffect();
        return ring;
    }

    /// <summary>The ring's merged mesh.</summary>
    public static Mesh MergedMesh(ObstacleCircle ring) => ring.GetComponent<MeshFilter>()!.sharedMesh!;

    /// <summary>Where each marker piece was turned to (degrees in [0, 360), ring-local), in merge order.</summary>
    public static List<int> PieceAngles(ObstacleCircle ring)
    {
        var v = MergedMesh(ring).vertices;
        var angles = new List<int>();
        for (int i = 0; i < v.Length; i += 3)
        {
            float deg = MathF.Atan2(v[i].Y, v[i].X) * MathG.Rad2Deg - 2.5f;
            angles.Add(((int)MathF.Round(deg) % 360 + 360) % 360);
        }
        return angles;
    }

    /// <summary>The z angle of a transform's local rotation, in degrees [0, 360).</summary>
    public static float ZAngle(Transform t) => t.localEulerAngles.Z;

    /// <summary>A fire loop that exists but never runs, in the given state.</summary>
    public static GameManager IdleGameManager(GameManager.State state)
    {
        var go = new GameObject("Managers");
        go.SetActive(false);
        var gm = go.AddComponent<GameManager>();
        gm.state = state;
        GameManager.Instance = gm;
        return gm;
    }
}

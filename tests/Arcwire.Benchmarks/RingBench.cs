/*
 * Times two steps through Measure.Run: replacing a level's rings and running the frame that
 * follows, then casting a ray at the rings left by the last build. Both share one world, so the
 * build must come first.
 */
using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Game.Scene;

namespace Arcwire.Benchmarks;

/// <summary>
/// The obstacle rings: building a level's three closed rings (216 pieces laid out, 54 removal
/// effects prepared, the merge into three meshes with colliders) on their first frame, and the
/// obstacle ray against them.
/// </summary>
public static class RingBench
{
    public static string Run()
    {
        var world = new World(new MemoryLog(), seed: 1).MakeCurrent();
        var host = new HeadlessHost(world);
        var ctx = new SceneContext(world);
        var full = new ObstacleStuff
        {
            obstacleQuantity = new ObstacleQuantity { fillDegs = new[] { 360 } },
            obstacleSpeed = new ObstacleSpeed { accs = new[] { 40f }, accContinuousTimes = new[] { 2f }, speed = 40f },
        };
        // Declared outside the step so that each run can remove the previous level and the last
        // one remains for the ray.
        GameObject? level = null;
        var build = Measure.Run("three closed rings built on their first frame (216 pieces, 54 effects, 3 merges)", () =>
        {
            // Only one level exists at a time; its removal counts towards the measured time.
            if (level is not null) EngineObject.DestroyImmediate(level);
            level = new GameObject("Level");
            level.transform.position = new Vector3(0, -1, 0);
            RingBuilder.AddRings(level, ctx);
            foreach (var ring in level.GetComponentsInChildren<ObstacleCircle>()) ring.SetParams(full, false);
            host.RunFrame(1f / 60f);
        }, warmup: 50, runs: 500);

        int mask = 1 << LayerMask.NameToLayer("Obstacle");
        // The same point as the level's position, so the ray starts at its centre and goes
        // straight up.
        var from = new Vector3(0, -1, 0);
        var ray = Measure.Run("obstacle ray against three closed rings", () =>
            Physics.Raycast(from, Vector3.UnitY, out _, float.PositiveInfinity, mask), warmup: 500, runs: 5000);
        // Three indices make one triangle.
        int triangles = level!.GetComponentsInChildren<MeshCollider>().Sum(c => c.sharedMesh!.TriangleSpan.Length / 3);
        return string.Join(Environment.NewLine, build.ToString(), ray + $" ({triangles} triangles)");
    }
}

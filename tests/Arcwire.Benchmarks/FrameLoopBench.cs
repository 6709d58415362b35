/*
 * Fills a world with Spinner objects, runs two frames on a headless host, then lets Measure.Run
 * time single frames of a fixed 1/60 s step.
 */
using System.Collections;
using Arcwire.Engine;

namespace Arcwire.Benchmarks;

/// <summary>The engine's frame loop with 2,000 live objects, each with an Update and a running routine.</summary>
public static class FrameLoopBench
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Start() => StartCoroutine(Pulse());
        protected override void Update() => angle += Time.deltaTime;

        private IEnumerator Pulse()
        {
            // Never ends, so each routine stays alive for the whole measurement; yielding null
            // allocates nothing itself.
            while (true)
            {
                angle *= 0.999f;
                yield return null;
            }
        }
    }

    public static Measure.Result Run(int objects = 2000)
    {
        var world = new World(new MemoryLog(), new MemoryKeyValueStore(), 1).MakeCurrent();
        world.LoadScene(() =>
        {
            for (int i = 0; i < objects; i++) new GameObject("o" + i).AddComponent<Spinner>();
        });
        var host = new HeadlessHost(world);
        host.RunFrames(2);
        // The 300 warm-up frames continue in the same world, so the timed frames exclude creating
        // the objects.
        return Measure.Run($"frame loop, {objects} objects with Update + routine", () => host.RunFrame(1f / 60f), warmup: 300, runs: 3000);
    }
}

using Arcwire.Engine;
using Arcwire.Game;

namespace Arcwire.Game.Tests;

/// <summary>A fresh headless world for one game test: memory store, captured log, set clock, recorded sound.</summary>
public sealed class GameTestWorld
{
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly MemoryLog log = new();
    public readonly MemoryKeyValueStore store;
    public readonly ManualClock clock;
    public readonly RecordingAudioDevice audio = new();

    public GameTestWorld(int seed = 1, MemoryKeyValueStore? store = null, DateTime? now = null)
    {
        ResetStatics();
        this.store = store ?? new MemoryKeyValueStore();
        clock = new ManualClock(now ?? new DateTime(2026, 12, 22, 12, 0, 0));
        world = new World(log, this.store, seed, clock).MakeCurrent();
        world.SetService<IAudioDevice>(audio);
        host = new HeadlessHost(world);
    }

    /// <summary>Clears the class-wide state that the game's managers keep between scenes.</summary>
    public static void ResetStatics() => GameStatics.Reset();
}

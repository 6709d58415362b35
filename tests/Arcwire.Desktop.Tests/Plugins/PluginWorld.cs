using Arcwire.Desktop.Plugins;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Game.Scene;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Plugins;

/// <summary>The game's managers keep class-wide state, so the tests that build game scenes run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSceneCollection
{
    public const string Name = "game scene";
}

/// <summary>Text copied by the game, kept for the test to read.</summary>
internal sealed class RecordingClipboard : IClipboard
{
    public readonly List<string> texts = new();
    public void SetText(string text) => texts.Add(text);
}

/// <summary>
/// A headless world with the desktop plug-ins registered over a fresh data folder, a set clock and a
/// captured log; <see cref="BuildGame"/> builds the game scene and runs its first frame.
/// </summary>
internal sealed class PluginWorld : IDisposable
{
    public readonly TempDir dir = new();
    public readonly MemoryLog log = new();
    public readonly MemoryKeyValueStore store = new();
    public readonly ManualClock clock = new(new DateTime(2026, 12, 22, 12, 0, 0));
    public readonly RecordingClipboard clipboard = new();
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly DataPaths paths;
    public DesktopPluginSet plugins = null!;

    /// <param name="configure">Changes the plug-in options before registering (the online services' addresses and store).</param>
    public PluginWorld(bool ads = true, bool analytics = true, string? remoteSettings = null, Func<PluginOptions, PluginOptions>? configure = null)
    {
        ResetGameStatics();
        paths = DataPaths.InDirectory(dir.Path);
        if (remoteSettings is not null) File.WriteAllText(paths.RemoteSettingsFile, remoteSettings);
        world = new World(log, store, seed: 1, clock).MakeCurrent();
        world.SetService<IAudioDevice>(new RecordingAudioDevice());
        host = new HeadlessHost(world);
        var options = new PluginOptions
        {
            Paths = paths,
            Ads = ads,
            Analytics = analytics,
            Clipboard = clipboard,
            // The tests look at the file themselves (CheckNow), never on a timer.
            RemoteSettingsPeriod = TimeSpan.FromHours(1),
        };
        plugins = DesktopPlugins.Register(world, configure?.Invoke(options) ?? options);
    }

    public SceneContext BuildGame(bool runFirstFrame = true)
    {
        var ctx = GameScene.Build(world);
        if (runFirstFrame) host.RunFrames(1);
        return ctx;
    }

    public string[] AnalyticsLines() =>
        File.Exists(paths.AnalyticsFile) ? File.ReadAllLines(paths.AnalyticsFile) : Array.Empty<string>();

    public void Dispose()
    {
        plugins.Dispose();
        world.Clear();
        World.ClearCurrent();
        dir.Dispose();
    }

    /// <summary>Clears what the game's managers keep class-wide between scenes.</summary>
    public static void ResetGameStatics() => GameStatics.Reset();
}

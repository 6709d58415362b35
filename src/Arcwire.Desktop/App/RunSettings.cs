namespace Arcwire.Desktop.App;

/// <summary>How one play run is set up: from the command line, before anything opens.</summary>
public sealed record RunSettings
{
    /// <summary>Run without a window on the fixed-step host.</summary>
    public bool Headless { get; init; }
    /// <summary>Frames to run headless (or, with a window, the number of frames before exiting; 0 = until closed).</summary>
    public int Frames { get; init; }
    /// <summary>One folder for saves, settings and logs instead of the usual places.</summary>
    public string? DataDir { get; init; }
    /// <summary><see cref="DataDir"/> is a scratch folder of this run's own, removed on its way out.</summary>
    public bool ScratchDataDir { get; init; }
    /// <summary>Seed of the world's random source: the same seed plays the same.</summary>
    public int? Seed { get; init; }
    /// <summary>Absolute path of a PNG to write of frame <see cref="AtFrame"/>, then exit.</summary>
    public string? Screenshot { get; init; }
    public int AtFrame { get; init; } = 60;
    /// <summary>Every log line on the console too (otherwise the console has the start-up line and real problems).</summary>
    public bool Verbose { get; init; }
    /// <summary>Developer switch (developer keys and tools in the game).</summary>
    public bool Developer { get; init; }
    /// <summary>Time each frame until the card has finished drawing it (slower; for measuring).</summary>
    public bool FrameStats { get; init; }
    /// <summary>Play the desktop's own test scene instead of the game (renderer checks).</summary>
    public bool TestScene { get; init; }
    /// <summary>Open the SDK's test screen instead of the game.</summary>
    public bool SdkTest { get; init; }
    /// <summary>No ad plug-in (also "ads": false in the settings file).</summary>
    public bool NoAds { get; init; }
    /// <summary>No analytics plug-in (also "analytics": false in the settings file).</summary>
    public bool NoAnalytics { get; init; }
    /// <summary>The window's size in window pixels (null: the full 720 × 1280 where it fits).</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Hold fire from this frame on, as if Space went down and stayed down (for screenshots and benchmarks).</summary>
    public int? AutofireFrame { get; init; }
    /// <summary>Frames a window benchmark times after its warm-up (0: no benchmark).</summary>
    public int BenchWindowFrames { get; init; }
    /// <summary>In a window benchmark the bot plays (wins, goes on, restarts) instead of fire being held.</summary>
    public bool BenchBot { get; init; }
    /// <summary>No glow pass over the scene (also "bloom": false in the settings file).</summary>
    public bool NoBloom { get; init; }
    /// <summary>A bot plays (see Cli/AutoPlayMode).</summary>
    public bool AutoPlay { get; init; }
    /// <summary>The benchmark mode (see Cli/BenchMode).</summary>
    public bool Bench { get; init; }
    /// <summary>The little levels the bot or the benchmark plays (null: all).</summary>
    public Cli.LevelRange? Levels { get; init; }
    /// <summary>Seconds of game time the bot keeps playing, round and round (null: the levels once).</summary>
    public double? PlayFor { get; init; }
    /// <summary>The player's drawings folder given on the command line (null: "drawings" in the data folder).</summary>
    public string? DrawingsDir { get; init; }
    /// <summary>Developer start at this little level, the saves left untouched (see <see cref="DevLevelStart"/>).</summary>
    public int? StartLevel { get; init; }
    /// <summary>Open on one screen with made-up state (<c>arcwire show SCREEN</c>); the saves are read, nothing is written back.</summary>
    public ScreenShow? Show { get; init; }
    /// <summary>The drawing file <c>arcwire preview</c> shows instead of the game (see Game's DrawingPreview).</summary>
    public string? Preview { get; init; }
}

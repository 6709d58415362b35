using System.Numerics;

namespace Arcwire.Engine;

/// <summary>The local date and time. Game code never reads the machine's clock directly.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that tests set and move by hand.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) { Now = now; }
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>The current world's local date and time.</summary>
public static class LocalClock
{
    public static DateTime Now => World.Current.clock.Now;
}

/// <summary>A seedable uniform random source.</summary>
public sealed class RandomSource
{
    private System.Random rng;

    public RandomSource(int? seed = null) { rng = seed is int s ? new System.Random(s) : new System.Random(); }

    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 steps so that max itself can come out.
        const int steps = 1 << 24;
        double k = rng.Next(steps + 1) / (double)steps;
        return (float)(min + (max - min) * k);
    }

    /// <summary>A float in [0, 1].</summary>
    public float value => Range(0f, 1f);

    /// <summary>A uniformly random point inside the unit sphere.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}

/// <summary>The current world's random source.</summary>
public static class GameRandom
{
    public static int Range(int min, int max) => World.Current.random.Range(min, max);
    public static float Range(float min, float max) => World.Current.random.Range(min, max);
    public static float value => World.Current.random.value;
    public static Vector3 insideUnitSphere => World.Current.random.insideUnitSphere;
}

/// <summary>The current world's console log.</summary>
public static class Log
{
    public static void Info(string message) => World.Current.log.Info(message);
    public static void Warning(string message) => World.Current.log.Warning(message);
    public static void Error(string message) => World.Current.log.Error(message);
}

/// <summary>The current world's persistent key-value store.</summary>
public static class Prefs
{
    private static IKeyValueStore S => World.Current.store;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}

/// <summary>Opens URLs with the system's handler, always as an argument list, never through a shell.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Remembers the URLs it was asked to open (tests and headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> opened = new();
    public void Open(string url) => opened.Add(url);
}

/// <summary>The application: version name, frame-rate target, URL opener, developer switch.</summary>
public sealed class AppInfo
{
    public string version = "1.0.0";
    public int targetFrameRate = 60;
    public bool developerMode;
    public IUrlOpener urlOpener = new RecordingUrlOpener();
    public bool isFocused = true;

    private string? requestedQuit;

    /// <summary>Why the run was asked to end (null: it was not). Safe to read from any thread.</summary>
    public string? quitReason => Volatile.Read(ref requestedQuit);

    /// <summary>The run was asked to end: the host finishes the frame and goes the orderly way out.</summary>
    public bool quitRequested => Volatile.Read(ref requestedQuit) is not null;

    /// <summary>
    /// Asks the run to end after the current frame; safe from any thread (a signal handler, say).
    /// The first reason stays; true when this call was the first.
    /// </summary>
    public bool RequestQuit(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        return Interlocked.CompareExchange(ref requestedQuit, reason, null) is null;
    }
}

/// <summary>The current world's application facts.</summary>
public static class Application
{
    public static string version => World.Current.app.version;
    public static int targetFrameRate { get => World.Current.app.targetFrameRate; set => World.Current.app.targetFrameRate = value; }
    public static void OpenURL(string url) => World.Current.app.urlOpener.Open(url);
    public static bool isFocused => World.Current.app.isFocused;
    public static bool developerMode => World.Current.app.developerMode;
    /// <summary>Ends the game the orderly way after this frame (everything saved, as when the window is closed).</summary>
    public static void Quit() => World.Current.app.RequestQuit("the game asked to quit");
}

/// <summary>
/// Remotely tunable integers with an update notification. The host fills it (from a watched file
/// on the desktop) and raises <see cref="Updated"/> on the main loop.
/// </summary>
public sealed class RemoteSettings
{
    private readonly Dictionary<string, int> values = new();

    /// <summary>New settings have arrived.</summary>
    public event Action? Updated;

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Replaces all values and raises the notification.</summary>
    public void Replace(IReadOnlyDictionary<string, int> newValues)
    {
        values.Clear();
        foreach (var kv in newValues) values[kv.Key] = kv.Value;
        Updated?.Invoke();
    }
}

/// <summary>The logical screen the game is laid out on, in pixels: the window letterboxes it.</summary>
public static class Screen
{
    public const int referenceWidth = 720;
    public const int referenceHeight = 1280;
    public static int width => referenceWidth;
    public static int height => referenceHeight;
}

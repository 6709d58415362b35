namespace Arcwire.Engine;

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

using Arcwire.Engine;
using Arcwire.Game;
using ZRSDK;

namespace Arcwire.Desktop.Plugins;

/// <summary>
/// The device utility plug-in on the desktop. "androidVibrator" shakes the camera for the given
/// milliseconds (the window library has no gamepad rumble here); "androidCopyText" writes the
/// clipboard. Sharing, store pages, file copies and the soft keyboard open nothing, and the
/// queries answer as a machine without those services: no permission, no such app.
/// </summary>
internal sealed class UtilityPlugin : INativeClass
{
    /// <summary>Longest shake, whatever was asked (a phone would not buzz for minutes either).</summary>
    public const long MaxShakeMilliseconds = 2000;

    private readonly World world;
    private readonly IClipboard clipboard;

    public UtilityPlugin(World world, IClipboard clipboard)
    {
        this.world = world;
        this.clipboard = clipboard;
    }

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "androidVibrator":
                if (args.Length > 1 && args[1] is long ms) Vibrate(ms);
                return null;
            case "androidCopyText":
                if (args.Length > 1 && args[1] is string text) clipboard.SetText(text);
                return null;
            case "androidCheckPermission":
            case "isAppInstall":
                return false;
            default:
                return null;
        }
    }

    private void Vibrate(long milliseconds)
    {
        // The player may have turned the shake off (or reduced flashing, which also stills it).
        if (milliseconds <= 0 || world.GetService<GameOptions>() is { ShakeAllowed: false }) return;
        var camera = Camera.main;
        if (camera is null || camera.IsDestroyed) return;
        var shake = camera.GetComponent<CameraShake>() ?? camera.gameObject.AddComponent<CameraShake>();
        shake.Shake(Math.Min(milliseconds, MaxShakeMilliseconds) / 1000f);
    }
}

/// <summary>
/// The player class that holds the current activity, and the activity with its application
/// context: on the desktop they are plain objects the utility and ad calls carry along.
/// </summary>
internal sealed class PlayerPlugin : INativeClass
{
    public readonly DesktopActivity activity = new();

    public object? CallStatic(string method, object?[] args) => null;

    public object? GetStatic(string field) => field == CommomUtils.ActivityField ? activity : null;
}

internal sealed class DesktopActivity : INativeInstance
{
    public readonly DesktopContext context = new();

    public object? Call(string method, object?[] args) => method == "getApplicationContext" ? context : null;

    public override string ToString() => "activity";
}

internal sealed class DesktopContext : INativeInstance
{
    public object? Call(string method, object?[] args) => null;

    public override string ToString() => "context";
}

using Arcwire.Desktop.Plugins;
using Arcwire.Desktop.Window;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Storage;

namespace Arcwire.Desktop.App;

/// <summary>
/// The options screen's choices and the settings file, both ways: read once at start, and every
/// change the player makes written back at once (the file is saved atomically on each change).
/// </summary>
public static class OptionsFile
{
    /// <summary>The options as the settings file (and the command line's --no-bloom and --no-analytics) give them.</summary>
    public static GameOptions Read(PlayerSettings file, RunSettings run, ILog log)
    {
        var o = new GameOptions
        {
            MasterVolume = file.MasterVolume,
            Mute = file.Mute,
            Fullscreen = file.WindowMode == WindowMode.Fullscreen,
            Glow = !run.NoBloom && file.GetSwitch(WindowLook.BloomSwitch, true),
            ReducedFlashing = file.ReducedFlashing,
            ScreenShake = file.ScreenShake,
            HighContrastRings = file.HighContrastRings,
            Analytics = !run.NoAnalytics && file.GetSwitch(PluginOptions.AnalyticsSwitch, true),
        };
        if (GameOptions.ParseFireKey(file.FireKeyName) is Key key) o.FireKey = key;
        else log.Warning($"The settings file {file.FilePath} names \"{file.FireKeyName}\" as the fire key, which is no key that can fire; Space fires.");
        return o;
    }

    /// <summary>The options in one line for the log: "volume 70%, not muted, window, glow on, fire key space, ...".</summary>
    public static string Describe(GameOptions o) =>
        $"volume {(int)MathF.Round(o.MasterVolume * 100f)}%, {(o.Mute ? "muted" : "not muted")}, {(o.Fullscreen ? "full screen" : "window")}, "
        + $"glow {OnOff(o.Glow)}, fire key {GameOptions.KeyName(o.FireKey)}, reduced flashing {OnOff(o.ReducedFlashing)}, "
        + $"screen shake {OnOff(o.ScreenShake)}, high-contrast rings {OnOff(o.HighContrastRings)}, analytics {OnOff(o.Analytics)}";

    private static string OnOff(bool on) => on ? "on" : "off";

    /// <summary>From now on every change of <paramref name="options"/> goes into <paramref name="file"/> and is saved.</summary>
    public static void Keep(GameOptions options, PlayerSettings file) =>
        options.Changed += what =>
        {
            Write(options, file, what);
            file.Save();
        };

    private static void Write(GameOptions o, PlayerSettings file, string what)
    {
        switch (what)
        {
            case nameof(GameOptions.MasterVolume): file.MasterVolume = o.MasterVolume; break;
            case nameof(GameOptions.Mute): file.Mute = o.Mute; break;
            case nameof(GameOptions.Fullscreen): file.WindowMode = o.Fullscreen ? WindowMode.Fullscreen : WindowMode.Windowed; break;
            case nameof(GameOptions.Glow): file.SetSwitch(WindowLook.BloomSwitch, o.Glow); break;
            case nameof(GameOptions.FireKey): file.FireKeyName = GameOptions.KeyName(o.FireKey); break;
            case nameof(GameOptions.ReducedFlashing): file.ReducedFlashing = o.ReducedFlashing; break;
            case nameof(GameOptions.ScreenShake): file.ScreenShake = o.ScreenShake; break;
            case nameof(GameOptions.HighContrastRings): file.HighContrastRings = o.HighContrastRings; break;
            case nameof(GameOptions.Analytics): file.SetSwitch(PluginOptions.AnalyticsSwitch, o.Analytics); break;
        }
    }
}

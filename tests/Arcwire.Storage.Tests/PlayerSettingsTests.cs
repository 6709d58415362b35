/*
 * Checks how player settings load from a JSON file, change in memory and go back to disk. Most
 * tests follow one path: put a file in place or leave it out, Load, change some properties, Save,
 * then Load again or read the raw JSON to see what was really written. The log is asserted as
 * closely as the values, because a bad file or folder must give a single warning and a normal run
 * none. xUnit builds a new instance for each test and disposes it afterwards, so the temp folder
 * and log are not shared between tests.
 */
using System.Text.Json.Nodes;
using Arcwire.Engine;

namespace Arcwire.Storage.Tests;

public sealed class PlayerSettingsTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly MemoryLog log = new();
    /// <summary>
    /// The config folder is not made here. Tests that plant a file must create it first, while the
    /// others start with neither folder nor file.
    /// </summary>
    private string SettingsPath => Path.Combine(temp.Path, "config", "settings.json");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly()
    {
        var settings = PlayerSettings.Load(SettingsPath, log);
        Assert.Equal(WindowMode.Windowed, settings.WindowMode);
        Assert.Equal(1f, settings.MasterVolume);
        Assert.False(settings.Mute);
        Assert.True(settings.GetSwitch("ads", true));
        Assert.False(settings.GetSwitch("analytics", false));
        // True means that no save failed, not that a file was written.
        Assert.True(settings.Save());
        Assert.False(File.Exists(SettingsPath), "nothing changed, so nothing is written");
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_first_save_on_a_fresh_machine_makes_the_settings_folder()
    {
        // Three nested folders are missing, so Save has to create the whole chain and not just the
        // last one.
        var path = Path.Combine(temp.Path, "fresh", "config", "arcwire", "settings.json");
        var settings = PlayerSettings.Load(path, log);
        settings.Mute = true;
        Assert.True(settings.Save());
        Assert.True(PlayerSettings.Load(path, log).Mute);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Settings_round_trip_through_the_file_and_keep_keys_the_game_does_not_know()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // The comment and the trailing comma are not strict JSON, so Load has to tolerate both.
        // The keys future_option and player_name are there to survive the rewrite.
        File.WriteAllText(SettingsPath, """
            {
              // written by hand
              "window_mode": "windowed",
              "future_option": { "level": [1, 2, 3] },
              "mute": false,
              "player_name": "Zoë",
            }
            """);

        var settings = PlayerSettings.Load(SettingsPath, log);
        settings.WindowMode = WindowMode.Fullscreen;
        settings.MasterVolume = 0.8f;
        settings.Mute = true;
        settings.SetSwitch("ads", false);
        settings.SetSwitch("analytics", true);
        Assert.True(settings.HasUnsavedChanges);
        Assert.True(settings.Save());
        Assert.False(settings.HasUnsavedChanges);

        var again = PlayerSettings.Load(SettingsPath, log);
        Assert.Equal(WindowMode.Fullscreen, again.WindowMode);
        Assert.Equal(0.8f, again.MasterVolume);
        Assert.True(again.Mute);
        Assert.False(again.GetSwitch("ads", true));
        Assert.True(again.GetSwitch("analytics", false));

        // JsonNode.Parse refuses comments and trailing commas by default, so this also shows that
        // the rewritten file is strict JSON.
        var json = JsonNode.Parse(File.ReadAllText(SettingsPath))!.AsObject();
        Assert.Equal("fullscreen", (string?)json["window_mode"]);
        // 0.8f widened to a double is about 0.800000012, so this holds only if the file carries
        // the short decimal 0.8.
        Assert.Equal(0.8, (double)json["master_volume"]!);
        Assert.Equal("[1,2,3]", json["future_option"]!["level"]!.ToJsonString());
        Assert.Equal("Zoë", (string?)json["player_name"]);
        Assert.Empty(log.Entries);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!)); // no temp file left behind
    }

    /// <summary>
    /// The cases are a cut-off object, valid JSON that is not an object (an array, a bare string),
    /// a repeated key and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"fullscreen\"")]
    [InlineData("{\"mute\": true, \"mute\": false}")]
    [InlineData("")]
    public void A_file_that_does_not_parse_gives_one_warning_and_the_defaults_and_is_kept(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, text);

        var settings = PlayerSettings.Load(SettingsPath, log);
        Assert.Equal(MemoryLog.Level.Warning, Assert.Single(log.Entries).Level);
        Assert.Equal(WindowMode.Windowed, settings.WindowMode);
        Assert.False(settings.Mute);
        // Load only reads: the broken text keeps its own name until a save needs that name.
        Assert.Equal(text, File.ReadAllText(SettingsPath));

        // A change writes a fresh file; the player's broken one is kept beside it.
        settings.Mute = true;
        Assert.True(settings.Save());
        Assert.True(PlayerSettings.Load(SettingsPath, new MemoryLog()).Mute);
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!, "settings.json.broken-*"));
        Assert.Equal(text, File.ReadAllText(kept));
    }

    [Fact]
    public void Unusable_values_fall_back_to_their_defaults_with_one_warning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // Three values are unusable (1 is not a boolean) but ads is good, so one bad key must not
        // cost the player the rest.
        File.WriteAllText(SettingsPath, """{"window_mode": "huge", "master_volume": "loud", "mute": 1, "ads": false}""");

        var settings = PlayerSettings.Load(SettingsPath, log);
        var warning = Assert.Single(log.Entries);
        Assert.Contains("window_mode, master_volume, mute", warning.Message);
        Assert.Equal(WindowMode.Windowed, settings.WindowMode);
        Assert.Equal(1f, settings.MasterVolume);
        Assert.False(settings.Mute);
        Assert.False(settings.GetSwitch("ads", true));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void The_volume_stays_between_0_and_1(float set, float read)
    {
        var settings = PlayerSettings.Load(SettingsPath, log);
        // No save is involved: the limit holds in memory, so 1.5 reads back as 1 straight away.
        settings.MasterVolume = set;
        Assert.Equal(read, settings.MasterVolume);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_warns_once_and_keeps_the_change_for_later()
    {
        var folder = Path.GetDirectoryName(SettingsPath)!;
        Directory.CreateDirectory(folder);
        temp.MakeReadOnly(folder);

        var settings = PlayerSettings.Load(SettingsPath, log);
        settings.Mute = true;
        Assert.False(settings.Save());
        settings.MasterVolume = 0.5f;
        // The second failure must add no second warning, and it must not drop the earlier mute
        // change.
        Assert.False(settings.Save());
        Assert.Equal(MemoryLog.Level.Warning, Assert.Single(log.Entries).Level);
        Assert.True(settings.Mute);

        temp.MakeWritable(folder);
        // Nothing is set again before this save, so both values must still have been waiting from
        // the failed ones.
        Assert.True(settings.Save());
        var again = PlayerSettings.Load(SettingsPath, log);
        Assert.True(again.Mute);
        Assert.Equal(0.5f, again.MasterVolume);
    }
}

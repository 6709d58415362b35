/*
 * Checks where DataPaths puts the game's data, settings, logs and screenshots on each platform.
 * ForPlatform receives the platform, a lookup for environment variables and the home folder as
 * arguments, so the rules of all three platforms can be tested on one machine without changing its
 * real environment. The theories write that environment as one string and turn it into a
 * dictionary behind the lookup. Resolve is tested apart, with an explicit folder that takes the
 * place of the platform's rules.
 */
namespace Arcwire.Storage.Tests;

public class DataPathsTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// The Windows row uses rooted paths with forward slashes, since a drive path such as C:\Users
    /// does not count as rooted on Unix. The macOS row sets an XDG variable to show that it has no
    /// effect there.
    /// </summary>
    public static TheoryData<DataPaths.Platform, string, string, string, string> Places => new()
    {
        // platform, environment ("NAME=value;..."), data, config, state
        { DataPaths.Platform.Unix, "", "/home/player/.local/share/arcwire", "/home/player/.config/arcwire", "/home/player/.local/state/arcwire" },
        { DataPaths.Platform.Unix, "XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s", "/d/arcwire", "/c/arcwire", "/s/arcwire" },
        // Relative or empty XDG paths do not count: the working directory is never used.
        { DataPaths.Platform.Unix, "XDG_DATA_HOME=rel/data;XDG_CONFIG_HOME=;XDG_STATE_HOME=.", "/home/player/.local/share/arcwire", "/home/player/.config/arcwire", "/home/player/.local/state/arcwire" },
        { DataPaths.Platform.Windows, "APPDATA=/Users/p/AppData/Roaming;LOCALAPPDATA=/Users/p/AppData/Local", "/Users/p/AppData/Roaming/Arcwire", "/Users/p/AppData/Roaming/Arcwire", "/Users/p/AppData/Local/Arcwire/Logs" },
        { DataPaths.Platform.MacOS, "XDG_DATA_HOME=/d", "/home/player/Library/Application Support/Arcwire", "/home/player/Library/Application Support/Arcwire", "/home/player/Library/Logs/Arcwire" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_platform_has_its_usual_places(DataPaths.Platform platform, string environment, string data, string config, string state)
    {
        // An empty string gives an empty dictionary. "XDG_CONFIG_HOME=" gives the name with an
        // empty value, which differs from an unset name, and the limit of 2 keeps any further
        // equals sign in the value.
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // GetValueOrDefault answers null for an unset name, as Environment.GetEnvironmentVariable
        // does.
        var paths = DataPaths.ForPlatform(platform, name => variables.GetValueOrDefault(name), Home);

        Assert.Equal((data, config, state), (paths.Data, paths.Config, paths.State));
        // The store and analytics belong to data, both settings files to config and the log to
        // state. Data and config are the same folder in the Windows and macOS rows, so only the
        // Unix rows would reveal a mix-up of those two.
        Assert.Equal(Path.Combine(data, "arcwire.db"), paths.StoreFile);
        Assert.Equal(Path.Combine(data, "analytics.jsonl"), paths.AnalyticsFile);
        Assert.Equal(Path.Combine(config, "settings.json"), paths.SettingsFile);
        Assert.Equal(Path.Combine(config, "remote-settings.json"), paths.RemoteSettingsFile);
        Assert.Equal(Path.Combine(state, "arcwire.log"), paths.LogFile);
    }

    [Fact]
    public void A_data_dir_holds_everything()
    {
        var paths = DataPaths.Resolve("/tmp/arcwire-run");
        // The given folder is used as it stands, with no arcwire folder appended.
        Assert.Equal(("/tmp/arcwire-run", "/tmp/arcwire-run", "/tmp/arcwire-run"), (paths.Data, paths.Config, paths.State));
        Assert.Equal("/tmp/arcwire-run/arcwire.db", paths.StoreFile);
        Assert.Equal("/tmp/arcwire-run/settings.json", paths.SettingsFile);
        Assert.Equal("/tmp/arcwire-run/arcwire.log", paths.LogFile);
        // Screenshots alone get a subfolder.
        Assert.Equal("/tmp/arcwire-run/screenshots", paths.Screenshots);
    }

    /// <summary>
    /// The Windows row shows that APPDATA and LOCALAPPDATA do not move the pictures, which stay
    /// under home.
    /// </summary>
    [Theory]
    [InlineData(DataPaths.Platform.Unix, "", "/home/player/Pictures/Arcwire")]
    [InlineData(DataPaths.Platform.Unix, "XDG_PICTURES_DIR=/media/photos", "/media/photos/Arcwire")]
    [InlineData(DataPaths.Platform.Unix, "XDG_PICTURES_DIR=photos", "/home/player/Pictures/Arcwire")]   // relative: not used
    [InlineData(DataPaths.Platform.MacOS, "", "/home/player/Pictures/Arcwire")]
    [InlineData(DataPaths.Platform.Windows, "APPDATA=/r;LOCALAPPDATA=/l", "/home/player/Pictures/Arcwire")]
    public void Screenshots_go_to_the_pictures_folder(DataPaths.Platform platform, string environment, string screenshots)
    {
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(screenshots, DataPaths.ForPlatform(platform, name => variables.GetValueOrDefault(name), Home).Screenshots);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/home")]
    public void Without_a_home_folder_it_asks_for_a_data_dir_instead_of_using_the_working_directory(string? home)
    {
        // The lookup knows no variables, so home is the only possible base. Assert.Throws accepts
        // exactly this exception type, not a derived one.
        var e = Assert.Throws<InvalidOperationException>(() => DataPaths.ForPlatform(DataPaths.Platform.Unix, _ => null, home));
        // The message has to name the option that gets the player past the error.
        Assert.Contains("--data-dir", e.Message);
    }
}

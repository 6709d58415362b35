/*
 * Compares two views of the settings keys: Table parses the rows out of README.md, and Snapshot
 * turns what the game's readers make of a JSON text into strings by key. Most tests feed Read a
 * small file, take its snapshot and compare it with the snapshot of an empty object, which stands
 * for every key missing. The fire-key test instead hands the names quoted in the table to the
 * game's parser, and the last two check single values and a warning directly. Nothing is shared
 * between tests; each call to Read makes its own folder and log.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Arcwire.Desktop.App;
using Arcwire.Desktop.Plugins;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Game;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Cli;

/// <summary>
/// The README's table of settings.json keys and the game's reader of that file tell the same
/// story: the same keys, each default the one the game uses when the key is missing, each key
/// read under its name, and every fire-key name the table offers taken (the ones it rules out refused).
/// </summary>
public sealed partial class SettingsTableTests
{
    /// <summary>
    /// One table row. Default is null when the table's cell holds the JSON literal null, because
    /// JsonNode.Parse returns null for it.
    /// </summary>
    private sealed record Row(string Key, string Values, JsonNode? Default);

    [Fact]
    public void The_table_lists_exactly_the_keys_the_game_reads()
    {
        // Both sides are sorted, so the order of the table is free, but a key listed twice fails.
        // The game's side is the hand-written list in Snapshot: a new setting has to be added
        // there as well as to the README.
        var rows = Table();
        Assert.Equal(Snapshot(Read("{}")).Keys.Order(StringComparer.Ordinal), rows.Select(r => r.Key).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Each_default_in_the_table_is_what_the_game_reads_when_the_key_is_missing()
    {
        var missing = Snapshot(Read("{}"));
        foreach (var row in Table())
        {
            // A JsonNode can have only one parent, so the new object gets a clone. A null default
            // is written as an explicit JSON null, which must then read the same as no key at all.
            var given = Snapshot(Read(new JsonObject { [row.Key] = row.Default?.DeepClone() }.ToJsonString()));
            Assert.True(missing[row.Key] == given[row.Key], $"{row.Key}: the table's default {row.Default?.ToJsonString() ?? "null"} reads as {given[row.Key]}, a missing key as {missing[row.Key]}");
        }
    }

    [Fact]
    public void Each_key_is_read_under_its_name()
    {
        var missing = Snapshot(Read("{}"));
        foreach (var row in Table())
        {
            // Picks a value that differs from the default, so that reading it must change the
            // snapshot: a default of true gets false, a volume of 1 gets 0.5. Strings and null
            // defaults share the last arm, where window_mode needs a mode name and the rest get
            // the letter f.
            JsonNode other = row.Default?.GetValueKind() switch
            {
                System.Text.Json.JsonValueKind.True => false,
                System.Text.Json.JsonValueKind.False => true,
                System.Text.Json.JsonValueKind.Number => 0.5,
                _ => row.Key == "window_mode" ? "fullscreen" : "f",
            };
            var file = new JsonObject { [row.Key] = other };
            if (row.Key.StartsWith("window_", StringComparison.Ordinal) && row.Key != PlayerSettings.WindowModeKey)
            {
                // The window's place counts only with all four numbers.
                foreach (var k in new[] { PlayerSettings.WindowXKey, PlayerSettings.WindowYKey, PlayerSettings.WindowWidthKey, PlayerSettings.WindowHeightKey })
                    file[k] = 400;
                // Set after the loop so that it replaces the 400 just written for this key; the
                // other three stay at 400 and complete the placement.
                file[row.Key] = 640;
            }
            var given = Snapshot(Read(file.ToJsonString()));
            Assert.True(missing[row.Key] != given[row.Key], $"{row.Key}: {file.ToJsonString()} changes nothing");
        }
    }

    [Fact]
    public void The_fire_key_names_the_table_offers_are_taken_and_those_it_rules_out_refused()
    {
        var values = Table().Single(r => r.Key == PlayerSettings.FireKeyKey).Values;
        // The cell reads as offered names, then the word not, then refused names; its first
        // occurrence is the cut. The position must be above zero, since IndexOf gives -1 when the
        // word is missing and 0 would leave nothing offered.
        int not = values.IndexOf("not ", StringComparison.Ordinal);
        Assert.True(not > 0, "the table says which keys cannot fire");
        var offered = Quoted(values[..not]).ToList();
        var refused = Quoted(values[not..]).ToList();
        // Ranges in the table ("a" to "z", "digit0" to "digit9", "f1" to "f10") by their ends.
        Assert.Contains("\"z\"", values, StringComparison.Ordinal);
        // Without this an empty list would let the refusal loop below pass without checking a
        // name.
        Assert.NotEmpty(refused);
        foreach (var name in offered)
            Assert.True(GameOptions.ParseFireKey(name) is not null, $"\"{name}\" is offered as a fire key but not taken");
        foreach (var name in refused)
            Assert.True(GameOptions.ParseFireKey(name) is null, $"\"{name}\" is ruled out but taken");
        // The right-hand modifier names are tried whether or not the table quotes them.
        foreach (var twin in new[] { "rightshift", "rightcontrol", "rightalt" })
            Assert.NotNull(GameOptions.ParseFireKey(twin));
    }

    /// <summary>
    /// Values outside 0 to 1 go to the nearer end (1.5 to 1, -2 to 0), 0.25 passes through, and
    /// text in place of a number reads as 1.
    /// </summary>
    [Theory]
    [InlineData("{\"master_volume\": 1.5}", 1f)]
    [InlineData("{\"master_volume\": -2}", 0f)]
    [InlineData("{\"master_volume\": 0.25}", 0.25f)]
    [InlineData("{\"master_volume\": \"loud\"}", 1f)]
    public void The_volume_is_kept_inside_the_tables_range(string file, float volume)
    {
        Assert.Equal(volume, Read(file).options.MasterVolume, 3);
    }

    [Fact]
    public void A_fire_key_the_game_cannot_use_falls_back_to_space_with_a_warning()
    {
        var r = Read("{\"fire_key\": \"escape\"}");
        Assert.Equal(Key.Space, r.options.FireKey);
        // One and the same log entry has to name both the refused key and the fallback, so two
        // separate messages would not do.
        Assert.Contains(r.log.Entries.Select(e => e.Message), l => l.Contains("escape", StringComparison.Ordinal) && l.Contains("Space fires", StringComparison.Ordinal));
    }

    // ---- the reader: what the game makes of a settings file ----

    private sealed record Reading(GameOptions options, MemoryLog log, PluginOptions plugins, PlayerSettings file);

    /// <summary>
    /// Writes the text as settings.json in a fresh folder and takes it through the game's own
    /// loaders, with a RunSettings on which nothing is set. One log serves both the loading and the
    /// options, so warnings from either land in the result. The folder is disposed on return, while
    /// Snapshot still asks the loaded file for values, so those must come from memory.
    /// </summary>
    private static Reading Read(string json)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), json);
        var log = new MemoryLog();
        var paths = DataPaths.Resolve(dir.Path);
        var file = PlayerSettings.Load(paths.SettingsFile, log);
        return new Reading(OptionsFile.Read(file, new RunSettings(), log), log, PluginOptions.For(paths, false, false, file), file);
    }

    /// <summary>Every setting as the game reads it, by its key in the file.</summary>
    private static Dictionary<string, string> Snapshot(Reading r) => new(StringComparer.Ordinal)
    {
        [PlayerSettings.MasterVolumeKey] = r.options.MasterVolume.ToString(CultureInfo.InvariantCulture),
        [PlayerSettings.MuteKey] = r.options.Mute.ToString(),
        [PlayerSettings.WindowModeKey] = r.options.Fullscreen.ToString(),
        [PlayerSettings.WindowXKey] = r.file.WindowPlacement?.X.ToString(CultureInfo.InvariantCulture) ?? "none",
        [PlayerSettings.WindowYKey] = r.file.WindowPlacement?.Y.ToString(CultureInfo.InvariantCulture) ?? "none",
        [PlayerSettings.WindowWidthKey] = r.file.WindowPlacement?.Width.ToString(CultureInfo.InvariantCulture) ?? "none",
        [PlayerSettings.WindowHeightKey] = r.file.WindowPlacement?.Height.ToString(CultureInfo.InvariantCulture) ?? "none",
        [Arcwire.Desktop.Window.WindowLook.BloomSwitch] = r.options.Glow.ToString(),
        [PlayerSettings.FireKeyKey] = r.options.FireKey.ToString(),
        [PlayerSettings.ReducedFlashingKey] = r.options.ReducedFlashing.ToString(),
        [PlayerSettings.ScreenShakeKey] = r.options.ScreenShake.ToString(),
        [PlayerSettings.HighContrastRingsKey] = r.options.HighContrastRings.ToString(),
        [PluginOptions.AdsSwitch] = r.plugins.Ads.ToString(),
        // Read by the window run as it starts.
        [Arcwire.Desktop.Window.AppFocus.PauseOnFocusLossSwitch] = r.file.GetSwitch(Arcwire.Desktop.Window.AppFocus.PauseOnFocusLossSwitch, true).ToString(),
        [PluginOptions.AnalyticsSwitch] = r.plugins.Analytics.ToString(),
    };

    /// <summary>
    /// Collects the rows between the Settings heading and the next second-level heading. Deeper
    /// headings do not end the section, since a line starting with three hash signs does not match
    /// two and a space.
    /// </summary>
    private static List<Row> Table()
    {
        var readme = File.ReadAllLines(Path.Combine(RepoRoot(), "README.md"));
        int start = Array.FindIndex(readme, l => l.Trim() == "## Settings");
        Assert.True(start >= 0, "the README has a Settings section");
        var rows = new List<Row>();
        for (int i = start + 1; i < readme.Length && !readme[i].StartsWith("## ", StringComparison.Ordinal); i++)
        {
            // A row with three columns splits into five cells, because the outer bars leave an
            // empty one at each end; key, values and default are then cells 1, 2 and 3. A bar
            // inside a cell would shift them. The header and the dashes below it are skipped, as
            // their first column does not open with a backtick.
            var cells = readme[i].Split('|').Select(c => c.Trim()).ToArray();
            if (cells.Length < 5 || !cells[1].StartsWith('`')) continue;
            // What remains without the backticks must be valid JSON, so a text default keeps its
            // double quotes in the table; anything else makes Parse throw.
            var def = cells[3].Trim('`');
            // "null": no value of its own (the key is as good as missing).
            rows.Add(new Row(cells[1].Trim('`'), cells[2], JsonNode.Parse(def)));
        }
        // The callers loop over the rows, and with none of them their checks would pass unseen.
        Assert.NotEmpty(rows);
        return rows;
    }

    /// <summary>
    /// Yields the names without their quotes. Only lower-case letters and digits match, so a quoted
    /// text with a space, capital or underscore is passed over.
    /// </summary>
    private static IEnumerable<string> Quoted(string text) => QuotedName().Matches(text).Select(m => m.Groups[1].Value);

    [GeneratedRegex("\"([a-z0-9]+)\"")]
    private static partial Regex QuotedName();

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file, so the README
    /// is found whatever the depth of the build output. Parent is null at the root of the drive,
    /// which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Arcwire.sln"))) return d.FullName;
        throw new InvalidOperationException("no Arcwire.sln above the test folder");
    }
}

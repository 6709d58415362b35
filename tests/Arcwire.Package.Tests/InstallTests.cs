/*
 * Runs the Linux archive's install.sh and uninstall.sh against temporary home folders and compares
 * those folders before and after. Unpack extracts the archive into one temporary folder,
 * PlayerHome prepares a HOME in another, and Sh runs a script with that HOME. Snapshot turns a
 * folder tree into a dictionary, so a single comparison shows anything left behind, lost or
 * changed. A snapshot must be taken before the script it is to judge.
 */
using System.Text;

namespace Arcwire.Package.Tests;

/// <summary>
/// install.sh and uninstall.sh of the Linux archive, into a temporary HOME that already holds
/// saves and settings: the launcher's files are valid, the installed game runs, and
/// uninstalling leaves the HOME exactly as it was.
/// </summary>
[Collection(PackageCollection.Name)]
public sealed class InstallTests(PackageBuild build) : IDisposable
{
    /// <summary>
    /// Kept apart from the homes so that a test can delete the unpacked archive while the installed
    /// game stays.
    /// </summary>
    private readonly TempDir place = new("unpacked");
    private readonly TempDir homes = new("homes");

    public void Dispose()
    {
        place.Dispose();
        homes.Dispose();
    }

    private string Unpack()
    {
        build.AssertBuilt();
        var tar = Tool.Run(Tool.Bare("tar", ["-xzf", build.Archive("linux-x64"), "-C", place.Path], homes.Path, place.Path), TimeSpan.FromMinutes(2));
        // The tool's output is the failure message, so a broken archive explains itself in the
        // test report.
        Assert.True(tar.ExitCode == 0, tar.All);
        return Path.Combine(place.Path, build.Top("linux-x64"));
    }

    /// <summary>A HOME with a player's saves and settings in it.</summary>
    private string PlayerHome(string name)
    {
        var home = Path.Combine(homes.Path, name);
        Directory.CreateDirectory(Path.Combine(home, ".local", "share", "arcwire"));
        Directory.CreateDirectory(Path.Combine(home, ".config", "arcwire"));
        File.WriteAllText(Path.Combine(home, ".local", "share", "arcwire", "arcwire.db"), "the player's progress");
        File.WriteAllText(Path.Combine(home, ".config", "arcwire", "settings.json"), "{ \"bloom\": false }");
        return home;
    }

    /// <summary>
    /// The script is passed to sh as an argument, so this does not depend on its executable bit.
    /// </summary>
    private static Tool.Result Sh(string script, string home, string workDir, params string[] args) =>
        Tool.Run(Tool.Bare("sh", [script, .. args], home, workDir), TimeSpan.FromMinutes(2));

    /// <summary>Every file and folder under <paramref name="root"/> with the files' contents.</summary>
    private static SortedDictionary<string, string> Snapshot(string root)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Folders are recorded too, so even an empty folder left by an uninstall makes two
        // snapshots differ. Paths are relative to the root; file modes and times are not compared.
        foreach (var e in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
            all[Path.GetRelativePath(root, e)] = File.Exists(e) ? File.ReadAllText(e) : "(folder)";
        return all;
    }

    [PackageTheory("desktop-file-validate", "appstreamcli")]
    [InlineData("player")]
    [InlineData("a player's \"home\" with $pace & 100% `odd` \\ names")]
    public void Install_puts_a_valid_launcher_entry_and_uninstall_leaves_the_home_as_it_was(string homeName)
    {
        var game = Unpack();
        var home = PlayerHome(homeName);
        var before = Snapshot(home);

        var install = Sh(Path.Combine(game, "install.sh"), home, place.Path);
        Assert.True(install.ExitCode == 0, install.All);

        var entry = Path.Combine(home, ".local", "share", "applications", "net.arcwire.Arcwire.desktop");
        var validate = Tool.Run(Tool.Bare("desktop-file-validate", [entry], home, place.Path), TimeSpan.FromMinutes(1));
        // The validator must also stay silent: a mere warning, which need not change the exit
        // code, fails the test too.
        Assert.True(validate.ExitCode == 0 && validate.All.Trim().Length == 0, $"desktop-file-validate: {validate.All}");
        var metainfo = Path.Combine(home, ".local", "share", "metainfo", "net.arcwire.Arcwire.metainfo.xml");
        var appstream = Tool.Run(Tool.Bare("appstreamcli", ["validate", "--no-net", metainfo], home, place.Path), TimeSpan.FromMinutes(1));
        Assert.True(appstream.ExitCode == 0, $"appstreamcli validate: {appstream.All}");
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "48x48", "apps", "net.arcwire.Arcwire.png")));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "scalable", "apps", "net.arcwire.Arcwire.svg")));

        // The entry starts the installed game by its full path, which runs without the archive.
        var exec = ExecProgram(File.ReadAllText(entry));
        Assert.Equal(Path.Combine(home, ".local", "lib", "arcwire", "arcwire"), exec);
        // With the unpacked archive gone, the game can start only from its installed files. The
        // folder itself is made again because the commands below use it as their working
        // directory.
        Directory.Delete(place.Path, recursive: true);
        Directory.CreateDirectory(place.Path);
        // Both ways to start the game are tried: the program the launcher entry names and the
        // command in .local/bin.
        foreach (var program in new[] { exec, Path.Combine(home, ".local", "bin", "arcwire") })
        {
            var version = Tool.Run(Tool.Bare(program, ["--version"], home, place.Path), TimeSpan.FromMinutes(1));
            Assert.True(version.ExitCode == 0, version.All);
            Assert.Equal(build.Version, version.Output.Trim());
        }

        // The installed copy of the script has to do the work, as the unpacked one was deleted
        // above.
        var uninstall = Sh(Path.Combine(home, ".local", "lib", "arcwire", "uninstall.sh"), home, place.Path);
        Assert.True(uninstall.ExitCode == 0, uninstall.All);
        // The two dictionaries are compared entry by entry, so the saves and settings must still
        // hold the same text.
        Assert.Equal(before, Snapshot(home));
    }

    [PackageFact]
    public void Installing_again_replaces_the_game_and_one_uninstall_still_takes_all_away()
    {
        var game = Unpack();
        var home = PlayerHome("twice");
        var before = Snapshot(home);
        // The second round finds the files of the first in place and must accept them as its own,
        // unlike the foreign program in the next test.
        for (int i = 0; i < 2; i++)
        {
            var install = Sh(Path.Combine(game, "install.sh"), home, place.Path);
            Assert.True(install.ExitCode == 0, install.All);
        }
        var uninstall = Sh(Path.Combine(game, "uninstall.sh"), home, place.Path);
        Assert.True(uninstall.ExitCode == 0, uninstall.All);
        Assert.Equal(before, Snapshot(home));
        // Nothing installed: uninstalling says so and touches nothing.
        var again = Sh(Path.Combine(game, "uninstall.sh"), home, place.Path);
        Assert.NotEqual(0, again.ExitCode);
        Assert.Equal(before, Snapshot(home));
    }

    [PackageFact]
    public void Install_never_overwrites_a_program_of_the_same_name_it_did_not_put_there()
    {
        var game = Unpack();
        var home = PlayerHome("taken");
        Directory.CreateDirectory(Path.Combine(home, ".local", "bin"));
        File.WriteAllText(Path.Combine(home, ".local", "bin", "arcwire"), "#!/bin/sh\necho mine\n");
        // Taken with the foreign program already there, so the last comparison covers both its
        // content and anything a refused install might leave half done.
        var before = Snapshot(home);
        var install = Sh(Path.Combine(game, "install.sh"), home, place.Path);
        Assert.NotEqual(0, install.ExitCode);
        Assert.Contains("already exists", install.Error, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(home));
    }

    [PackageFact]
    public void Uninstall_refuses_manifest_lines_outside_the_games_places()
    {
        var game = Unpack();
        var home = PlayerHome("tampered");
        var install = Sh(Path.Combine(game, "install.sh"), home, place.Path);
        Assert.True(install.ExitCode == 0, install.All);
        var precious = Path.Combine(home, "Documents", "letter.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(precious)!);
        File.WriteAllText(precious, "keep me");
        var manifest = Path.Combine(home, ".local", "lib", "arcwire", "installed-files");
        // Three lines go before the real ones: a document, the saved progress by its plain path,
        // and the same save by a path that begins in the game's own folder. In the third,
        // ".local/lib/arcwire/../../share" leads to ".local/share", so a check of the prefix alone
        // would let it through.
        File.WriteAllText(manifest, $"f {precious}\nf {home}/.local/share/arcwire/arcwire.db\nf {home}/.local/lib/arcwire/../../share/arcwire/arcwire.db\n" + File.ReadAllText(manifest));
        var uninstall = Sh(Path.Combine(game, "uninstall.sh"), home, place.Path);
        // Refused lines do not make the uninstall fail: it warns, passes over them and still
        // removes the game's files, as the last assertion shows.
        Assert.True(uninstall.ExitCode == 0, uninstall.All);
        Assert.Equal("keep me", File.ReadAllText(precious));
        Assert.Equal("the player's progress", File.ReadAllText(Path.Combine(home, ".local", "share", "arcwire", "arcwire.db")));
        Assert.Contains("not touching", uninstall.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "arcwire")));
    }

    /// <summary>The program of a desktop entry's Exec line, unescaped as the entry format says.</summary>
    private static string ExecProgram(string entry)
    {
        // Single throws unless the entry has exactly one Exec line.
        var line = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // The file's string escapes first, then the argument's quoting.
        var value = new StringBuilder();
        // Two layers of escaping are undone in turn. A dollar sign written in the file as \\$
        // becomes \$ in this pass and $ in the next; doing both at once would misread the doubled
        // backslashes.
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '\\' && i + 1 < line.Length)
            {
                char c = line[++i];
                // A character without a meaning of its own stands for itself, which also turns a
                // doubled backslash into one.
                value.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
            }
            else value.Append(line[i]);
        }
        var text = value.ToString();
        Assert.True(text.Length >= 2 && text[0] == '"' && text[^1] == '"', $"Exec is not one quoted program: {line}");
        var program = new StringBuilder();
        // The bounds leave out the enclosing quotes. Inside them a backslash is dropped and the
        // character after it is taken as it is.
        for (int i = 1; i < text.Length - 1; i++)
        {
            if (text[i] == '\\') i++;
            program.Append(text[i]);
        }
        // A literal percent sign is doubled in an Exec line because a single one starts a field
        // code: "100%%" gives "100%".
        return program.ToString().Replace("%%", "%", StringComparison.Ordinal);
    }
}

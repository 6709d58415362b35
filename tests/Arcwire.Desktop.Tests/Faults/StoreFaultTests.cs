/*
 * Plays levels in child processes on save stores that are damaged, read-only, impossible to
 * create, foreign in schema or filled with bad values, and checks what the player is told and what
 * is left on disk. A test usually prepares the store file, runs the bot through Play, then reads
 * the progress back with SavedProgress. The data folder is the only thing that carries state from
 * one run to the next. Each connection the tests open is closed before the next run starts, so the
 * program finds the file free.
 */
using System.Diagnostics;
using Arcwire.Desktop.Tests.Support;
using Arcwire.Engine;
using Arcwire.Storage;

namespace Arcwire.Desktop.Tests.Faults;

/// <summary>
/// The whole program on a damaged or unusable save store: it says so in a clear line, plays on
/// (the bot wins its levels) and keeps a damaged file aside instead of deleting it.
/// </summary>
public sealed class StoreFaultTests
{
    /// <summary>
    /// Analytics are switched off, so error lines about them cannot upset the tests that count
    /// lines.
    /// </summary>
    private static ArcwireProcess.Result Play(string dir, string levels) =>
        ArcwireProcess.Run(["--headless", "--autoplay", "--levels", levels, "--data-dir", dir, "--no-analytics"], withDisplay: false, timeoutMs: 120_000);

    /// <summary>
    /// Blank lines are dropped and the rest trimmed, so [^1] is the last line with text even when
    /// the output ends in a newline.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Reads the level to play next: winning 0-2 leaves 3. An absent key gives 0, the same as a
    /// game not yet started.
    /// </summary>
    private static int SavedProgress(string dir)
    {
        using var store = SqliteKeyValueStore.Open(DataPaths.Resolve(dir).StoreFile, new MemoryLog());
        return store.GetInt("CurrentLevelNumber", 0);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void A_damaged_store_is_moved_aside_with_one_clear_line_and_play_starts_afresh(string damage)
    {
        using var dir = new TempDir();
        var store = DataPaths.Resolve(dir.Path).StoreFile;
        if (damage == "garbage")
        {
            // A fixed pattern (0, 138, 25, ...) that lacks the SQLite file header, so the file
            // cannot pass for a database.
            File.WriteAllBytes(store, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray());
        }
        else
        {
            Assert.Equal(0, Play(dir.Path, "0-2").ExitCode);
            // Proves that a real store with progress exists before it is cut; otherwise the
            // truncated case would test nothing.
            Assert.Equal(3, SavedProgress(dir.Path));
            using (var f = new FileStream(store, FileMode.Open)) f.SetLength(f.Length / 3);
            // A leftover write-ahead log could hand SQLite the pages that were just cut off, so
            // the side files go too.
            foreach (var side in Directory.GetFiles(dir.Path, "arcwire.db-*")) File.Delete(side);
        }
        // Taken after the damage and before the run, to compare with the copy moved aside.
        var damaged = File.ReadAllBytes(store);

        var r = Play(dir.Path, "0-1");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.StartsWith("won 2/2 little levels", Lines(r.Output)[^1]);
        var errors = Lines(r.Error);
        var line = Assert.Single(errors);
        Assert.StartsWith("error: The save store ", line);
        Assert.Contains("was damaged", line);
        Assert.Contains("moved aside to ", line);

        // Kept aside as it was; the new store holds this run's progress.
        var aside = Directory.GetFiles(dir.Path, "arcwire.db.broken-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToList();
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(aside)));
        // Two wins from level 0 give 2. In the truncated case the old store held 3, so this also
        // shows that its progress was not carried over.
        Assert.Equal(2, SavedProgress(dir.Path));
    }

    [Fact]
    public void A_read_only_store_is_read_play_goes_on_and_the_lost_saves_are_named()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Play(dir.Path, "0-2").ExitCode);
        var store = DataPaths.Resolve(dir.Path).StoreFile;
        // Leaves the main file alone to hold the store, so the byte comparison at the end covers
        // everything saved.
        foreach (var side in Directory.GetFiles(dir.Path, "arcwire.db-*")) File.Delete(side);
        var before = File.ReadAllBytes(store);
        if (!MakeReadOnly(store)) return;   // nothing can stop this user writing: nothing to test here
        // The protection has to come off even when an assertion fails, because an immutable file
        // cannot be deleted. The finally block runs before the temporary folder is disposed.
        try
        {
            var r = Play(dir.Path, "3-4");
            Assert.True(r.ExitCode == 0, r.Output + r.Error);
            var lines = Lines(r.Output);
            // Little levels 0 to 2 form big level 1, so number 3 is the first of big level 2.
            // Starting there needs the progress saved by the first run.
            Assert.Equal("autoplay: the game starts at little level 3 (2.1)", lines[0]);   // the saved progress was read
            Assert.StartsWith("won 2/2 little levels", lines[^1]);
            Assert.Contains(Lines(r.Error), l => l.StartsWith("warning: Could not save to ", StringComparison.Ordinal) && l.Contains("read-only") && l.Contains("Play goes on"));
            Assert.Contains(Lines(r.Error), l => l.StartsWith("error: The save store ", StringComparison.Ordinal) && l.Contains("could not save its last"));
            Assert.Equal(before, File.ReadAllBytes(store));
        }
        finally { MakeWritable(store); }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_keeps_the_run_in_memory_with_clear_lines()
    {
        using var dir = new TempDir();
        // A folder cannot be created beneath a regular file, whatever the user's rights, so this
        // case needs no permission changes.
        var file = dir.File("not-a-folder");
        File.WriteAllText(file, "a file where the data folder's parent should be");
        // Play is not used because its --no-analytics would suppress the analytics message
        // expected below.
        var r = ArcwireProcess.Run(["--headless", "--autoplay", "--levels", "0-1", "--data-dir", Path.Combine(file, "saves")], withDisplay: false, timeoutMs: 120_000);

        var lines = Lines(r.Output);
        Assert.StartsWith("won 2/2 little levels", lines[^1]);
        var errors = Lines(r.Error);
        Assert.Contains(errors, l => l.StartsWith("warning: cannot write the log file ", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.StartsWith("error: Cannot create the save folder ", StringComparison.Ordinal) && l.Contains("in memory only"));
        // The analytics file cannot be written either: said during play, so the run reports it and exits 1.
        Assert.Contains(lines, l => l.Contains("analytics: cannot write"));
        Assert.Equal(1, r.ExitCode);
        Assert.True(File.Exists(file));
    }

    /// <summary>
    /// Each row gives the type and value columns for CurrentLevelNumber. An empty warning means
    /// that no warning line may appear: -5 and 88 fit an int and are passed over silently, while
    /// the other values must be named in a single warning.
    /// </summary>
    [Theory]
    [InlineData("1, 4294967299", "beyond the whole numbers")]   // would wrap to 3
    [InlineData("1, -5", "")]
    [InlineData("1, 88", "")]
    [InlineData("1, 9223372036854775807", "beyond the whole numbers")]
    [InlineData("3, 'three'", "treated as absent")]
    public void A_saved_level_out_of_range_or_of_the_wrong_type_starts_at_the_first_little_level(string row, string warning)
    {
        using var dir = new TempDir();
        WriteRows(dir.Path, $"('CurrentLevelNumber', {row})");
        var r = Play(dir.Path, "0-0");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Equal("autoplay: the game starts at little level 0 (1.1)", Lines(r.Output)[0]);
        var warnings = Lines(r.Error).Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        if (warning == "") Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));
        // Winning level 0 replaces the bad row with 1, so the next start reads a good value.
        Assert.Equal(1, SavedProgress(dir.Path));
    }

    [Fact]
    public void Saved_coins_beyond_the_integer_range_saturate_instead_of_wrapping()
    {
        using var dir = new TempDir();
        // The value is 948 above int.MaxValue; cut to 32 bits it would turn into -2147482701
        // coins.
        WriteRows(dir.Path, "('CoinNumber', 1, 2147484595)");
        var r = Play(dir.Path, "0-0");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        using var store = SqliteKeyValueStore.Open(DataPaths.Resolve(dir.Path).StoreFile, new MemoryLog());
        Assert.Equal(int.MaxValue, store.GetInt("CoinNumber"));
    }

    /// <summary>
    /// Creates the store by hand, so it must run before the game has made one: CREATE TABLE fails
    /// if kv exists. The rows are spliced in as raw SQL tuples of key, type and value.
    /// </summary>
    private static void WriteRows(string dir, string rows)
    {
        var file = DataPaths.Resolve(dir).StoreFile;
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep it open while the child process works on it.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // The value column has no declared type, so SQLite stores a 64-bit integer or a text just
        // as given.
        cmd.CommandText = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value); INSERT INTO kv VALUES " + rows;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_store_of_another_schema_is_moved_aside_with_one_line_naming_the_copy()
    {
        using var dir = new TempDir();
        var file = DataPaths.Resolve(dir.Path).StoreFile;
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Same table and column names as in WriteRows, but without the primary key and NOT
            // NULL rules, and with a NULL type. A check of the table's name alone would accept it.
            cmd.CommandText = "CREATE TABLE kv (key TEXT, type INTEGER, value); INSERT INTO kv VALUES ('CurrentLevelNumber', NULL, 5)";
            cmd.ExecuteNonQuery();
        }
        var r = Play(dir.Path, "0-0");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var line = Assert.Single(Lines(r.Error));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "arcwire.db.broken-*"));
        Assert.StartsWith("error: The save store ", line);
        Assert.Contains("is not this game's", line);
        Assert.Contains("moved aside to " + aside, line);
        // The foreign row's 5 is not taken over: the new store counts from level 0.
        Assert.Equal(1, SavedProgress(dir.Path));

        // The next start finds the game's own store: nothing more is moved.
        Assert.Empty(Lines(Play(dir.Path, "0-0").Error));
        Assert.Single(Directory.GetFiles(dir.Path, "arcwire.db.broken-*"));
    }

    /// <summary>Makes the file unwritable even for the super-user where the system allows it (immutable flag), else by its mode.</summary>
    private static bool MakeReadOnly(string path)
    {
        // Mode bits do not bind root, who could still write, so root skips this branch and needs
        // the immutable flag.
        if (Environment.UserName != "root" && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            return true;
        }
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(path, FileAttributes.ReadOnly);
            return true;
        }
        // False when chattr is missing or refused, for instance on a file system without the flag;
        // the caller then ends its test early.
        return Tool("chattr", "+i", path);
    }

    /// <summary>
    /// Lifts the protection so that the file can be deleted. On Unix the mode becomes owner read
    /// and write, not the mode it had before.
    /// </summary>
    private static void MakeWritable(string path)
    {
        if (Environment.UserName == "root") Tool("chattr", "-i", path);
        else if (OperatingSystem.IsWindows()) File.SetAttributes(path, FileAttributes.Normal);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// True only when the tool ran and exited with 0. A tool that cannot be started raises
    /// Win32Exception, which counts as false instead of failing the test.
    /// </summary>
    private static bool Tool(string name, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Each argument is passed on separately, so a path with spaces needs no quoting.
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}

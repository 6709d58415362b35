using System.Diagnostics;
using System.Text;
using Arcwire.Engine;
using Arcwire.Storage.Crasher;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Arcwire.Storage.Tests;

/// <summary>
/// Kills a process that writes the store in a loop (kill -9, at random moments, 50 times) and
/// checks after each kill that the file is sound, holds one whole round of the writer's (never
/// half of one) and holds at least every round the store said it had committed.
/// The plan (which kills come while the writer starts, which once it is saving, the pause before
/// each) comes from a seed printed first; ARCWIRE_KILL_SEED replays it.
/// </summary>
public sealed partial class KillTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 50;
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Every_commit_the_store_reported_survives_a_kill_at_any_moment()
    {
        var store = temp.File("arcwire.db");
        var seed = int.TryParse(Environment.GetEnvironmentVariable("ARCWIRE_KILL_SEED"), CultureInfo.InvariantCulture, out var s)
            ? s : Environment.TickCount;
        var random = new Random(seed);
        output.WriteLine($"seed {seed} (ARCWIRE_KILL_SEED={seed} replays the plan)");

        var reported = 0;           // the highest round the store said was committed
        var killsWhileWriting = 0;
        for (var kill = 1; kill <= Kills; kill++)
        {
            var run = StartWriter(store);
            // Mostly kill while it is saving; now and then while it starts up or opens the store.
            // Both draws are made every time, so a seed replays the same plan.
            var whileSaving = random.Next(5) != 0;
            var pause = random.Next(0, whileSaving ? 40 : 150);
            if (whileSaving)
                Assert.True(run.WaitForFirstLine(TimeSpan.FromSeconds(120)), $"seed {seed}, kill {kill}: the writer saved nothing in 120 s");
            Thread.Sleep(pause);
            run.Process.Kill();
            var (printed, errors) = run.Finish();
            // A kill planned while saving came after a reported save: by the plan, not the machine's speed.
            Assert.True(!whileSaving || printed.Count > 0, $"seed {seed}, kill {kill}: killed while saving, yet no save was reported");

            Assert.True(string.IsNullOrEmpty(errors) || !errors.Contains("error"), $"kill {kill}: the writer logged: {errors}");
            if (printed.Count > 0)
            {
                killsWhileWriting++;
                Assert.True(printed[0] > reported, $"kill {kill}: the writer started at {printed[0]} after {reported} was reported");
                reported = printed[^1];
            }

            Assert.Equal("ok", QuickCheck(store));
            var log = new MemoryLog();
            using var reopened = SqliteKeyValueStore.Open(store, log);
            Assert.Empty(log.Entries);
            var counter = reopened.GetInt("counter");
            Assert.True(counter >= reported, $"kill {kill}: round {reported} was reported saved, the store holds round {counter}");
            AssertWholeRound(reopened, counter, kill);
        }
        output.WriteLine($"{killsWhileWriting} of {Kills} kills hit the writing loop; last round saved {reported}");
    }

    /// <summary>The store holds exactly what the writer's rounds up to <paramref name="n"/> left.</summary>
    private static void AssertWholeRound(IKeyValueStore s, int n, int kill)
    {
        var at = $"kill {kill}, round {n}";
        Assert.True(n == 0 || s.GetFloat("half") == n / 2f, at);
        for (var k = 0; k < Program.Slots; k++)
        {
            var last = Latest(n, k, Program.Slots);
            Assert.True(last > 0 ? s.GetInt($"slot{k}") == last : !s.HasKey($"slot{k}"), $"{at}: slot{k}");
        }
        for (var k = 0; k < Program.Texts; k++)
        {
            var last = Latest(n, k, Program.Texts);
            Assert.True(last > 0 ? s.GetString($"text{k}") == $"round {last}" : !s.HasKey($"text{k}"), $"{at}: text{k}");
        }
        for (var k = 0; k < Program.Gones; k++)
        {
            var expected = n > 0 && k == (n + 1) % Program.Gones;
            Assert.True(expected ? s.GetInt($"gone{k}") == n : !s.HasKey($"gone{k}"), $"{at}: gone{k}");
        }
    }

    // The last round up to n that wrote slot k of a cycle of the given length (0 if none).
    private static int Latest(int n, int k, int cycle) => n <= 0 ? 0 : n - ((n - k) % cycle + cycle) % cycle;

    [System.Text.RegularExpressions.GeneratedRegex("^saved \"counter\" = (\\d+)$")]
    private static partial System.Text.RegularExpressions.Regex Committed();

    private static string QuickCheck(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        return (string)cmd.ExecuteScalar()!;
    }

    private static WriterRun StartWriter(string store)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Arcwire.Storage.Crasher.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(store);
        return new WriterRun(Process.Start(start)!);
    }

    private sealed class WriterRun : IDisposable
    {
        public readonly Process Process;
        private readonly Task<byte[]> stdout;
        private readonly Task<string> stderr;
        private readonly ManualResetEventSlim firstLine = new();

        public WriterRun(Process process)
        {
            Process = process;
            stdout = Task.Run(ReadStdout);
            stderr = process.StandardError.ReadToEndAsync();
        }

        private async Task<byte[]> ReadStdout()
        {
            var all = new MemoryStream();
            var buffer = new byte[4096];
            int read;
            while ((read = await Process.StandardOutput.BaseStream.ReadAsync(buffer)) > 0)
            {
                all.Write(buffer, 0, read);
                if (Array.IndexOf(buffer, (byte)'\n', 0, read) >= 0) firstLine.Set();
            }
            firstLine.Set();
            return all.ToArray();
        }

        public bool WaitForFirstLine(TimeSpan timeout) => firstLine.Wait(timeout);

        /// <summary>The rounds said committed, on whole lines (a line cut by the kill does not count).</summary>
        public (List<int> Printed, string Errors) Finish()
        {
            Process.WaitForExit();
            var text = Encoding.ASCII.GetString(stdout.Result);
            var whole = text[..(text.LastIndexOf('\n') + 1)];
            var printed = whole.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => Committed().Match(l)).Where(m => m.Success)
                .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
            var errors = stderr.Result;
            Dispose();
            return (printed, errors);
        }

        public void Dispose()
        {
            Process.Dispose();
            firstLine.Dispose();
        }
    }
}

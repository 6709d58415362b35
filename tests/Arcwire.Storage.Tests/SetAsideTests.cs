using System.Text;
using Arcwire.Engine;

namespace Arcwire.Storage.Tests;

public sealed class SetAsideTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_damaged_store_is_set_aside_under_a_name_that_no_earlier_copy_holds()
    {
        var path = temp.File("arcwire.db");
        // Left from earlier: the -wal of a copy set aside under the name of each of the next seconds.
        var now = DateTime.Now;
        var leftovers = Enumerable.Range(-1, 12)
            .Select(s => $"{path}.broken-{now.AddSeconds(s).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-wal")
            .ToList();
        foreach (var f in leftovers) File.WriteAllBytes(f, [7]);
        var damaged = Encoding.ASCII.GetBytes(new string('x', 4096));
        File.WriteAllBytes(path, damaged);

        string? aside;
        using (var store = SqliteKeyValueStore.Open(path, new MemoryLog()))
        {
            Assert.True(store.IsOnDisk);
            aside = store.SetAsidePath;
        }
        Assert.NotNull(aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // The copy had no write-ahead log: its name must not pair it with someone else's.
        Assert.False(File.Exists(aside + "-wal"), $"{aside} sits beside an earlier copy's -wal");
        Assert.All(leftovers, f => Assert.Equal([7], File.ReadAllBytes(f)));
    }
}

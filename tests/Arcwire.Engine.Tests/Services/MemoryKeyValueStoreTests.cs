/*
 * Pins down an in-memory key-value store through its public calls: typed reads and writes,
 * deletion, save bookkeeping and allocation. Each test builds its own store, so no state passes
 * between them. A write or DeleteKey marks the store unsaved, Save clears the mark and adds one to
 * SaveCount, and a read gives the caller's default unless the key holds a value of the type asked
 * for.
 */
namespace Arcwire.Engine.Tests.Services;

public class MemoryKeyValueStoreTests
{
    [Fact]
    public void Values_are_typed_and_a_read_of_another_type_answers_the_default()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("i", 7);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "text");

        Assert.Equal(7, store.GetInt("i"));
        Assert.Equal(2.5f, store.GetFloat("f"));
        Assert.Equal("text", store.GetString("s"));

        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal("none", store.GetString("i", "none"));
        Assert.Equal(120, store.GetInt("missing", 120));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));

        // Writing a string over the int 7 replaces value and type together, so GetInt falls back
        // to 0 while the key itself still exists.
        store.SetString("i", "now text");
        Assert.Equal(0, store.GetInt("i"));
        Assert.True(store.HasKey("i"));
    }

    [Fact]
    public void Counts_saves_and_knows_about_unsaved_writes()
    {
        var store = new MemoryKeyValueStore();
        Assert.False(store.HasUnsavedChanges);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        Assert.Equal(1, store.SaveCount);
        Assert.False(store.HasUnsavedChanges);

        store.DeleteKey("a");
        Assert.True(store.HasUnsavedChanges);
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        store.Save();
        Assert.Equal(2, store.SaveCount);
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void A_number_written_over_a_number_every_frame_allocates_nothing()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("LocakBestScore", 0);
        store.SetFloat("ratio", 0f);
        // The baseline is read after both keys exist, because adding a new key may allocate; the
        // loop then measures overwrites and Save alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 1; frame <= 1000; frame++)
        {
            store.SetInt("LocakBestScore", frame);
            store.SetFloat("ratio", frame / 2f);
            store.Save();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, store.GetInt("LocakBestScore"));
        Assert.Equal(500f, store.GetFloat("ratio"));
        Assert.Equal(0f, store.GetFloat("LocakBestScore"));
    }
}

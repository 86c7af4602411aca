/*
 * Holds the memory store and the file store to the same expectations through IPreferenceStore.
 * Each theory runs once per entry in Kinds, and Open turns that name into a new store. The file
 * store is never flushed here, so these tests cover its behaviour in memory and leave the disk to
 * other tests. The last test uses the memory store alone, because it reads FlushCount.
 */
using Pimo.Engine.Storage;

namespace Pimo.Engine.Tests.Storage;

/// <summary>What every preference store must do, whatever keeps the values.</summary>
public class PreferenceStoreTests : StorageFolder
{
    public static TheoryData<string> Kinds => new() { "memory", "file" };

    IPreferenceStore Open(string kind) => kind == "memory" ? new MemoryPreferenceStore() : new FilePreferenceStore(Main);

    // If every set of a number boxed it, counting coins during play would leave garbage behind.
    [Theory, MemberData(nameof(Kinds))]
    public void Setting_a_stored_number_again_allocates_nothing(string kind)
    {
        var store = Open(kind);
        // The first set creates the entry and may allocate, so it stays outside the measurement.
        // The counter covers this thread only, so work on other threads can't disturb it.
        store.SetInt("user-coin", 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each pass stores a different number, so a store that skips equal values can't pass by
        // doing nothing.
        for (int i = 2; i < 100; i++) store.SetInt("user-coin", i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(99, store.GetInt("user-coin"));
    }

    // If a key holds the other type, then the caller gets its default and never a converted value.
    [Theory, MemberData(nameof(Kinds))]
    public void Reads_of_the_wrong_type_or_of_absent_keys_give_the_default(string kind)
    {
        var store = Open(kind);
        store.SetInt("user-coin", 5);
        store.SetString("unlock-skins", "5");

        Assert.Equal(5, store.GetInt("user-coin", -1));
        Assert.Equal("none", store.GetString("user-coin", "none"));
        Assert.Equal(-1, store.GetInt("unlock-skins", -1));
        Assert.Equal("5", store.GetString("unlock-skins", "none"));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal("", store.GetString("absent"));

        // Setting the other type replaces the entry: the old 5 must not remain readable as an int.
        store.SetString("user-coin", "many");
        Assert.Equal(-1, store.GetInt("user-coin", -1));
        Assert.Equal("many", store.GetString("user-coin"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void HasKey_DeleteKey_and_DeleteAll(string kind)
    {
        var store = Open(kind);
        store.SetInt("map-level", 3);
        store.SetString("current-skin", "2");
        Assert.True(store.HasKey("map-level"));
        // Keys are case-sensitive.
        Assert.False(store.HasKey("Map-Level"));

        store.DeleteKey("map-level");
        store.DeleteKey("never-set");
        Assert.False(store.HasKey("map-level"));
        Assert.Equal(-1, store.GetInt("map-level", -1));
        Assert.True(store.HasKey("current-skin"));

        store.DeleteAll();
        Assert.False(store.HasKey("current-skin"));
        // A stored 0 reads the same as an absent key through GetInt, so only HasKey can tell them
        // apart.
        store.SetInt("map-level", 0);
        Assert.True(store.HasKey("map-level"));
    }

    [Fact]
    public void The_memory_store_counts_flushes_and_knows_what_is_unflushed()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("user-heart", 5);
        Assert.True(store.HasUnflushedChanges);
        store.Flush();
        Assert.Equal(1, store.FlushCount);
        Assert.False(store.HasUnflushedChanges);

        // The same value and type is no change, but the string "5" in place of the int 5 is one,
        // even though both print alike.
        store.SetInt("user-heart", 5);
        Assert.False(store.HasUnflushedChanges);
        store.SetString("user-heart", "5");
        Assert.True(store.HasUnflushedChanges);
    }
}

/*
 * Checks preference saving when the writing happens on a background thread. PreferenceStore
 * changes its values in memory and hands them to BackgroundPreferenceStorage, which passes them to
 * an inner storage on its writer thread. Reads therefore see a change at once, while the inner
 * storage is only checked after Flush or Dispose. Some tests use real files through PrefsFixture,
 * and others use a memory storage that can refuse or hold a write.
 */
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Duzidi.Tests;

namespace Duzidi.Platform.Tests.Prefs;

public sealed class BackgroundPreferenceStorageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so one test's fixture is not shared
    /// with another.
    /// </summary>
    private readonly PrefsFixture _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void Changes_AreReadAtOnce_AndOnDiskAfterFlushOrDispose()
    {
        var log = new Log();
        using (var store = PreferenceStore.OpenFolder(_files.Folder, log))
        {
            store.SetInt(PrefKeys.Coins, 70);
            Assert.Equal(70, store.GetInt(PrefKeys.Coins));
            store.Flush();
            // A second store on the same folder has none of the first one's memory, so this value
            // has to come from disk.
            Assert.Equal(70, _files.Open().GetInt(PrefKeys.Coins));

            store.SetFloat(PrefKeys.Volume, 0.25f);
            store.SetInt(PrefKeys.Coins, 71);
        }

        // Disposing stores what was still pending.
        var reopened = _files.Open();
        Assert.Equal(71, reopened.GetInt(PrefKeys.Coins));
        Assert.Equal(0.25f, reopened.GetFloat(PrefKeys.Volume));
        Assert.Empty(_files.LastLog.Lines);
    }

    [Fact]
    public void SavesHandedOverDuringAWrite_Coalesce_AndTheLatestMapIsStored()
    {
        var inner = new GatedStorage();
        using var storage = new BackgroundPreferenceStorage(inner, new Log());
        var store = new PreferenceStore(storage, new Log());

        store.SetInt(PrefKeys.Coins, 1);
        // From here on the writer is held inside the first save, so the changes below arrive
        // during a write. The time limit turns a writer that never starts into a failure and not a
        // hang.
        Assert.True(inner.Entered.Wait(TimeSpan.FromSeconds(10)), "the writer thread never started the first save");
        for (var coins = 2; coins <= 10; coins++)
        {
            store.SetInt(PrefKeys.Coins, coins);
        }

        store.SetFloat(PrefKeys.Volume, 0.5f);
        // Must come before Flush, which would otherwise wait for a writer that is itself waiting
        // for this signal.
        inner.Release.Set();
        store.Flush();

        // One save for the first value and one for the ten changes made while it was held: coins 2
        // to 10 and the volume. Only the last map of those ten is written.
        Assert.Equal(2, inner.Memory.SaveCount);
        Assert.Equal(10, inner.Memory.Saved[PrefKeys.Coins].IntValue);
        Assert.Equal(0.5f, inner.Memory.Saved[PrefKeys.Volume].FloatValue);
    }

    [Fact]
    public void FailedWrite_IsLoggedByTheWriter_AndTheNextChangeIsStillStored()
    {
        var memory = new MemoryPreferenceStorage { FailWrites = true };
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        using var store = new PreferenceStore(new BackgroundPreferenceStorage(memory, log), log);

        store.SetInt(PrefKeys.Coins, 5);
        store.Flush();
        Assert.True(sink.Contains(LogLevel.Warning, "memory storage refuses writes"));
        // A failed write does not roll back the value in memory.
        Assert.Equal(5, store.GetInt(PrefKeys.Coins));

        memory.FailWrites = false;
        store.SetInt(PrefKeys.Coins, 6);
        store.Flush();
        // One failure must not end the writer: once the storage accepts writes again, the next
        // change gets through.
        Assert.Equal(6, memory.Saved[PrefKeys.Coins].IntValue);
    }

    [Fact]
    public void SaveAfterDispose_IsRefusedWithAWarning_AndKeepsTheValueInMemory()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var store = new PreferenceStore(new BackgroundPreferenceStorage(new MemoryPreferenceStorage(), log), log);
        store.Dispose();

        // Must not throw: the refusal shows up only as the warning checked below.
        store.SetInt(PrefKeys.Coins, 9);

        Assert.Equal(9, store.GetInt(PrefKeys.Coins));
        Assert.True(sink.Contains(LogLevel.Warning, "the preference writer has stopped"));
    }

    [Fact]
    public void SaveAfterTheFirst_AllocatesNothingOnTheCallingThread()
    {
        using var store = PreferenceStore.OpenFolder(_files.Folder, new Log());
        for (var i = 0; i < 40; i++)
        {
            store.SetFloat("Level" + i + "Best", i * 0.37f);
        }

        // Warm-up: repeated saves with the whole map in place, so that first-use costs are paid
        // before measuring.
        for (var coins = 0; coins < 50; coins++)
        {
            store.SetInt(PrefKeys.Coins, coins);
        }

        store.Flush();
        JitQuiet.Wait();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var coins = 100; coins < 150; coins++)
        {
            store.SetInt(PrefKeys.Coins, coins);
        }

        // Read before Flush, and for the calling thread only, so what the writer thread allocates
        // for file work is not part of the claim.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        store.Flush();

        Assert.Equal(0, allocated);
        // Shows that the measured changes really reached the disk, the last being 149.
        Assert.Equal(149, _files.Open().GetInt(PrefKeys.Coins));
    }

    /// <summary>Holds its first save until released, so later saves arrive while a write is under way.</summary>
    private sealed class GatedStorage : IPreferenceStorage
    {
        private bool _first = true;

        public MemoryPreferenceStorage Memory { get; } = new();

        public ManualResetEventSlim Entered { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public void Load(IDictionary<string, PreferenceValue> entries) => Memory.Load(entries);

        public bool TrySave(IReadOnlyDictionary<string, PreferenceValue> entries, out string error)
        {
            if (_first)
            {
                _first = false;
                // Signals before blocking, so a test that sees Entered knows that the save is
                // under way and cannot finish until Release is set.
                Entered.Set();
                Release.Wait();
            }

            // The first save also ends up here once released, so SaveCount includes it.
            return Memory.TrySave(entries, out error);
        }
    }
}

/*
 * Drives PreferenceStore through its public calls, either on real files in a temporary folder or
 * on an in-memory storage that counts saves and can be told to fail. In the file tests a second
 * _files.Open() plays the restart: it builds a new store on the same folder, so the values it
 * returns must have come from disk. Each Open also replaces LastLog, so log checks concern the
 * latest store only. xUnit creates a new instance of the class for each test case, which gives
 * each case its own folder.
 */
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Platform.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly PrefsFixture _files = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void FreshStore_ReadsGameDefaults_WhenNothingWasSaved()
    {
        var store = _files.Open();

        Assert.Equal(0, store.GetInt(PrefKeys.Coins));
        Assert.Equal(1f, store.GetFloat(PrefKeys.Volume, 1f));
        Assert.False(store.HasKey(PrefKeys.Quality));
        Assert.False(store.HasKey(PrefKeys.Sens));
        // The two reads of Npa use different defaults and each gets its own back, so reading a
        // missing key does not store the default.
        Assert.Equal(-1, store.GetInt(PrefKeys.Npa, -1));
        Assert.Equal(0, store.GetInt(PrefKeys.Npa));
        Assert.Equal(0f, store.GetFloat(PrefKeys.Sens));
        Assert.Empty(_files.LastLog.Lines);
        // Opening and reading alone must not create the file.
        Assert.False(File.Exists(_files.MainFile));
    }

    [Fact]
    public void Values_SurviveRestart_WhenWrittenToFiles()
    {
        var store = _files.Open();
        store.SetInt(PrefKeys.Coins, 250);
        store.SetFloat(PrefKeys.Volume, 0.35f);
        // Zero is also what GetInt gives for a missing key, so the check after the restart passes
        // -1 as default to tell a stored 0 from no entry.
        store.SetInt(PrefKeys.Npa, 0);

        var reopened = _files.Open();

        Assert.Equal(250, reopened.GetInt(PrefKeys.Coins));
        Assert.Equal(0.35f, reopened.GetFloat(PrefKeys.Volume, 1f));
        Assert.Equal(0, reopened.GetInt(PrefKeys.Npa, -1));
        Assert.Equal(3, reopened.Count);
        Assert.Empty(_files.LastLog.Lines);
    }

    [Fact]
    public void Set_ReplacesValueOfOtherType_AndReadOfWrongTypeGivesDefault()
    {
        var store = _files.Open();
        store.SetFloat(PrefKeys.Sens, 2.5f);
        store.SetInt(PrefKeys.Sens, 7);

        var afterInt = _files.Open();
        Assert.Equal(7, afterInt.GetInt(PrefKeys.Sens));
        // A read of the other type does not convert: the stored 7 does not come back as 7f, the
        // caller's -3f does.
        Assert.Equal(-3f, afterInt.GetFloat(PrefKeys.Sens, -3f));
        Assert.True(afterInt.HasKey(PrefKeys.Sens));

        afterInt.SetFloat(PrefKeys.Sens, 2.5f);
        var afterFloat = _files.Open();
        Assert.Equal(2.5f, afterFloat.GetFloat(PrefKeys.Sens));
        Assert.Equal(-3, afterFloat.GetInt(PrefKeys.Sens, -3));
        Assert.Equal(1, afterFloat.Count);
    }

    [Fact]
    public void DeleteAll_RemovesEveryKey_AndPersistsTheEmptyMap()
    {
        var store = _files.Open();
        store.SetInt(PrefKeys.Coins, 90);
        store.SetInt(PrefKeys.Npa, 1);
        store.SetFloat(PrefKeys.Volume, 0.2f);

        store.DeleteAll();

        Assert.False(store.HasKey(PrefKeys.Coins));
        Assert.Equal(0, store.Count);
        // No set follows the deletion, so DeleteAll itself has to write the empty map.
        var reopened = _files.Open();
        Assert.Equal(0, reopened.Count);
        Assert.Equal(-1, reopened.GetInt(PrefKeys.Npa, -1));
        Assert.Equal(1f, reopened.GetFloat(PrefKeys.Volume, 1f));
    }

    [Fact]
    public void FailedWrite_KeepsValueInMemoryWithWarning_AndIsRetriedByTheNextChange()
    {
        var storage = new MemoryPreferenceStorage();
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var store = new PreferenceStore(storage, log);

        storage.FailWrites = true;
        store.SetInt(PrefKeys.Coins, 40);

        // A failed save neither throws nor rolls back: the store answers 40 while the storage
        // still holds nothing.
        Assert.Equal(40, store.GetInt(PrefKeys.Coins));
        Assert.True(sink.Contains(LogLevel.Warning, "\"Coins\""));
        Assert.Empty(storage.Saved);

        // The same value again is normally skipped, but not while the map on disk is stale.
        storage.FailWrites = false;
        store.SetInt(PrefKeys.Coins, 40);
        Assert.Equal(40, storage.Saved[PrefKeys.Coins].IntValue);

        var saves = storage.SaveCount;
        store.SetInt(PrefKeys.Coins, 40);
        // The retry has brought the storage up to date, so setting an equal value is skipped
        // again.
        Assert.Equal(saves, storage.SaveCount);
    }

    [Fact]
    public void FailedFileWrite_LogsThePath_WhenTheFolderCannotBeCreated()
    {
        // A regular file stands where a parent folder is needed, so creating the folder fails
        // whatever rights the test runs with.
        var blocker = Path.Combine(_files.Folder, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var store = new PreferenceStore(new FilePreferenceStorage(Path.Combine(blocker, "prefs"), log), log);

        store.SetFloat(PrefKeys.Volume, 0.5f);

        Assert.Equal(0.5f, store.GetFloat(PrefKeys.Volume, 1f));
        Assert.True(sink.Contains(LogLevel.Warning, Path.Combine(blocker, "prefs", FilePreferenceStorage.FileName)));
    }

    /// <summary>
    /// Empty text, control characters, JSON syntax and a key of exactly the maximum length are all
    /// valid. The emoji is a complete surrogate pair, unlike the single halves in RefusedKeys.
    /// </summary>
    public static TheoryData<string> StorableKeys => new()
    {
        string.Empty,
        "Münzen 硬币 монеты 😀",
        "tab\tnew\nline\r\0nul\u001f\u007f",
        "quote\" back\\slash /slash {\"int\": 1}",
        "\u2028\u2029\ufeff",
        new string('k', PreferenceKeyRules.MaxKeyLength),
    };

    /// <summary>
    /// The cases are enumerated when the test runs, so these strings need not survive being
    /// serialized during test discovery.
    /// </summary>
    [Theory]
    [MemberData(nameof(StorableKeys), DisableDiscoveryEnumeration = true)]
    public void UnusualKey_RoundTripsThroughFile(string key)
    {
        var store = _files.Open();
        store.SetInt(key, 11);
        // The ordinary second key shows that an unusual one does not damage its neighbours in the
        // file.
        store.SetInt(PrefKeys.Coins, 5);

        var reopened = _files.Open();

        Assert.Equal(11, reopened.GetInt(key));
        Assert.Equal(5, reopened.GetInt(PrefKeys.Coins));
        Assert.Equal(2, reopened.Count);
        Assert.Empty(_files.LastLog.Lines);
    }

    /// <summary>
    /// Covers a key one character over the limit and the three ways a surrogate can be alone: a
    /// high half before an ordinary character, a low half with no high one before it, and a high
    /// half at the end. A lone half has no UTF-8 encoding, so such a key could not be read back
    /// unchanged.
    /// </summary>
    public static TheoryData<string?, string> RefusedKeys => new()
    {
        { null, "null" },
        { new string('k', PreferenceKeyRules.MaxKeyLength + 1), "characters long" },
        { "lone\ud800high", "unpaired surrogate" },
        { "\udc00low first", "unpaired surrogate" },
        { "ends high\ud83d", "unpaired surrogate" },
    };

    [Theory]
    [MemberData(nameof(RefusedKeys), DisableDiscoveryEnumeration = true)]
    public void UnstorableKey_IsRefusedWithWarning_AndNothingIsWritten(string? key, string reason)
    {
        var store = _files.Open();

        store.SetInt(key!, 3);
        store.SetFloat(key!, 3f);

        Assert.False(store.HasKey(key!));
        Assert.Equal(9, store.GetInt(key!, 9));
        // One warning for each refused set; the HasKey and GetInt calls above add none.
        Assert.Equal(2, _files.Warnings());
        Assert.True(_files.LastLog.Contains(LogLevel.Warning, reason));
        Assert.False(File.Exists(_files.MainFile));
    }

    /// <summary>
    /// 16777217 is 2^24 + 1, which a float cannot hold, so that case really stores 16777216. 1e-38f
    /// lies below the smallest normal float and is subnormal.
    /// </summary>
    public static TheoryData<float> LimitFloats => new()
    {
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, float.Epsilon, -float.Epsilon,
        float.MaxValue, float.MinValue, 0.1f, 1f / 3f, 16777217f, 1e-38f,
    };

    [Theory]
    [MemberData(nameof(LimitFloats))]
    public void FloatAtLimit_RoundTripsBitExact(float value)
    {
        _files.Open().SetFloat("f", value);

        // The default 42 is not among the cases, so a lost value cannot pass as a stored one.
        var read = _files.Open().GetFloat("f", 42f);

        // Comparing bits tells -0f from 0f, which are equal as values. A NaN is expected back with
        // the bit pattern of float.NaN, whatever pattern went in.
        Assert.Equal(BitConverter.SingleToInt32Bits(float.IsNaN(value) ? float.NaN : value), BitConverter.SingleToInt32Bits(read));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(0)]
    public void IntAtLimit_RoundTrips(int value)
    {
        _files.Open().SetInt("i", value);

        Assert.Equal(value, _files.Open().GetInt("i", 42));
    }

    [Fact]
    public void Batch_WritesAllItsChangesInOneSave_WhenTheOutermostScopeEnds()
    {
        var storage = new MemoryPreferenceStorage();
        var store = new PreferenceStore(storage, Log.Silent());

        using (store.Batch())
        {
            store.SetInt(PrefKeys.EscapeReward, 50);
            using (store.Batch())
            {
                store.SetInt(PrefKeys.FreeButtons, 0);
                store.SetInt(PrefKeys.MoneyInGame, 12);
            }

            // The inner scope has ended but the outer one is still open, so nothing is saved yet,
            // while reads already see the new value.
            Assert.Equal(0, storage.SaveCount);
            Assert.Equal(12, store.GetInt(PrefKeys.MoneyInGame));
        }

        Assert.Equal(1, storage.SaveCount);
        Assert.Equal(PreferenceValue.FromInt(50), storage.Saved[PrefKeys.EscapeReward]);
        Assert.Equal(PreferenceValue.FromInt(12), storage.Saved[PrefKeys.MoneyInGame]);

        using (store.Batch())
        {
            store.SetInt(PrefKeys.MoneyInGame, 12);
        }

        // Setting 12 over 12 changes nothing, so this batch ends without a save and the count
        // stays at 1.
        Assert.Equal(1, storage.SaveCount);
    }
}

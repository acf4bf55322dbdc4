/*
 * Checks how preference files survive damage, loss and interrupted saves. A save writes the main
 * file and keeps the previous one as a backup. Opening reads the main file, sets an unusable one
 * aside under a numbered name, then turns to the backup and lastly to the defaults. The tests
 * prepare files in the fixture's folder, open a store and compare its values, the log and the
 * files left behind. LastLog belongs to the latest Open, so read it before opening again.
 */
using System.Text;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Platform.Tests.Prefs;

public sealed class FilePreferenceStorageTests : IDisposable
{
    private readonly PrefsFixture _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Each name needs a case in Damage. The switch has no default, so an unknown name would leave
    /// the file intact.
    /// </summary>
    public static TheoryData<string> Damages => new() { "empty", "truncated", "garbage", "oversized", "folder" };

    private void Damage(string path, string how)
    {
        switch (how)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                // Half the bytes leave the text without its closing part, as a write cut short
                // would.
                File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length / 2).ToArray());
                break;
            case "garbage":
                File.WriteAllBytes(path, [0xff, 0xfe, 0x00, 0x7b, 0x22, 0x80]);
                break;
            case "oversized":
                using (var stream = new FileStream(path, FileMode.Create))
                {
                    // One byte over the limit, reached by setting the length so that no content
                    // has to be written.
                    stream.SetLength(FilePreferenceStorage.MaxFileBytes + 1L);
                }

                break;
            case "folder":
                File.Delete(path);
                // Puts a folder with something in it where the file was, so it can neither be read
                // as a file nor removed by a plain delete.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
        }
    }

    /// <summary>
    /// FileInfo.Length throws for a folder, so -1 stands for one. A folder set aside then still
    /// compares equal to its size before the move.
    /// </summary>
    private static long SizeOf(string path) => Directory.Exists(path) ? -1 : new FileInfo(path).Length;

    /// <summary>
    /// Each change is saved as it is made, so this leaves 20 in the main file and 10 in the backup.
    /// The tests tell the two files apart by these values.
    /// </summary>
    private void SaveTwice()
    {
        var store = _files.Open();
        store.SetInt(PrefKeys.Coins, 10);
        store.SetInt(PrefKeys.Coins, 20);
    }

    [Fact]
    public void Save_KeepsPreviousGoodFileAsBackup_AndLeavesNoTemporaryFile()
    {
        SaveTwice();

        var backup = new Dictionary<string, PreferenceValue>();
        Assert.True(PreferenceFormat.TryParse(File.ReadAllBytes(_files.BackupFile), backup, out _));
        Assert.Equal(10, backup[PrefKeys.Coins].IntValue);
        // The exact list of names also rules out a leftover temporary file.
        Assert.Equal(
            new[] { FilePreferenceStorage.FileName, FilePreferenceStorage.FileName + FilePreferenceStorage.BackupSuffix },
            Directory.GetFiles(_files.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void SaveAfterTheFirst_AllocatesOnlyTheFileHandles_AndWritesTheSameBytes()
    {
        var store = _files.Open();
        using (store.Batch())
        {
            for (var i = 0; i < 300; i++)
            {
                store.SetFloat("Level" + i + "Best", i * 0.37f);
            }
        }

        // Two saves before measuring, so that the main file and the backup both exist and the
        // measured save takes the usual path.
        store.SetInt(PrefKeys.Coins, 1);
        store.SetInt(PrefKeys.Coins, 2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        store.SetInt(PrefKeys.Coins, 3);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The file is about 10 KB; building it anew each time allocated several times that. What is left is the handles.
        Assert.InRange(allocated, 0, 512);
        var saved = new Dictionary<string, PreferenceValue>();
        Assert.True(PreferenceFormat.TryParse(File.ReadAllBytes(_files.MainFile), saved, out _));
        // Serializing the parsed entries must give the same bytes, which would catch stale data
        // left in a reused buffer.
        Assert.Equal(File.ReadAllBytes(_files.MainFile), PreferenceFormat.Serialize(saved));
        Assert.Equal(3, saved[PrefKeys.Coins].IntValue);
        // The backup holds the save just before the measured one.
        Assert.Equal(2, ReadInt(_files.BackupFile, PrefKeys.Coins));
    }

    private static int ReadInt(string path, string key)
    {
        var entries = new Dictionary<string, PreferenceValue>();
        // Passes the parser's error as the assertion message, so a failure says why the file was
        // refused.
        Assert.True(PreferenceFormat.TryParse(File.ReadAllBytes(path), entries, out var error), error);
        return entries[key].IntValue;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFile_IsSetAsideWithWarning_AndStoreStartsFromBackup(string how)
    {
        SaveTwice();
        Damage(_files.MainFile, how);
        // Taken before opening, since opening moves the damaged file away.
        var damagedSize = SizeOf(_files.MainFile);

        var store = _files.Open();

        // 10 is the backup's value. The 20 in the main file is lost with the damage.
        Assert.Equal(10, store.GetInt(PrefKeys.Coins));
        Assert.True(_files.LastLog.Contains(LogLevel.Warning, $"'{_files.MainFile}' is unusable: "));
        Assert.True(_files.LastLog.Contains(LogLevel.Warning, "restored from the backup"));
        var setAside = _files.MainFile + FilePreferenceStorage.SetAsideSuffix + "1";
        Assert.Equal(damagedSize, SizeOf(setAside));
        // Opening restores the values in memory only. No main file exists until the next change is
        // saved.
        Assert.False(File.Exists(_files.MainFile) || Directory.Exists(_files.MainFile));

        // The next change writes a good file again, and the restart after it is clean.
        store.SetInt(PrefKeys.Coins, 30);
        var reopened = _files.Open();
        Assert.Equal(30, reopened.GetInt(PrefKeys.Coins));
        Assert.Empty(_files.LastLog.Lines);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileAndBackup_AreBothSetAside_AndStoreStartsFromDefaults(string how)
    {
        SaveTwice();
        Damage(_files.MainFile, how);
        // The backup gets one fixed kind of damage, while the main file goes through the whole
        // list.
        Damage(_files.BackupFile, "garbage");

        var store = _files.Open();

        Assert.Equal(0, store.Count);
        // With no entries left, the caller's fallback of -1 comes back.
        Assert.Equal(-1, store.GetInt(PrefKeys.Npa, -1));
        Assert.True(_files.LastLog.Contains(LogLevel.Warning, $"'{_files.BackupFile}' is unusable: "));
        Assert.True(_files.LastLog.Contains(LogLevel.Warning, "Starting from the defaults"));
        // Path.Exists accepts files and folders, which the "folder" case needs. The backup is a
        // plain file here, so File.Exists is enough for it.
        Assert.True(Path.Exists(_files.MainFile + FilePreferenceStorage.SetAsideSuffix + "1"));
        Assert.True(File.Exists(_files.BackupFile + FilePreferenceStorage.SetAsideSuffix + "1"));
    }

    [Fact]
    public void DamagedFileWithoutBackup_StartsFromDefaults_AndLaterDamageIsSetAsideUnderTheNextFreeName()
    {
        // The outer closing brace is missing, so the text is not valid JSON even though the coin
        // entry is complete.
        File.WriteAllText(_files.MainFile, "{\"Coins\": {\"int\": 5}");

        Assert.Equal(0, _files.Open().Count);
        Assert.True(_files.LastLog.Contains(LogLevel.Warning, "No preferences backup"));

        File.WriteAllText(_files.MainFile, "not json");
        _files.Open();
        // The first damaged file already took the name ending in 1, and it must not be
        // overwritten.
        Assert.Equal("not json", File.ReadAllText(_files.MainFile + FilePreferenceStorage.SetAsideSuffix + "2"));
    }

    [Fact]
    public void MissingFile_IsRestoredFromBackup_WithoutWarning()
    {
        SaveTwice();
        File.Delete(_files.MainFile);

        var store = _files.Open();

        Assert.Equal(10, store.GetInt(PrefKeys.Coins));
        // A missing main file is not treated as damage, so the restore is logged as information
        // and nothing is set aside.
        Assert.Equal(0, _files.Warnings());
        Assert.True(_files.LastLog.Contains(LogLevel.Info, "restored from the backup"));
    }

    [Fact]
    public void StaleTemporaryFiles_FromAnInterruptedSave_AreIgnoredAndReplaced()
    {
        SaveTwice();
        // Half-written content under the temporary names, as a process that stopped in the middle
        // of a save would leave it.
        File.WriteAllText(_files.MainFile + FilePreferenceStorage.TempSuffix, "{\"Coins\": {\"in");
        File.WriteAllText(_files.BackupFile + FilePreferenceStorage.TempSuffix, "");

        var store = _files.Open();
        Assert.Equal(20, store.GetInt(PrefKeys.Coins));
        // An empty log shows that the leftovers were not taken for damaged preferences.
        Assert.Empty(_files.LastLog.Lines);

        store.SetInt(PrefKeys.Coins, 21);
        // The next save has to get past the leftover file and clear it away, with the new value
        // ending up in the main file.
        Assert.False(File.Exists(_files.MainFile + FilePreferenceStorage.TempSuffix));
        Assert.Contains("21", File.ReadAllText(_files.MainFile, Encoding.UTF8), StringComparison.Ordinal);
    }
}

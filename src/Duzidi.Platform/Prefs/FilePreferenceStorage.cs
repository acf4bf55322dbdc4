using Duzidi.Platform.Core;
using Microsoft.Win32.SafeHandles;

namespace Duzidi.Platform.Prefs;

/// <summary>
/// Keeps the preferences in one file, with a backup of the previous good file beside it. Each save writes a
/// temporary file, flushes it to disk and renames it over the target, so a crash leaves the old file or the new one.
/// One process per folder. Saves reuse their buffers and paths, so one after the first allocates only the file
/// handles.
/// </summary>
public sealed class FilePreferenceStorage : IPreferenceStorage
{
    public const string FileName = "preferences.json";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string SetAsideSuffix = ".corrupt-";

    /// <summary>Larger files are taken as damaged rather than read into memory.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private readonly Log _log;
    private readonly PreferenceWriter _writer = new();
    private readonly string _tempPath;
    private readonly string _backupTempPath;
    private readonly byte[] _folderPath;

    // The bytes of the last file known good (loaded or saved); the next save turns them into the backup.
    private byte[]? _lastGood;
    private int _lastGoodLength;

    public FilePreferenceStorage(string folder, Log log)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = FilePath + BackupSuffix;
        _tempPath = FilePath + TempSuffix;
        _backupTempPath = BackupPath + TempSuffix;
        _folderPath = DirectoryFlush.PathBytes(Folder);
        _log = log;
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    public void Load(IDictionary<string, PreferenceValue> entries)
    {
        LoadFiles(entries);
        if (entries is IReadOnlyDictionary<string, PreferenceValue> map)
        {
            _writer.Prepare(map);
        }
    }

    private void LoadFiles(IDictionary<string, PreferenceValue> entries)
    {
        var main = TryLoadFile(FilePath, entries, out var mainBytes, out var mainError);
        if (main == FileState.Loaded)
        {
            KeepAsLastGood(mainBytes);
            return;
        }

        if (main == FileState.Damaged)
        {
            _log.Warning($"Preferences file '{FilePath}' is unusable: {mainError.TrimEnd('.')}. {SetAside(FilePath)}");
        }

        var backup = TryLoadFile(BackupPath, entries, out var backupBytes, out var backupError);
        switch (backup)
        {
            case FileState.Loaded:
                KeepAsLastGood(backupBytes);
                if (main == FileState.Damaged)
                {
                    _log.Warning($"Preferences restored from the backup '{BackupPath}'.");
                }
                else
                {
                    _log.Info($"Preferences file '{FilePath}' is missing; restored from the backup '{BackupPath}'.");
                }

                break;
            case FileState.Damaged:
                _log.Warning($"Preferences backup '{BackupPath}' is unusable: {backupError.TrimEnd('.')}. {SetAside(BackupPath)} Starting from the defaults.");
                break;
            default:
                if (main == FileState.Damaged)
                {
                    _log.Warning($"No preferences backup at '{BackupPath}'. Starting from the defaults.");
                }

                break;
        }
    }

    public bool TrySave(IReadOnlyDictionary<string, PreferenceValue> entries, out string error)
    {
        var bytes = _writer.Write(entries);
        try
        {
            try
            {
                WriteBoth(bytes);
            }
            catch (DirectoryNotFoundException)
            {
                // The folder is made at the first save, and again if it has gone since.
                Directory.CreateDirectory(Folder);
                WriteBoth(bytes);
            }

            DirectoryFlush.TryFlush(_folderPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"could not write '{FilePath}': {e.Message}";
            return false;
        }

        if (_lastGood is null || _lastGood.Length < bytes.Length)
        {
            _lastGood = new byte[Math.Max(bytes.Length, (_lastGood?.Length ?? 0) * 2)];
        }

        bytes.CopyTo(_lastGood);
        _lastGoodLength = bytes.Length;
        error = string.Empty;
        return true;
    }

    private void KeepAsLastGood(byte[]? bytes)
    {
        _lastGood = bytes;
        _lastGoodLength = bytes?.Length ?? 0;
    }

    private void WriteBoth(ReadOnlySpan<byte> bytes)
    {
        if (_lastGood is not null)
        {
            WriteAtomically(_backupTempPath, BackupPath, _lastGood.AsSpan(0, _lastGoodLength));
        }

        WriteAtomically(_tempPath, FilePath, bytes);
    }

    // Writes the temporary file, flushes it to disk and renames it over the target.
    private static void WriteAtomically(string temp, string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (SafeFileHandle handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, fileOffset: 0);
                RandomAccess.FlushToDisk(handle);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (DirectoryNotFoundException)
        {
            throw;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The stale temporary file is overwritten by the next save.
        }
    }

    private static FileState TryLoadFile(string path, IDictionary<string, PreferenceValue> entries, out byte[]? bytes, out string error)
    {
        bytes = null;
        error = string.Empty;
        try
        {
            if (Directory.Exists(path))
            {
                error = "it is a folder, not a file";
                return FileState.Damaged;
            }

            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return FileState.Missing;
            }

            if (info.Length > MaxFileBytes)
            {
                error = $"the file is {info.Length} bytes long (at most {MaxFileBytes})";
                return FileState.Damaged;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return FileState.Damaged;
        }

        return PreferenceFormat.TryParse(bytes, entries, out error) ? FileState.Loaded : FileState.Damaged;
    }

    // Renames a damaged file to the first free "<name>.corrupt-N" so nothing is lost; returns the sentence for the log.
    private static string SetAside(string path)
    {
        for (var n = 1; n < 10_000; n++)
        {
            var target = path + SetAsideSuffix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(target) || Directory.Exists(target))
            {
                continue;
            }

            try
            {
                if (Directory.Exists(path))
                {
                    Directory.Move(path, target);
                }
                else
                {
                    File.Move(path, target);
                }

                return $"It was set aside as '{target}'.";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"It could not be set aside ({e.Message}).";
            }
        }

        return "It could not be set aside (too many earlier copies).";
    }

    private enum FileState
    {
        Missing,
        Loaded,
        Damaged,
    }
}

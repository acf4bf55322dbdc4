using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Platform.Tests.Prefs;

/// <summary>A store on files in a temporary folder, with the log lines it produced.</summary>
public sealed class PrefsFixture : IDisposable
{
    private readonly TempFolder _folder = new();

    public string Folder => _folder.Path;

    public string MainFile => _folder.File(FilePreferenceStorage.FileName);

    public string BackupFile => MainFile + FilePreferenceStorage.BackupSuffix;

    public MemoryLogSink LastLog { get; private set; } = new();

    /// <summary>A new store on the folder, as after a restart of the game.</summary>
    public PreferenceStore Open()
    {
        LastLog = new MemoryLogSink();
        var log = new Log();
        log.AddSink(LastLog);
        return new PreferenceStore(new FilePreferenceStorage(Folder, log), log);
    }

    public int Warnings()
    {
        var count = 0;
        foreach (var line in LastLog.Lines)
        {
            if (line.Level != LogLevel.Info)
            {
                count++;
            }
        }

        return count;
    }

    public void Dispose() => _folder.Dispose();
}

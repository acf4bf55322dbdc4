using System.Globalization;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

// Writes an ever-growing counter to the preference store in FOLDER, as the game does (saves handed to the
// background writer, which coalesces them), and after every third value waits for the store's flush and prints
// that value: a printed value is a completed write. Runs until it is killed. Every log line goes to standard
// error, where the parent fails on it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Duzidi.PrefsChild FOLDER");
    return 2;
}

var log = new Log();
log.AddSink(new StandardErrorSink());
var store = PreferenceStore.OpenFolder(args[0], log);

// A few more keys make the file long enough for a kill to land in the middle of writing it.
store.SetFloat(PrefKeys.Volume, 0.75f);
store.SetInt(PrefKeys.Quality, 3);
store.SetFloat(PrefKeys.Sens, float.NaN);
store.SetInt("CounterAtStart", store.GetInt(CrashKeys.Counter));

var output = Console.OpenStandardOutput();
var line = new byte[16];
for (var n = store.GetInt(CrashKeys.Counter) + 1; ; n++)
{
    store.SetInt(CrashKeys.Counter, n);
    if (n % 3 != 0)
    {
        continue;
    }

    store.Flush();
    n.TryFormat(line, out var written, provider: CultureInfo.InvariantCulture);
    line[written] = (byte)'\n';
    output.Write(line, 0, written + 1);
    output.Flush();
}

internal static class CrashKeys
{
    public const string Counter = "Counter";
}

internal sealed class StandardErrorSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"[{level}] {message}");
}

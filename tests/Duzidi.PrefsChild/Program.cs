using System.Globalization;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

// Writes an ever-growing counter to the preference store in FOLDER and prints each value once its write has
// returned, until it is killed. Warnings go to standard error so the parent can fail on them.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Duzidi.PrefsChild FOLDER");
    return 2;
}

var log = new Log();
log.AddSink(new ConsoleLogSink());
var store = new PreferenceStore(new FilePreferenceStorage(args[0], log), log);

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
    n.TryFormat(line, out var written, provider: CultureInfo.InvariantCulture);
    line[written] = (byte)'\n';
    output.Write(line, 0, written + 1);
    output.Flush();
}

internal static class CrashKeys
{
    public const string Counter = "Counter";
}

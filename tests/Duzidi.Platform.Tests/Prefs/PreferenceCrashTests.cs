/*
 * Starts a child program 500 times on one temporary folder, kills it after a random delay and then
 * loads the folder as a restarted program would. The folder is never reset between rounds, so each
 * child continues from what the previous kill left, and the highest number printed so far is
 * carried along as the lower bound for the stored counter. Within a round the order matters: kill,
 * wait for the exit, wait for both output readers, and only then compare numbers and open the
 * files. ChildLines collects the output on background tasks while the test body picks the moment
 * to kill.
 */
using System.Diagnostics;
using System.Globalization;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;
using Xunit.Abstractions;

namespace Duzidi.Platform.Tests.Prefs;

/// <summary>
/// Kills a process that keeps writing preferences, at random moments, and checks what the next start finds: every
/// value the child printed (it prints a value once the store's flush after it has returned) and an intact backup.
/// </summary>
public sealed class PreferenceCrashTests
{
    private const int Kills = 500;
    private const string CounterKey = "Counter";
    /// <summary>
    /// Fixes the sequence of chosen delays, so runs differ only in process and disk timing.
    /// </summary>
    private const int Seed = 4417;
    private static readonly TimeSpan FirstLineTimeout = TimeSpan.FromSeconds(20);

    private readonly ITestOutputHelper _output;

    public PreferenceCrashTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task KilledWriter_LosesNoCompletedWriteAndCorruptsNothing_AcrossManyKills()
    {
        var childProgram = ChildProgram();
        using var folder = new TempFolder();
        var random = new Random(Seed);
        var watch = Stopwatch.StartNew();
        var killedBeforeFirstLine = 0;
        var lastPrinted = 0;

        for (var kill = 0; kill < Kills; kill++)
        {
            using var child = StartChild(childProgram, folder.Path);
            var lines = new ChildLines(child);

            // Most kills land in the middle of the writing loop; some during start-up and the first load.
            var early = random.Next(8) == 0;
            // Next(8) gives 0 to 7, so about one round in eight, some 60 of the 500, does not wait
            // for a first line and may end with no output at all.
            if (early)
            {
                await Task.Delay(random.Next(0, 120));
            }
            else
            {
                // The delay bounds the wait, so a child that hangs or dies silently fails the test
                // instead of blocking it.
                var first = await Task.WhenAny(lines.FirstNumber, Task.Delay(FirstLineTimeout));
                Assert.True(first == lines.FirstNumber, $"kill {kill}: the child printed nothing; stderr: {lines.Errors}");
                await Task.Delay(random.Next(0, 25));
            }

            child.Kill();
            await child.WaitForExitAsync();
            // The exit of the process does not mean that its pipes are drained. After Completion
            // the counts and numbers are final and can be read here without a lock; awaiting it
            // also rethrows a failed parse or assertion from the reader tasks.
            await lines.Completion;

            if (lines.Count == 0)
            {
                killedBeforeFirstLine++;
            }
            else
            {
                // A child has to start above all that was printed before. After 40 was printed, a
                // start at 40 or lower would mean that its load missed a finished write.
                Assert.True(lines.First > lastPrinted, $"kill {kill}: the child started at {lines.First} after {lastPrinted} was printed");
                lastPrinted = lines.Last;
            }

            Assert.True(lines.Errors.Length == 0, $"kill {kill}: the child logged: {lines.Errors}");
            var store = OpenStore(folder.Path, out var log);
            // A load that succeeds but logs anything still fails the round.
            Assert.True(log.Lines.Count == 0, $"kill {kill}: loading logged: {string.Join(" | ", log.Lines)}");
            var stored = store.GetInt(CounterKey);
            // The stored value may be ahead, because a kill can fall between the flush and the
            // print: with 57 printed, 58 passes and 56 is a lost write.
            Assert.True(stored >= lastPrinted, $"kill {kill}: read {stored} after the child printed {lastPrinted}");
            AssertBackupIntact(folder.Path, kill);
        }

        _output.WriteLine($"{Kills} kills in {watch.Elapsed.TotalSeconds:F1} s; {killedBeforeFirstLine} before the first printed write; last counter {lastPrinted}");
    }

    private static void AssertBackupIntact(string folder, int kill)
    {
        var backup = Path.Combine(folder, FilePreferenceStorage.FileName + FilePreferenceStorage.BackupSuffix);
        // A missing backup is accepted; one that exists must parse completely.
        if (File.Exists(backup))
        {
            var entries = new Dictionary<string, PreferenceValue>();
            Assert.True(PreferenceFormat.TryParse(File.ReadAllBytes(backup), entries, out var error), $"kill {kill}: the backup is damaged: {error}");
        }
    }

    private static PreferenceStore OpenStore(string folder, out MemoryLogSink sink)
    {
        sink = new MemoryLogSink();
        var log = new Log();
        // The sink is attached before the store is built, so messages logged during loading are
        // caught too.
        log.AddSink(sink);
        return new PreferenceStore(new FilePreferenceStorage(folder, log), log);
    }

    private static string ChildProgram()
    {
        var pathFile = Path.Combine(AppContext.BaseDirectory, "prefs-child.path");
        Assert.True(File.Exists(pathFile), "the build did not record the child program");
        // The file holds the path of the child program as text. Trim drops a trailing line break,
        // which would make the existence check below fail.
        var program = File.ReadAllText(pathFile).Trim();
        Assert.True(File.Exists(program), $"the child program is missing: {program}");
        return program;
    }

    private static Process StartChild(string program, string folder)
    {
        var startInfo = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        startInfo.ArgumentList.Add(program);
        startInfo.ArgumentList.Add(folder);
        return Process.Start(startInfo) ?? throw new InvalidOperationException("the child did not start");
    }

    /// <summary>
    /// Tries the running executable if it is named dotnet, then a non-empty DOTNET_HOST_PATH, and
    /// last the bare name, which the system looks up on its search path.
    /// </summary>
    private static string DotnetHost()
    {
        var own = Environment.ProcessPath;
        if (own is not null && Path.GetFileNameWithoutExtension(own) == "dotnet")
        {
            return own;
        }

        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    /// <summary>Reads the numbers the child prints and everything it writes to standard error, until both close.</summary>
    private sealed class ChildLines
    {
        /// <summary>
        /// Without asynchronous continuations, the waiting test body could resume inside
        /// TrySetResult and hold up the reading of further lines.
        /// </summary>
        private readonly TaskCompletionSource<int> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly System.Text.StringBuilder _errors = new();

        public ChildLines(Process child)
        {
            // Both pipes are read at the same time, since a child blocks on writing once a pipe
            // that nobody reads is full.
            Completion = Task.WhenAll(Task.Run(() => ReadNumbers(child.StandardOutput)), Task.Run(() => ReadErrors(child.StandardError)));
        }

        public Task FirstNumber => _first.Task;

        public Task Completion { get; }

        public int Count { get; private set; }

        public int First { get; private set; }

        public int Last { get; private set; }

        public string Errors
        {
            get
            {
                // The test builds its failure message even when the assertion holds, so this
                // getter runs while ReadErrors may still be appending; both take the same lock.
                lock (_errors)
                {
                    return _errors.ToString();
                }
            }
        }

        private async Task ReadNumbers(StreamReader reader)
        {
            while (await reader.ReadLineAsync() is { } line)
            {
                // Each line is one write of a few bytes to a pipe, so a kill cannot tear it.
                var n = int.Parse(line, NumberStyles.None, CultureInfo.InvariantCulture);
                if (Count == 0)
                {
                    First = n;
                    _first.TrySetResult(n);
                }
                else
                {
                    // The child prints after its flushes only, so the values rise but skip those it did not wait for.
                    Assert.True(n > Last, $"the child printed {n} after {Last}");
                }

                Last = n;
                Count++;
            }
        }

        private async Task ReadErrors(StreamReader reader)
        {
            var text = await reader.ReadToEndAsync();
            lock (_errors)
            {
                _errors.Append(text);
            }
        }
    }
}

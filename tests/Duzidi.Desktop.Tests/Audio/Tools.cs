/*
 * Finds and launches external programs; Run builds on Start, adding output capture and a time
 * limit.
 */
using System.Diagnostics;

namespace Duzidi.Desktop.Tests.Audio;

/// <summary>Runs command-line tools for the sound device tests.</summary>
internal static class Tools
{
    /// <summary>
    /// Looks for the exact file name in each PATH folder and returns the names found in none, in
    /// the order given.
    /// </summary>
    public static string[] Missing(params string[] tools)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator);
        return tools.Where(tool => !path.Any(dir => File.Exists(Path.Combine(dir, tool)))).ToArray();
    }

    /// <summary>Runs a tool to its end; returns exit code, standard output and standard error.</summary>
    public static (int Exit, string Out, string Error) Run(string tool, params string[] args)
    {
        using var process = Start(tool, args);
        // Both pipes are drained while the tool runs; otherwise a full one would block it until
        // the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(20000))
        {
            process.Kill();
            throw new TimeoutException($"{tool} did not finish");
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// The caller owns the process and must dispose it; its output goes to pipes, not the console.
    /// </summary>
    public static Process Start(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each item as one argument, so spaces need no quoting.
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
    }
}

using System.Diagnostics;
using Xunit;

namespace Duzidi.Game.Tests.Soak;

[Collection(SoakCollection.Name)]
public class SoakTests
{
    /// <summary>Longer than an hour-long soak takes; a child still running then is stopped and the test fails.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromHours(2);

    /// <summary>
    /// The soak runs in a child process of this same assembly: the test process's heap also holds what the other
    /// tests rented from the shared array pools, which the runtime trims bit by bit over minutes and which would
    /// make the memory figures fall.
    /// </summary>
    [Fact]
    public async Task Soak_RaisesNothingAndMemoryStaysFlat_PlayingMenuShopAndEveryMode()
    {
        var assembly = typeof(SoakProgram).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Environment.CurrentDirectory,
        };
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add(SoakProgram.SoakArgument);

        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(Limit))
        {
            try
            {
                await child.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
            }
        }

        var stdout = await output;
        var text = $"exit {child.ExitCode}: {(await errors).Trim()} {stdout.Trim()}";
        Assert.True(child.ExitCode == 0, text);
        Assert.StartsWith("frames ", stdout, StringComparison.Ordinal);
    }

    /// <summary>The dotnet host running this process, or the one on the path.</summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }

        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}

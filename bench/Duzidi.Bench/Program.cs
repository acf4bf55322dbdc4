/*
 * Sends a run whose first argument is the paired-load command to PairedLevelLoad, and any other to
 * BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Duzidi.Bench.Stress;

namespace Duzidi.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == PairedLevelLoad.Command)
        {
            return PairedLevelLoad.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

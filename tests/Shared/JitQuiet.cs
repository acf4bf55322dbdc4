using System.Diagnostics;
using System.Runtime;

namespace Duzidi.Tests;

/// <summary>
/// Waits, without running frames, until the runtime has stopped compiling methods. Code is replaced by optimised
/// versions in the background some time after its first calls; first-call code can allocate (boxes the optimiser
/// would remove), and on a busy machine that replacement lags, so an allocation window opened too early measures
/// the compiler's timing instead of the game.
/// </summary>
internal static class JitQuiet
{
    public static void Wait(double quietMilliseconds = 400, double timeoutSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        var count = JitInfo.GetCompiledMethodCount();
        var quietSince = clock.Elapsed;
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            Thread.Sleep(25);
            var now = JitInfo.GetCompiledMethodCount();
            if (now != count)
            {
                count = now;
                quietSince = clock.Elapsed;
            }
            else if ((clock.Elapsed - quietSince).TotalMilliseconds >= quietMilliseconds)
            {
                return;
            }
        }
    }
}

/*
 * Checks that StepSeconds hands back the measured frame time by default, and
 * HeadlessRunner.FrameSeconds once --fixed-step is given, alone or among other arguments.
 */
using Duzidi.Desktop.Host;

namespace Duzidi.Desktop.Tests.Host;

public sealed class FixedStepTests
{
    [Theory]
    [InlineData(new string[0], 0.25f, 0.25f)]
    [InlineData(new[] { "--fixed-step" }, 0.25f, HeadlessRunner.FrameSeconds)]
    [InlineData(new[] { "--scene", "Duzidi", "--fixed-step", "--frames", "500" }, 0.001f, HeadlessRunner.FrameSeconds)]
    public void WindowStep_IsTheMeasuredFrameTime_UnlessFixed(string[] args, float measured, float expected)
    {
        Assert.Equal(expected, HostArguments.Parse(args).StepSeconds(measured));
    }
}

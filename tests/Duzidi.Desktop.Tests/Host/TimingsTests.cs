/*
 * Runs the headless host with --timings and reads its printed report, then checks that
 * --load-after turns down values that are not a frame number and a scene name.
 */
using Duzidi.Desktop.Host;

namespace Duzidi.Desktop.Tests.Host;

public sealed class TimingsTests
{
    [Fact]
    public void HeadlessTimings_ReportStartUp_EachSwitchWithItsParts_AndTheWorstOtherFrame()
    {
        // The run gets its own preferences folder, which the finally block deletes even when an
        // assertion fails.
        var prefs = Directory.CreateTempSubdirectory("duzidi-timings-").FullName;
        try
        {
            var args = HostArguments.Parse(["--headless", "--scene", "Ending", "--frames", "200", "--timings", "--load-after", "3:GameOver", "--prefs", prefs]);
            var output = new StringWriter();
            var figures = HeadlessRunner.Run(args, output);

            var lines = output.ToString().Split('\n').Where(l => l.StartsWith("timing: ", StringComparison.Ordinal)).ToArray();
            Assert.Equal("GameOver", figures.Scene);
            // One line for start-up, one for the single switch asked for by 3:GameOver, and one
            // for the worst remaining frame.
            Assert.Equal(3, lines.Length);
            Assert.StartsWith("timing: start -> first Ending frame finished ", lines[0], StringComparison.Ordinal);
            Assert.Matches(@"^timing: GameOver: [0-9.]+ ms from starting the load .*; parse [0-9.]+ ms on the game thread; switch frame [0-9.]+ ms \(build [0-9.]+ ms, .*\); first frame [0-9.]+ ms", lines[1]);
            Assert.StartsWith("timing: worst frame outside loads ", lines[2], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(prefs, recursive: true);
        }
    }

    /// <summary>
    /// In turn: no scene part, frame 0, a frame that is not a number, and an empty scene name.
    /// </summary>
    [Theory]
    [InlineData("120")]
    [InlineData("0:Duzidi")]
    [InlineData("x:Duzidi")]
    [InlineData("5:")]
    public void LoadAfter_WithoutFrameAndScene_IsRefusedNamingTheOption(string value)
    {
        var error = Assert.Throws<ArgumentException>(() => HostArguments.Parse(["--load-after", value]));
        Assert.Contains("--load-after takes FRAME:SCENE", error.Message, StringComparison.Ordinal);
    }
}

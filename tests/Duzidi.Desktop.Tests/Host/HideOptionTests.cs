/*
 * Checks how HostArguments.Parse reads --hide: the word after it becomes HideIn, leaving it out
 * gives null, and a missing value or a --bot beside it throws ArgumentException.
 */
using Duzidi.Desktop.Host;

namespace Duzidi.Desktop.Tests.Host;

public sealed class HideOptionTests
{
    [Theory]
    [InlineData(new[] { "--scene", "Duzidi", "--hide", "Master Bed", "--fixed-step" }, "Master Bed")]
    [InlineData(new[] { "--scene", "Duzidi" }, null)]
    public void Hide_NamesTheSpot(string[] args, string? expected)
    {
        Assert.Equal(expected, HostArguments.Parse(args).HideIn);
    }

    [Theory]
    [InlineData(new[] { "--hide" }, "--hide needs a value")]
    [InlineData(new[] { "--hide", "nearest", "--bot", "wanderer" }, "--hide and --bot")]
    public void Hide_WithoutASpotOrWithABot_IsRefused(string[] args, string message)
    {
        // Matches a fragment, so the rest of the message may vary.
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => HostArguments.Parse(args)).Message);
    }
}

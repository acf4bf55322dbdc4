using System.ComponentModel;
using System.Diagnostics;
using Duzidi.Platform.App;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.App;

public sealed class UrlLauncherTests
{
    private readonly RecordingStarter _starter = new();
    private readonly MemoryLogSink _log = new();

    private UrlLauncher Launcher(HostPlatform platform)
    {
        var log = new Log();
        log.AddSink(_log);
        return new UrlLauncher(_starter, platform, log);
    }

    [Theory]
    [InlineData(HostPlatform.Linux, "xdg-open")]
    [InlineData(HostPlatform.FreeBSD, "xdg-open")]
    [InlineData(HostPlatform.OSX, "open")]
    public void Open_PassesTheAddressAsOneArgumentWithoutShell(HostPlatform platform, string opener)
    {
        Assert.True(Launcher(platform).Open("https://example.com/privacy?lang=en#top"));

        var started = Assert.Single(_starter.Started);
        Assert.Equal(opener, started.FileName);
        Assert.False(started.UseShellExecute);
        Assert.Equal(["https://example.com/privacy?lang=en#top"], started.ArgumentList);
        Assert.Empty(started.Arguments);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Open_ShellExecutesTheValidatedAddress_OnWindows()
    {
        Assert.True(Launcher(HostPlatform.Windows).Open("http://example.com/terms"));

        var started = Assert.Single(_starter.Started);
        Assert.Equal("http://example.com/terms", started.FileName);
        Assert.True(started.UseShellExecute);
        Assert.Empty(started.ArgumentList);
        Assert.Empty(started.Arguments);
    }

    [Theory]
    [InlineData("https://example.com/a;b&c|d`id`$(rm -rf ~)>out<in'q'\"dq\" *?", HostPlatform.Linux)]
    [InlineData("http://example.com/ --help -x", HostPlatform.OSX)]
    [InlineData("https://example.com/%0a%00", HostPlatform.Linux)]
    public void Open_KeepsShellMetacharactersInsideTheSingleArgument(string url, HostPlatform platform)
    {
        Assert.True(Launcher(platform).Open(url));

        var started = Assert.Single(_starter.Started);
        var argument = Assert.Single(started.ArgumentList);
        Assert.StartsWith("http", argument, StringComparison.Ordinal);
        Assert.DoesNotContain(' ', argument);
        Assert.Equal(new Uri(url).AbsoluteUri, argument);
    }

    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("ftp://example.com/file", "'ftp'")]
    [InlineData("file:///etc/passwd", "'file'")]
    [InlineData("/etc/passwd", "'file'")]
    [InlineData("javascript:alert(1)", "'javascript'")]
    [InlineData("mailto:someone@example.com", "'mailto'")]
    [InlineData("HTTP-but-relative/page", "absolute")]
    [InlineData("www.example.com", "absolute")]
    [InlineData("https://user:secret@example.com/", "user information")]
    [InlineData("https://example.com@evil.example/", "user information")]
    [InlineData("https://exa\nmple.com/", "control character")]
    [InlineData("https://example.com/\u0007", "control character")]
    [InlineData("http://", "absolute")]
    public void Open_RefusesAnythingButPlainWebAddresses_WithWarning(string? url, string reason)
    {
        Assert.False(Launcher(HostPlatform.Linux).Open(url));

        Assert.Empty(_starter.Started);
        Assert.True(_log.Contains(LogLevel.Warning, reason), string.Join(" | ", _log.Lines));
    }

    [Fact]
    public void Open_LogsAndReturnsFalse_WhenTheOpenerCannotStart()
    {
        _starter.Failure = new Win32Exception(2, "No such file or directory");

        Assert.False(Launcher(HostPlatform.Linux).Open("https://example.com/"));
        Assert.True(_log.Contains(LogLevel.Warning, "xdg-open"));
    }

    [Fact]
    public void Open_Refuses_OnAPlatformWithoutKnownOpener()
    {
        Assert.False(Launcher(HostPlatform.Unknown).Open("https://example.com/"));
        Assert.Empty(_starter.Started);
        Assert.True(_log.Contains(LogLevel.Warning, "Unknown"));
    }

    private sealed class RecordingStarter : IProcessStarter
    {
        public List<ProcessStartInfo> Started { get; } = new();

        public Exception? Failure { get; set; }

        public void Start(ProcessStartInfo startInfo)
        {
            if (Failure is not null)
            {
                throw Failure;
            }

            Started.Add(startInfo);
        }
    }
}

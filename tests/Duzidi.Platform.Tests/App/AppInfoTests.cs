using System.Reflection;
using System.Reflection.Emit;
using Duzidi.Platform.App;

namespace Duzidi.Platform.Tests.App;

public sealed class AppInfoTests
{
    [Theory]
    [InlineData("1.4.2+5f3c2a1d9e", "1.4.2")]
    [InlineData("2.0.0-beta.3+build.7", "2.0.0-beta.3")]
    [InlineData("0.9", "0.9")]
    [InlineData("+onlymetadata", "+onlymetadata")]
    public void ReadVersion_DropsBuildMetadata_FromTheInformationalVersion(string informational, string expected)
    {
        Assert.Equal(expected, AppInfo.ReadVersion(AssemblyWith(informational, new Version(3, 1, 4))));
    }

    [Fact]
    public void ReadVersion_FallsBackToTheAssemblyVersion_WhenThereIsNoInformationalVersion()
    {
        Assert.Equal("3.1.4", AppInfo.ReadVersion(AssemblyWith(null, new Version(3, 1, 4, 1))));
    }

    [Theory]
    [InlineData(HostPlatform.Linux, "Linux")]
    [InlineData(HostPlatform.Windows, "Windows")]
    [InlineData(HostPlatform.OSX, "OSX")]
    [InlineData(HostPlatform.Unknown, "Unknown")]
    public void PlatformName_UsesTheEngineSpelling(HostPlatform platform, string name) =>
        Assert.Equal(name, new AppInfo(typeof(AppInfo).Assembly, platform).PlatformName);

    [Fact]
    public void CurrentPlatform_MatchesTheRunningSystem()
    {
        var expected = OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : null;
        if (expected is not null)
        {
            Assert.Equal(expected, AppInfo.ForCurrentProcess().PlatformName);
        }
    }

    [Fact]
    public void Quit_SetsTheRequestTheHostReads()
    {
        var info = new AppInfo(typeof(AppInfo).Assembly, HostPlatform.Linux);
        Assert.False(info.QuitRequested);

        info.Quit();
        info.Quit();

        Assert.True(info.QuitRequested);
    }

    private static Assembly AssemblyWith(string? informationalVersion, Version version)
    {
        var name = new AssemblyName("VersionProbe" + Guid.NewGuid().ToString("N")) { Version = version };
        var builder = AssemblyBuilder.DefineDynamicAssembly(name, AssemblyBuilderAccess.Run);
        if (informationalVersion is not null)
        {
            var constructor = typeof(AssemblyInformationalVersionAttribute).GetConstructor([typeof(string)])!;
            builder.SetCustomAttribute(new CustomAttributeBuilder(constructor, [informationalVersion]));
        }

        return builder;
    }
}

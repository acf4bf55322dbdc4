/*
 * Tests the consent panel, which opens until a yes or no is stored, and the links to its policy
 * pages. Consent builds the component over a hidden panel, and the panel's state is already
 * settled when the helper returns, so no frame has to run.
 */
using Duzidi.Game.Menu;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Menu;

public class GdprComplianceTests : IDisposable
{
    private readonly MenuFixture _f = new();

    private (GdprCompliance Gdpr, SceneObject Panel) Consent()
    {
        using (_f.Scene.DeferActivation())
        {
            var root = _f.Obj("Consent");
            var panel = _f.Obj("Panel", root.Transform, active: false);
            var gdpr = root.AddComponent<GdprCompliance>();
            gdpr.privacyPolicyUrl = "https://example.com/privacy";
            // A scheme other than http or https, which the launcher has to refuse and log.
            gdpr.termsUrl = "javascript:alert(1)";
            // The result is worked out first, then leaving the using block activates the objects,
            // before the caller gets them.
            return (gdpr, panel);
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    public void Panel_ShowsOnlyUntilAnswered(int? npa, bool shown)
    {
        if (npa is { } value)
        {
            _f.Prefs.SetInt(PrefKeys.Npa, value);
        }

        Assert.Equal(shown, Consent().Panel.ActiveSelf);
    }

    [Fact]
    public void Answers_DoNotClosePanel_AndPanelStaysAwayAtNextStart()
    {
        var (gdpr, panel) = Consent();
        gdpr.DeclineTerms();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.Npa, -1));

        _f.NewScene();
        Assert.False(Consent().Panel.ActiveSelf);
    }

    [Fact]
    public void Pages_OpenOnlyHttpAddresses_AsOneArgument()
    {
        var (gdpr, _) = Consent();
        gdpr.OpenPolicyUrl();
        gdpr.OpenTermsUrl();

        // Two pages were requested but one was started, so the refused address never reached the
        // process starter.
        var start = Assert.Single(_f.Opened.Started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(new[] { "https://example.com/privacy" }, start.ArgumentList);
        Assert.Contains(_f.Lines, l => l.Contains("not http or https", StringComparison.Ordinal));
    }

    public void Dispose() => _f.Dispose();
}

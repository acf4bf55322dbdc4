using Duzidi.Platform.App;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Menu;

/// <summary>Asks once for ad consent (the panel is this object's first child) and opens the policy and terms pages.</summary>
public sealed class GdprCompliance : Component
{
    public string privacyPolicyUrl = string.Empty;
    public string termsUrl = string.Empty;

    public void AcceptTerms() => this.Prefs().SetInt(PrefKeys.Npa, 1);

    public void DeclineTerms() => this.Prefs().SetInt(PrefKeys.Npa, 0);

    public void OpenPolicyUrl() => Engine.GetService<UrlLauncher>().Open(privacyPolicyUrl);

    public void OpenTermsUrl() => Engine.GetService<UrlLauncher>().Open(termsUrl);

    protected override void Awake()
    {
        if (this.Prefs().GetInt(PrefKeys.Npa, -1) == -1 && Transform.ChildCount > 0)
        {
            Transform.GetChild(0).SceneObject.SetActive(true);
        }
    }
}

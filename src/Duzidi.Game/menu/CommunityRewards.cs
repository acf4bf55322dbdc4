/*
 * Pays out the gifts through the GameMenu on the same scene object and remembers a claimed gift as
 * a preference flag set to 1. Awake looks up that menu and shows just the buttons whose flag is
 * still 0. The four public methods differ in key, address and button, and all run through Claim,
 * which finishes by rechecking the flags for the shared text.
 */
using Duzidi.Platform.App;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Menu;

/// <summary>
/// Four one-time coin gifts for visiting the game's pages. Offline a gift button does nothing at all; online the
/// page opens and the coins come at once, whatever the player does there.
/// </summary>
public sealed class CommunityRewards : Component
{
    public const int GiftCoins = 25;

    public string twitterURL = string.Empty;
    public string instagramURL = string.Empty;
    public string youtubeURL = string.Empty;
    public string reviewURL = string.Empty;
    public SceneObject? communityText;
    public SceneObject? twitterButton;
    public SceneObject? reviewButton;
    public SceneObject? youtubeButton;
    public SceneObject? instagramButton;
    private int rewardsCount = 4;
    private GameMenu? _menu;

    public int RewardsCount => rewardsCount;

    public void GetRewardTwitter() => Claim(PrefKeys.Twitter, twitterURL, twitterButton);

    public void GetRewardReview() => Claim(PrefKeys.Review, reviewURL, reviewButton);

    public void GetRewardInstagram() => Claim(PrefKeys.Instagram, instagramURL, instagramButton);

    public void GetRewardYoutube() => Claim(PrefKeys.Youtube, youtubeURL, youtubeButton);

    protected override void Awake()
    {
        _menu = GetComponent<GameMenu>();
        UpdateCommunityText();
        var prefs = this.Prefs();
        twitterButton?.SetActive(prefs.GetInt(PrefKeys.Twitter) == 0);
        reviewButton?.SetActive(prefs.GetInt(PrefKeys.Review) == 0);
        youtubeButton?.SetActive(prefs.GetInt(PrefKeys.Youtube) == 0);
        instagramButton?.SetActive(prefs.GetInt(PrefKeys.Instagram) == 0);
    }

    private void Claim(string key, string url, SceneObject? button)
    {
        if (!this.InternetReachable())
        {
            return;
        }

        Engine.TryGetService<UrlLauncher>()?.Open(url);
        // AddCoin changes the stored balance; AddCoinWithScreen below just shows the amount, so
        // the gift is counted once.
        _menu?.AddCoin(GiftCoins);
        _menu?.AddCoinWithScreen(GiftCoins);
        // Must be written before UpdateCommunityText runs, because that method reads the flags
        // back from the store.
        this.Prefs().SetInt(key, 1);
        rewardsCount--;
        button?.SetActive(false);
        UpdateCommunityText();
    }

    private void UpdateCommunityText()
    {
        var prefs = this.Prefs();
        // With three flags at 1 and Youtube at 0 this is true and the text stays; the fourth claim
        // makes it false.
        var anyLeft = prefs.GetInt(PrefKeys.Twitter) != 1 || prefs.GetInt(PrefKeys.Review) != 1
            || prefs.GetInt(PrefKeys.Youtube) != 1 || prefs.GetInt(PrefKeys.Instagram) != 1;
        communityText?.SetActive(anyLeft);
    }
}

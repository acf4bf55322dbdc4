/*
 * Checks the four community gift buttons: a claim opens a page, pays 25 coins, records the claim
 * in the preference store and hides its button. Start builds a menu scene with the rewards
 * component on it, and the tests then call the claim methods directly. Since the store outlives a
 * scene, calling NewScene and then Start again plays the part of a restart.
 */
using Duzidi.Game.Menu;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Menu;

public class CommunityRewardsTests : IDisposable
{
    private readonly MenuFixture _f = new();

    private (CommunityRewards Rewards, MenuScene Menu) Start()
    {
        MenuScene menu;
        CommunityRewards rewards;
        // Activation is held back until the block ends, so the addresses and buttons are in place
        // when the component wakes.
        using (_f.Scene.DeferActivation())
        {
            menu = new MenuScene(_f);
            rewards = menu.Menu.SceneObject.AddComponent<CommunityRewards>();
            rewards.twitterURL = "https://example.com/twitter";
            rewards.reviewURL = "https://example.com/review";
            rewards.instagramURL = "https://example.com/instagram";
            rewards.youtubeURL = "https://example.com/youtube";
            rewards.communityText = _f.Obj("Invitation");
            rewards.twitterButton = _f.Obj("Twitter");
            rewards.reviewButton = _f.Obj("Review");
            rewards.instagramButton = _f.Obj("Instagram");
            rewards.youtubeButton = _f.Obj("Youtube");
        }

        _f.Frames(1);
        return (rewards, menu);
    }

    /// <summary>
    /// The order Twitter, Review, Instagram, Youtube is what the expected arrays of the restart
    /// test rely on.
    /// </summary>
    private static SceneObject[] Buttons(CommunityRewards r) =>
        new[] { r.twitterButton!, r.reviewButton!, r.instagramButton!, r.youtubeButton! };

    [Fact]
    public void Offline_AGiftButtonOpensNothingGrantsNothingAndStays()
    {
        // The network goes down before Start, so the scene is offline from its first frame.
        _f.Online = false;
        var (r, _) = Start();
        r.GetRewardTwitter();

        Assert.Empty(_f.Opened.Started);
        Assert.Equal(0, _f.Prefs.GetInt(PrefKeys.Coins));
        Assert.False(_f.Prefs.HasKey(PrefKeys.Twitter));
        Assert.True(r.twitterButton!.ActiveSelf);
        Assert.Equal(4, r.RewardsCount);
    }

    [Fact]
    public void Claim_OpensThePageAndPays25AtOnce()
    {
        var (r, m) = Start();
        r.GetRewardYoutube();

        // Assert.Single returns the one recorded start, so this checks both that one page was
        // opened and which.
        Assert.Equal("https://example.com/youtube", Assert.Single(_f.Opened.Started).ArgumentList[0]);
        Assert.Equal(25, _f.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal("25", m.Coins);
        Assert.Equal("+ 25", m.Plus.text);
        Assert.True(m.Menu.adCoinUI!.ActiveSelf);
        Assert.Equal("25", m.Menu.adCoinText!.text);
        Assert.Equal(1, _f.Prefs.GetInt(PrefKeys.Youtube));
        Assert.False(r.youtubeButton!.ActiveSelf);
        Assert.True(r.communityText!.ActiveSelf);
    }

    [Fact]
    public void FreshStore_ShowsAllFour_AfterTwoClaimsARestartShowsTheOtherTwo()
    {
        var (r, _) = Start();
        Assert.All(Buttons(r), b => Assert.True(b.ActiveSelf));
        Assert.True(r.communityText!.ActiveSelf);
        r.GetRewardTwitter();
        r.GetRewardInstagram();

        _f.NewScene();
        var (again, _) = Start();
        // Twitter and Instagram were claimed and stay hidden; Review and Youtube remain.
        Assert.Equal(new[] { false, true, false, true }, Array.ConvertAll(Buttons(again), b => b.ActiveSelf));
        Assert.True(again.communityText!.ActiveSelf);
        // Two claims at 25 make 50, and the restart pays nothing more.
        Assert.Equal(50, _f.Prefs.GetInt(PrefKeys.Coins));
    }

    [Fact]
    public void LastClaim_HidesTheInvitationAtOnce()
    {
        _f.Prefs.SetInt(PrefKeys.Twitter, 1);
        _f.Prefs.SetInt(PrefKeys.Review, 1);
        _f.Prefs.SetInt(PrefKeys.Instagram, 1);
        var (r, _) = Start();
        // Three claims are already stored, but Youtube is still open, so the invitation stays
        // until it is claimed.
        Assert.True(r.communityText!.ActiveSelf);
        r.GetRewardYoutube();

        Assert.False(r.communityText.ActiveSelf);
        // The count is 3 here although all four are claimed, so do not read it as the number still
        // open.
        Assert.Equal(3, r.RewardsCount);
    }

    public void Dispose() => _f.Dispose();
}

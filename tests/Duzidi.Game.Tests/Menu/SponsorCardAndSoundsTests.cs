/*
 * Checks the card shown during a sponsored ad and the sounds of the menu controls. The first test
 * follows one ad from request to close: showing it stops game time and music, the countdown earns
 * one reward, and the card's button ends it and restores both. The second feeds pointer events
 * straight to buttons and counts what UiSounds played.
 */
using Duzidi.Game.Menu;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Menu;

public class SponsorCardAndSoundsTests : IDisposable
{
    private readonly MenuFixture _f = new();

    /// <summary>
    /// Returns the first label whose text begins with the given words, or null. Inactive labels
    /// count as well, so a match does not prove that the text is visible; the tests check the
    /// card's active state separately.
    /// </summary>
    private static Label? FindLabel(SceneObject root, string startsWith)
    {
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels, includeInactive: true);
        foreach (var label in labels)
        {
            if (label.text.StartsWith(startsWith, StringComparison.Ordinal))
            {
                return label;
            }
        }

        return null;
    }

    [Fact]
    public void Card_ShowsTheCountdownAndHoldsTheGameWhileAnAdShows_AndItsButtonClosesTheAd()
    {
        var music = _f.Source("Music", MenuFixture.Clip("music", 30f));
        music.Play();
        // Never played, so it must still be silent after the ad: closing resumes what was playing
        // before, not every source in the scene.
        var idle = _f.Source("Idle");
        var view = _f.Obj("Sponsor").AddComponent<SponsorCardView>();
        var admob = _f.Obj("Ads").AddComponent<AdmobRewarded>();
        var rewards = 0;
        admob.rewardEvent.AddListener(() => rewards++);
        // The view has its card as first child once this frame has run, and the card starts
        // hidden.
        _f.Frames(1);
        var card = view.Transform.GetChild(0).SceneObject;
        Assert.False(card.ActiveSelf);

        _f.Scheduler.AdvanceSeconds(0.5);
        admob.ShowAd();
        _f.Frames(1);
        Assert.True(card.ActiveSelf);
        Assert.NotNull(FindLabel(view.SceneObject, "Reward in 5 s"));
        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        Assert.False(music.IsPlaying);

        // Time scale is 0 here, so the countdown cannot depend on scaled game time. Advancing the
        // scheduler by five seconds still earns the reward.
        _f.Scheduler.AdvanceSeconds(5);
        _f.Frames(1);
        // Earning the reward does not close the card; the player does that with the button below.
        Assert.True(card.ActiveSelf);
        Assert.NotNull(FindLabel(view.SceneObject, "Reward earned!"));
        Assert.Equal(1, rewards);

        card.GetComponentInChildren<Button>()!.Press();
        _f.Scheduler.AdvanceSeconds(0.1);
        _f.Frames(1);
        Assert.False(card.ActiveSelf);
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
        Assert.True(music.IsPlaying);
        Assert.False(idle.IsPlaying);
        // One request was for the ad just shown, the second prepares the next one.
        Assert.Equal(2, _f.Ads.RequestCount);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void UiSounds_PlayOnHoverAndPressOnce_AndNotForDisabledControls()
    {
        var sounds = _f.Obj("Sounds").AddComponent<UiSounds>();
        sounds.hoverClip = MenuFixture.Clip("hover");
        sounds.pressClip = MenuFixture.Clip("press");
        var live = _f.Obj("Live").AddComponent<Button>();
        var off = _f.Obj("Off").AddComponent<Button>();
        off.interactable = false;
        _f.Frames(1);
        // Handlers are called directly, so the test covers the reaction to an event and not the
        // hit test that would deliver it.
        off.OnPointerEnter(new PointerEventData());
        off.OnPointerDown(new PointerEventData());
        _f.Frames(1);
        Assert.Equal(0, sounds.PlayedCount);

        live.OnPointerEnter(new PointerEventData());
        _f.Frames(2);
        Assert.Equal(1, sounds.PlayedCount);
        Assert.Same(sounds.hoverClip, sounds.LastPlayed);

        live.OnPointerDown(new PointerEventData());
        // Extra frames would reveal a sound that repeats while the button is held.
        _f.Frames(3);
        Assert.Equal(2, sounds.PlayedCount);
        Assert.Same(sounds.pressClip, sounds.LastPlayed);

        live.OnPointerUp(new PointerEventData());
        _f.Frames(1);
        Assert.Equal(2, sounds.PlayedCount);
    }

    public void Dispose() => _f.Dispose();
}

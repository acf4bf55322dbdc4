/*
 * Checks the remote that stuns the stalkers: a charged press stuns them and spends the charge, and
 * a rewarded ad restores it. Remote builds the stalkers, the game state hub and the controller
 * object in a MenuFixture scene, and each test then presses through PauseEntity. Game time moves
 * with Seconds and Frames, while the ad side is moved on through the fixture's Scheduler. Icon,
 * collar colour, stalker state and sound count show which branch a press took.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Flow;
using Duzidi.Game.Menu;
using Duzidi.Game.Player;
using Duzidi.Game.Tests.Menu;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Game.Tests.Entities;

public class RemoteControllerTests : IDisposable
{
    private readonly MenuFixture _f = new();
    private readonly Material _collar = new("Collar");
    private readonly List<SmartFollower> _stalkers = new();
    private SceneObject? _noAdsInfo;

    private SmartFollower Stalker(string name)
    {
        var obj = _f.Obj(name);
        obj.Tag = "Enemy";
        var follower = obj.AddComponent<SmartFollower>();
        // The follower is disabled because the tests need only its state and voice pitch, which
        // they read after the remote has acted.
        follower.Enabled = false;
        follower.voiceSource = _f.Source(name + " Voice");
        _stalkers.Add(follower);
        return follower;
    }

    /// <summary>
    /// Stalkers and hub are created before the remote, so they already exist when it starts up.
    /// With zero stalkers the remote has nothing to pause.
    /// </summary>
    private (RemoteControllerAI Remote, AdmobRewarded Ads, Item Item) Remote(int stalkers = 2)
    {
        for (var i = 0; i < stalkers; i++)
        {
            Stalker("Mirna " + i);
        }

        var hub = _f.Obj("Game State").AddComponent<GameStateManager>();
        hub.Enabled = false;
        _noAdsInfo = _f.Obj("No Ads", active: false);
        hub.noAdsInfo = _noAdsInfo;

        RemoteControllerAI remote;
        AdmobRewarded ads;
        Item item;
        // Activation is held back until the block ends, so the item, the ad component and the
        // remote start with their fields and the reward listener in place.
        using (_f.Scene.DeferActivation())
        {
            var obj = _f.Obj("Mirna Controller");
            item = obj.AddComponent<Item>();
            item.Enabled = false;
            item.itemIcon = "remote_scene_icon";
            ads = obj.AddComponent<AdmobRewarded>();
            remote = obj.AddComponent<RemoteControllerAI>();
            remote.collarMat = _collar;
            remote.active = "remote_active";
            remote.reset = "remote_reset";
            remote.noAction = "remote_wait";
            remote._volume = 0.8f;
            remote.pauseStart = MenuFixture.Clip("start");
            remote.pauseEnd = MenuFixture.Clip("end");
            remote.error = MenuFixture.Clip("error");
            // This link is what recharges the remote: when the ad component raises its reward,
            // Reset runs.
            ads.rewardEvent.AddListener(remote.Reset);
        }

        _f.Frames(1);
        return (remote, ads, item);
    }

    /// <summary>
    /// Counts one-shots still playing, not all that were started, so tests compare it over a short
    /// span.
    /// </summary>
    private int PointSounds => AudioModule.Of(_f.Engine).Mixer.ActivePointOneShots;

    [Fact]
    public void Cycle_ChargedPausingSpentAdRecharged()
    {
        var (remote, ads, item) = Remote();
        Assert.Equal(RemoteControllerAI.CollarGreen, _collar.Color);
        Assert.Equal(2, remote.entities.Length);

        remote.PauseEntity();
        Assert.All(_stalkers, s => Assert.Equal(SmartFollower.IFollowerStates.Stunned, s.currenState));
        Assert.Equal(RemoteControllerAI.CollarRed, _collar.Color);
        Assert.Equal("remote_wait", item.itemIcon);
        Assert.True(remote.aiStunned);
        Assert.False(remote.isActive);
        Assert.Contains("Control", _f.Lines);
        Assert.Equal(1, PointSounds);

        // The second press comes 10 s into the stun and must not restart it: after 5.1 s more,
        // 15.1 s from the first press, the stalkers are patrolling again.
        _f.Seconds(10f);
        remote.PauseEntity();
        Assert.True(remote.aiStunned);
        _f.Seconds(5.1f);
        Assert.All(_stalkers, s => Assert.Equal(SmartFollower.IFollowerStates.Patrol, s.currenState));
        Assert.All(_stalkers, s => Assert.Equal(1.1f, s.voiceSource!.Pitch));
        Assert.False(remote.aiStunned);
        Assert.Equal(RemoteControllerAI.CollarGreen, _collar.Color);
        Assert.Equal("remote_reset", item.itemIcon);

        // With the charge spent, this press must show an ad and leave the stalkers patrolling.
        _f.Scheduler.AdvanceSeconds(0.5);
        remote.PauseEntity();
        Assert.NotNull(_f.Ads.Showing);
        Assert.All(_stalkers, s => Assert.Equal(SmartFollower.IFollowerStates.Patrol, s.currenState));
        // The ad runs on scheduler time, and a game frame follows before the recharge is checked.
        _f.Scheduler.AdvanceSeconds(6);
        _f.Frames(1);
        Assert.True(remote.isActive);
        Assert.Equal("remote_active", item.itemIcon);

        remote.PauseEntity();
        Assert.True(remote.aiStunned);
        Assert.All(_stalkers, s => Assert.Equal(SmartFollower.IFollowerStates.Stunned, s.currenState));
    }

    [Fact]
    public void SpentRemote_ShowsTheNoAdNotice_OfflineOrWithoutAnAd()
    {
        // Set before the remote is built, so its ad component starts up offline and reports no
        // ads.
        _f.Online = false;
        var (remote, ads, _) = Remote();
        _f.Scheduler.AdvanceSeconds(1);
        Assert.True(ads.noAds);
        remote.PauseEntity();
        _f.Seconds(15.1f);
        // Taken after the stun so that only the later presses count: the offline one adds no
        // sound, the online one without an ad adds one.
        var sounds = PointSounds;

        remote.PauseEntity();
        Assert.True(_noAdsInfo!.ActiveSelf);
        Assert.Null(_f.Ads.Showing);
        Assert.Equal(sounds, PointSounds);

        // The notice is hidden again, so the next check proves that the second press shows it
        // anew.
        _noAdsInfo.SetActive(false);
        _f.Online = true;
        remote.PauseEntity();
        Assert.True(_noAdsInfo.ActiveSelf);
        Assert.Null(_f.Ads.Showing);
        Assert.Equal(sounds + 1, PointSounds);
    }

    [Fact]
    public void ChargedRemote_WithoutStalkers_DoesNothingAndKeepsItsCharge()
    {
        var (remote, _, item) = Remote(stalkers: 0);
        remote.PauseEntity();

        Assert.True(remote.isActive);
        Assert.False(remote.aiStunned);
        // The icon is still the one set on the item, which shows that the press did not swap it
        // for a remote icon.
        Assert.Equal("remote_scene_icon", item.itemIcon);
        Assert.Equal(RemoteControllerAI.CollarGreen, _collar.Color);
        Assert.Equal(0, PointSounds);
    }

    public void Dispose() => _f.Dispose();
}

/*
 * Checks how the state hub handles damage, game over, revival and the coin window, mostly by
 * stepping to just before and just after each delayed effect. A lethal hit leads to game over 3
 * seconds later, and about 2 seconds after that comes either a revive or the "GameOver" scene.
 * Simple cases use a bare fixture with a built hub, while those that involve the camera rig or the
 * player's body use the player fixture. Order matters in these tests, since the expected times add
 * up from one step to the next.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Tests.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Flow;

public class GameStateTests
{
    /// <summary>
    /// Health starts at 100 and is not held at zero. "40,40,20" goes 60, 20, 0, so the hit at index
    /// 2 is lethal; "30,100" goes 70, -30; "100,100,10" is lethal at index 0 and still drops to
    /// -110.
    /// </summary>
    [Theory]
    [InlineData("40,40,20", 0f, 2)]
    [InlineData("30,100", -30f, 1)]
    [InlineData("100,100,10", -110f, 0)]
    public void GetDamage_SchedulesOneGameOver_FromTheFirstLethalHit(string hits, float health, int lethalAt)
    {
        using var f = new GameFixture();
        var state = f.State();
        f.Frames(1);
        var damage = hits.Split(',').Select(int.Parse).ToArray();
        for (var i = 0; i < damage.Length; i++)
        {
            state.GetDamage(damage[i]);
            // The count stays at 1 for hits after the lethal one, which shows that they do not
            // schedule a second game over.
            Assert.Equal(i >= lethalAt ? 1 : 0, f.Scene.DelayedCalls.PendingCount);
            f.Seconds(0.5f);
        }

        Assert.Equal(health, state.currentHealth);
        // The loop has already spent half a second on each hit from the lethal one on. With three
        // such hits that is 1.5 seconds, so 1.4 more are stepped here to stop at 2.9, and the next
        // 0.2 pass the 3 second mark.
        f.Seconds(3f - (0.5f * (damage.Length - lethalAt)) - 0.1f);
        Assert.False(state._gameOverUI!.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(state._gameOverUI.ActiveSelf);
        Assert.True(state.isGameOver);
    }

    [Theory]
    [InlineData(40, "GetDamage")]
    [InlineData(100, "Killed")]
    public void GetDamage_PlaysTheOverlay_AndTheCameraOnlyForOrdinaryHits(int hit, string overlay)
    {
        using var p = new PlayerFixture();
        var state = p.State;
        var ui = p.Scene.CreateObject("Damage");
        state.damageUI = ui.AddComponent<Duzidi.Platform.UI.Image>();
        ui.AddComponent<Duzidi.Platform.Animation.Animator>().Controller = p.Controller("DamageOverlay");
        p.Frames(1);
        state.GetDamage(hit);
        Assert.Equal(overlay, ui.GetComponent<Duzidi.Platform.Animation.Animator>()!.GetCurrentStateInfo(0).Name);
        // The hit of 100 is the lethal row: the overlay plays "Killed" and the camera rig must
        // stay out of its "GetDamage" state.
        Assert.Equal(hit != 100, p.Rig.GetCurrentStateInfo(0).IsName("GetDamage"));
    }

    [Fact]
    public void GetDamage_ChangesNothing_WhileTheGameOverOverlayShows()
    {
        using var f = new GameFixture();
        var state = f.State();
        f.Frames(1);
        // Showing the overlay by hand is enough to block damage, so the hit of 100 neither lowers
        // health nor schedules a game over.
        state._gameOverUI!.SetActive(true);
        state.GetDamage(100);
        Assert.Equal(100f, state.currentHealth);
        Assert.Equal(0, f.Scene.DelayedCalls.PendingCount);
    }

    [Fact]
    public void DeathRoad_RevivesOnce_ThenLoadsGameOver()
    {
        using var p = new PlayerFixture();
        p.RegisterScenes("GameOver");
        var logs = p.Logs();
        var state = p.State;
        // p.State is the fixture's own hub, while p.State() builds a second one. The second only
        // lends its overlays and labels to the first, which is the hub under test.
        var flow = p.State();
        state.damageUI = flow.damageUI;
        state._gameOverUI = flow._gameOverUI;
        state.reviveUI = flow.reviveUI;
        state.dayCount = flow.dayCount;
        state._noAction = flow._noAction;
        // One revive is available, so the first death revives and the second ends the game.
        state.possibleRespawn = 1;
        p.Loader(l => l.fadeAtStart = false);
        var stalker = p.Stalker("Mirna", new Vector3(25f, 0f, 25f), SmartFollower.IFollowerStates.Stunned);
        stalker._pl = p.Motor;
        p.Prefs().SetInt(PrefKeys.FreeButtons, 1);
        p.Frames(2);

        // Player and stalker are both moved off their start positions, so the later checks can
        // tell that the revive really put them back.
        p.Motor.TeleportTo(new Vector3(3f, 0.05f, 2f));
        stalker.Transform.Position = new Vector3(20f, 0f, 20f);
        p.Motor.isAttacked = true;
        p.Motor.attackingEntity = stalker.SceneObject;
        state.DisableActions();
        state.GetDamage(100);
        p.Seconds(3.05f);
        Assert.True(state.isGameOver);
        // A time scale of zero during game over must be set back to 1 within one frame, otherwise
        // the delays that follow could not be relied on.
        p.Engine.Time.TimeScale = 0f;
        p.Frames(1);
        Assert.Equal(1f, p.Engine.Time.TimeScale);

        // The revive is due about 2 seconds after game over: it has not happened after 1.9 seconds
        // and has after 2.05.
        p.Seconds(1.9f);
        Assert.False(logs.Contains(LogLevel.Info, "Revive"));
        p.Seconds(0.15f);
        Assert.True(logs.Contains(LogLevel.Info, "Revive"));
        Assert.Equal("0", state.dayCount!.text);
        Assert.Equal(100f, state.currentHealth);
        Assert.InRange(Vector3.Distance(p.Body.Transform.Position, p.Motor.startPos), 0f, 0.05f);
        Assert.False(state._gameOverUI!.ActiveSelf);
        Assert.False(state._noAction!.ActiveSelf);
        Assert.True(state.reviveUI!.ActiveSelf);
        Assert.False(state.isGameOver);
        Assert.False(p.Motor.isAttacked);
        Assert.Null(p.Motor.attackingEntity);
        // The stalker is not reset together with the player. It is still stunned here and has
        // returned to patrol at its start half a second later.
        Assert.Equal(SmartFollower.IFollowerStates.Stunned, stalker.currenState);

        p.Seconds(0.5f);
        Assert.Equal(SmartFollower.IFollowerStates.Patrol, stalker.currenState);
        Assert.Equal(new Vector3(25f, 0f, 25f), stalker.Transform.Position);

        // No revive is left now. Game over clears the FreeButtons preference first, and the scene
        // change follows about 2 seconds later.
        state.GetDamage(100);
        p.Seconds(3.05f);
        Assert.Equal(0, p.Prefs().GetInt(PrefKeys.FreeButtons, 1));
        p.Seconds(2.1f);
        Assert.Equal("GameOver", p.Scene.Name);
    }

    [Fact]
    public void Revive_WithNoneLeft_GoesBelowZero()
    {
        using var f = new GameFixture();
        var state = f.State();
        state.possibleRespawn = 0;
        f.Frames(1);
        state.Revive();
        f.Seconds(2.1f);
        // Revive takes one from the count without checking it, so 0 becomes -1 and the label shows
        // the same number.
        Assert.Equal(-1, state.possibleRespawn);
        Assert.Equal("-1", state.dayCount!.text);
    }

    [Fact]
    public void Revive_StartedAgain_AllocatesNothing_AndOneStartedDuringAnotherRunsToo()
    {
        using var f = new GameFixture();
        var state = f.State();
        state.possibleRespawn = 4;
        f.Frames(1);
        // This first run takes any one-time costs, so the measurement below sees only what a
        // repeated start allocates.
        state.Revive();
        f.Seconds(3f);
        Assert.Equal(3, state.possibleRespawn);

        var before = GC.GetAllocatedBytesForCurrentThread();
        state.Revive();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        // Two revives overlap here, started one second apart and each taking 2 seconds. The
        // earlier ends at 2.0, turning 3 into 2 by the check at 2.1; the later ends at 3.0,
        // turning 2 into 1 by the check at 3.1.
        f.Seconds(1f);
        state.Revive();
        f.Seconds(1.1f);
        Assert.Equal(2, state.possibleRespawn);
        f.Seconds(1f);
        Assert.Equal(1, state.possibleRespawn);
        Assert.Equal("1", state.dayCount!.text);
    }

    [Theory]
    [InlineData(true, 24)]
    [InlineData(false, 12)]
    public void CoinWindow_GrantsOnce_ThenLeavesForTheLevelSelection(bool doubled, int granted)
    {
        using var f = new GameFixture();
        f.RegisterScenes("MainMenu(Level Selection)");
        var state = f.State();
        var loader = f.Loader(l => l.fadeAtStart = false);
        f.Prefs().SetInt(PrefKeys.Coins, 5);
        state.moneyInGame = 12;
        f.Frames(1);
        state.ShowDoubleCoinRequest();
        Assert.True(state._doubleCoinUI!.ActiveSelf);
        // The window offers the doubled amount, 2 times 12.
        Assert.Equal("X 24", state._coinText!.text);

        if (doubled)
        {
            state.AddDoubleCoin();
        }
        else
        {
            state.RefuseCoin();
        }

        // Once an answer is given, both further calls must do nothing. Coins end at 5 + 24 = 29 or
        // 5 + 12 = 17, with no second grant.
        state.AddDoubleCoin();
        state.RefuseCoin();
        Assert.Equal(5 + granted, f.Prefs().GetInt(PrefKeys.Coins));
        Assert.False(state._doubleCoinUI.ActiveSelf);
        Assert.True(state._coinObtainedWindow!.ActiveSelf);
        Assert.Equal(granted.ToString(System.Globalization.CultureInfo.InvariantCulture), state._coinObtained!.text);

        // The fade starts 4 seconds after the answer, so it is still clear at 3.9 and running at
        // 4.1; the scene has changed 2.1 seconds later.
        f.Seconds(3.9f);
        Assert.Equal("Clear", loader.FadeState());
        f.Seconds(0.2f);
        Assert.Equal("FadeIn", loader.FadeState());
        f.Seconds(2.1f);
        Assert.Equal("MainMenu(Level Selection)", f.Scene.Name);
    }

    [Fact]
    public void ShowDoubleCoinRequest_WithNoMoney_LoadsTheMenuWithoutAWindow()
    {
        using var f = new GameFixture();
        f.RegisterScenes("MainMenu");
        var state = f.State();
        f.Loader(l => l.fadeAtStart = false);
        f.Frames(1);
        // With nothing earned there is no offer to show, and the load goes to "MainMenu" instead
        // of the level selection.
        state.ShowDoubleCoinRequest();
        Assert.False(state._doubleCoinUI!.ActiveSelf);
        f.Seconds(2.1f);
        Assert.Equal("MainMenu", f.Scene.Name);
    }
}

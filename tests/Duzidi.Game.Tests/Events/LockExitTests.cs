/*
 * Checks the way out of a level: counting down the exit's locks, the escape that follows the last
 * one, and the release of a single padlock. Level() prepares a scene with preferences, a stalker
 * known to the spawner and an exit, then runs a frame. An escape writes its results to preferences
 * at once, while the "Ending" scene arrives about two seconds later, so the tests check the two
 * separately.
 */
using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Game.Flow;
using Duzidi.Game.Tests.Flow;
using Duzidi.Platform.Content;
using Duzidi.Platform.Physics;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Events;

public class LockExitTests
{
    private static (GameFixture F, Exit Exit, GameStateManager State, Duzidi.Game.Entities.SmartFollower Stalker) Level(int mode)
    {
        var f = new GameFixture();
        f.RegisterScenes("Ending");
        // Preferences are written before the state manager is created and the first frame runs, so
        // components that read them at start see the chosen mode.
        f.Prefs().SetInt(PrefKeys.GameMode, mode);
        f.Prefs().SetInt(PrefKeys.FreeButtons, 1);
        var state = f.State();
        var spawner = f.Scene.CreateObject("Spawner").AddComponent<ObjectsSpawner>();
        var stalker = f.Stalker("Mirna", Vector3.Zero);
        spawner.mirna = stalker;
        f.Loader(l => l.fadeAtStart = false);
        var exit = f.Scene.CreateObject("Exit").AddComponent<Exit>();
        f.Frames(1);
        return (f, exit, state, stalker);
    }

    /// <summary>
    /// Two removals leave one of three locks and must have no side effects yet. The third disables
    /// the stalker, stores the reward of 50 for mode 2, clears FreeButtons and saves the 17 coins.
    /// </summary>
    [Fact]
    public void RemoveLock_CountsDown_ThenTheLastOneEscapes()
    {
        var (f, exit, state, stalker) = Level(mode: 2);
        using var _ = f;
        state.moneyInGame = 17;
        exit.RemoveLock(1);
        exit.RemoveLock(1);
        Assert.Equal(1, exit.locksAmount);
        Assert.True(stalker.SceneObject.ActiveSelf);
        Assert.Equal(0, f.Prefs().GetInt(PrefKeys.EscapeReward));
        Assert.Equal(1, f.Prefs().GetInt(PrefKeys.FreeButtons));
        exit.RemoveLock(1);
        Assert.False(stalker.SceneObject.ActiveSelf);
        Assert.Equal(50, f.Prefs().GetInt(PrefKeys.EscapeReward));
        Assert.Equal(0, f.Prefs().GetInt(PrefKeys.FreeButtons));
        Assert.Equal(17, f.Prefs().GetInt(PrefKeys.MoneyInGame));
        f.Seconds(2.1f);
        Assert.Equal("Ending", f.Scene.Name);
        Assert.Equal(50, f.Prefs().GetInt(PrefKeys.EscapeReward));
    }

    [Fact]
    public void RemoveLock_BeyondTheCount_EscapesAtOnce_AndLeavesZero()
    {
        var (f, exit, _, _) = Level(mode: 0);
        using var __ = f;
        // Five removals from three locks must stop at 0 rather than reach -2.
        exit.RemoveLock(5);
        Assert.Equal(0, exit.locksAmount);
        // The default of -1 tells a stored zero from a key that was not written.
        Assert.Equal(0, f.Prefs().GetInt(PrefKeys.EscapeReward, -1));
        Assert.Equal(0, f.Prefs().GetInt(PrefKeys.MoneyInGame, -1));
        f.Seconds(2.1f);
        Assert.Equal("Ending", f.Scene.Name);
    }

    [Fact]
    public void Unlock_ReleasesTheLockRunsItsEventAndTakesItOutOfPlay()
    {
        using var f = new GameFixture();
        var obj = f.Box("Padlock", new Vector3(0f, 2f, 0f), new Vector3(0.2f, 0.2f, 0.2f), layer: 9, tag: "LockEvent");
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var lockEvent = obj.AddComponent<LockEvent>();
        lockEvent.unlockEvent = new SceneEvent();
        var opened = 0;
        lockEvent.unlockEvent.AddListener(() => opened++);
        f.Frames(1);
        lockEvent.Unlock();
        Assert.False(body.IsKinematic);
        Assert.Equal(1, opened);
        Assert.Equal(("Untagged", 0), (obj.Tag, obj.Layer));
        // The kinematic body hung at a height of 2; dropping below 1.5 proves that physics has
        // taken over.
        f.Seconds(0.5f);
        Assert.True(obj.Transform.Position.Y < 1.5f);
    }
}

/*
 * Checks the general-purpose actions that scene events trigger: calling stalkers, moving the event
 * object, changing player, gun and preference state, pushing a body and opening a web address.
 * Tests that need the call indicator or a known position start from Scene(), which puts the event
 * at Here. The others build their own fixture. A frame runs before the action in each test, so
 * that components have started and captured their initial state.
 */
using System.Diagnostics;
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Events;
using Duzidi.Game.Tests.Flow;
using Duzidi.Game.Tests.Player;
using Duzidi.Platform.App;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Events;

public class BaseEventTests
{
    /// <summary>
    /// The three coordinates differ from each other and from zero, so a checkpoint equal to Here
    /// can't be mistaken for the untouched default of Vector3.Zero.
    /// </summary>
    private static readonly Vector3 Here = new(2f, 3f, 4f);

    /// <summary>
    /// The caller takes ownership of the fixture and has to dispose it; deconstructing the tuple
    /// does not, hence the extra using declaration in each test.
    /// </summary>
    private static (GameFixture F, BaseEvent Event, Duzidi.Game.Flow.GameStateManager State) Scene()
    {
        var f = new GameFixture();
        var state = f.State();
        var obj = f.Scene.CreateObject("Event");
        obj.Transform.Position = Here;
        return (f, obj.AddComponent<BaseEvent>(), state);
    }

    /// <summary>
    /// The two stalkers named Mirna start in different states, and both must react: each gets its
    /// own log line, and the one in Check goes over to Hunt. The one with another name keeps its
    /// zero checkpoint.
    /// </summary>
    [Fact]
    public void CallEntity_CallsEveryStalkerOfThatName_AndShowsTheIndicator()
    {
        var (f, ev, state) = Scene();
        using var _ = f;
        var logs = f.Logs();
        var patrolling = f.Stalker("Mirna", Vector3.Zero);
        var checking = f.Stalker("Mirna", Vector3.One, SmartFollower.IFollowerStates.Check);
        var other = f.Stalker("Other", Vector3.One);
        f.Frames(1);
        ev.CallEntity("Mirna");
        Assert.Equal(Here, patrolling.currentCheckpoint);
        Assert.Equal(SmartFollower.IFollowerStates.Hunt, checking.currenState);
        Assert.Equal(Vector3.Zero, other.currentCheckpoint);
        Assert.Equal(2, logs.Lines.Count(l => l.Message == "Called -> Mirna"));
        Assert.True(state.entityCallUI!.ActiveSelf);
    }

    /// <summary>
    /// The indicator depends on whether any stalker is in the scene, not on whether the name
    /// matched: "Other" alone is enough to show it when "Nobody" is called.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void CallEntity_WithNoMatch_ShowsTheIndicatorOnlyWhenAStalkerExists(bool stalkerExists, bool indicator)
    {
        var (f, ev, state) = Scene();
        using var _ = f;
        if (stalkerExists)
        {
            f.Stalker("Other", Vector3.Zero);
        }

        f.Frames(1);
        ev.CallEntity("Nobody");
        Assert.Equal(indicator, state.entityCallUI!.ActiveSelf);
    }

    /// <summary>
    /// Both stalkers share x and z, so height alone separates them. In the last row they stand at 6
    /// and 0 while the event is at 3; both gaps are 3 and the tie goes to the first.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4f, "A")]
    [InlineData(4f, 0.5f, "B")]
    [InlineData(3f, -3f, "A")]
    public void CallNearestEntity_ComparesTheHeightsOfTheFirstTwo(float first, float second, string called)
    {
        var (f, ev, state) = Scene();
        using var _ = f;
        var logs = f.Logs();
        var a = f.Stalker("A", new Vector3(0f, Here.Y + first, 0f));
        var b = f.Stalker("B", new Vector3(0f, Here.Y + second, 0f));
        f.Frames(1);
        ev.CallNearestEntity();
        Assert.Equal(called == "A" ? Here : Vector3.Zero, a.currentCheckpoint);
        Assert.Equal(called == "B" ? Here : Vector3.Zero, b.currentCheckpoint);
        Assert.True(logs.Contains(LogLevel.Info, "Called -> " + called));
        Assert.True(state.entityCallUI!.ActiveSelf);
    }

    [Fact]
    public void SetRandomPos_MovesToAMatchingMarker_OrStays()
    {
        var (f, ev, _) = Scene();
        using var __ = f;
        var positions = new[] { new Vector3(10f, 0f, 0f), new Vector3(20f, 0f, 0f) };
        // Two markers carry the name to look for and the third a different one, so landing on x =
        // 30 would mean the name filter failed.
        foreach (var (p, name) in positions.Zip(new[] { "Key", "Key" }).Append((new Vector3(30f, 0f, 0f), "Gun")))
        {
            var marker = f.Scene.CreateObject("Marker");
            marker.Tag = "ItemPosition";
            marker.Transform.Position = p;
            marker.AddComponent<RandomPosition>()._itemName = name;
        }

        var rotation = ev.Transform.Rotation;
        f.Frames(1);
        // A name without a marker leaves the event where it is, which must be checked before the
        // successful move changes the position.
        ev.SetRandomPos("Nothing");
        Assert.Equal(Here, ev.Transform.Position);
        ev.SetRandomPos("Key");
        Assert.Contains(ev.Transform.Position, positions);
        Assert.Equal(rotation, ev.Transform.Rotation);
    }

    /// <summary>
    /// Position is restored in local space but rotation in world space. With the parent at (5, 0,
    /// 0) and turned 90 degrees about Y, the local offset (1, 0, 0) becomes (0, 0, -1), giving (5,
    /// 0, -1) in the world. The child's world angle still returns to 30, whatever the parent's
    /// turn.
    /// </summary>
    [Fact]
    public void SetPositionAndRotation_RestoreTheFirstFrame_PositionInTheParentsSpace()
    {
        using var f = new GameFixture();
        var parent = f.Scene.CreateObject("Parent");
        var obj = f.Scene.CreateObject("Child", parent.Transform);
        obj.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        obj.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        var ev = obj.AddComponent<BaseEvent>();
        f.Frames(1);
        parent.Transform.Position = new Vector3(5f, 0f, 0f);
        parent.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        // Displaces the child as well, so the assertion can't pass merely because its local
        // position was left alone.
        obj.Transform.LocalPosition = new Vector3(7f, 7f, 7f);
        ev.SetPosition();
        ev.SetRotation();
        Assert.Equal(new Vector3(1f, 0f, 0f), obj.Transform.LocalPosition);
        Assert.InRange(Vector3.Distance(obj.Transform.Position, new Vector3(5f, 0f, -1f)), 0f, 1e-4f);
        Assert.Equal(30f, obj.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void SmallActions_ActOnTheScenesObjects()
    {
        using var p = new PlayerFixture();
        var gunObj = p.Scene.CreateObject("Gun");
        var gun = gunObj.AddComponent<Duzidi.Game.Player.Gun>();
        var stalker = p.Stalker("Mirna", Vector3.Zero);
        var ev = p.Scene.CreateObject("Event").AddComponent<BaseEvent>();
        p.Frames(1);
        ev.AddAmmo(3);
        ev.SetPrefBool("Unlocked");
        ev.DisableAI();
        ev.AddMotherBlessing();
        Assert.Equal(3, gun.ammoCount);
        Assert.Equal(1, p.Prefs().GetInt("Unlocked"));
        Assert.False(stalker.SceneObject.ActiveSelf);
        Assert.True(p.Actions.doubleCoins);
    }

    [Fact]
    public void Push_MovesTheBodyTowardThePlayer()
    {
        using var p = new PlayerFixture();
        var box = p.Box("Crate", new Vector3(4f, 0.6f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var body = box.AddComponent<Rigidbody>();
        // Without gravity, the push is what has to account for the body's motion along X.
        body.UseGravity = false;
        var ev = box.AddComponent<BaseEvent>();
        p.Frames(1);
        ev.Push(50f);
        // The push shows up as velocity once physics has stepped, so a few frames run before the
        // reading.
        p.Frames(3);
        Assert.True(body.Velocity.X < -0.1f, $"velocity {body.Velocity}");
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void LoadUrl_OpensTheAddress_OnlyWhileTheNetworkIsReachable(bool online, int opened)
    {
        var (f, ev, _) = Scene();
        using var __ = f;
        var starter = new RecordingStarter();
        // Swapping the process starter for a recorder lets the launcher run its real logic without
        // opening a browser on the test machine.
        f.Engine.SetService(new UrlLauncher(starter, HostPlatform.Linux, Log.Silent()));
        f.Network(online);
        f.Frames(1);
        ev.LoadUrl("https://example.org/community");
        Assert.Equal(opened, starter.Started.Count);
        // This passes trivially when nothing was started; the count above is what covers the
        // offline row.
        Assert.All(starter.Started, s => Assert.Contains("https://example.org/community", s.ArgumentList));
    }

    private sealed class RecordingStarter : IProcessStarter
    {
        public List<ProcessStartInfo> Started { get; } = new();

        public void Start(ProcessStartInfo startInfo) => Started.Add(startInfo);
    }
}

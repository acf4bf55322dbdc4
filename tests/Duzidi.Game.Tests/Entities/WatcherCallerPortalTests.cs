/*
 * Covers three scene helpers that work with the stalkers or react to the player: a watcher that
 * wakes while looked at, a breakable figure that calls a stalker, and a portal that moves one.
 * Watcher builds the looked-at creature with its parts split over a root and a child body, and
 * most watcher tests report its visibility by hand. The figure and portal tests build real
 * stalkers and read their state to see who was called or moved. Delayed effects are checked on
 * both sides of their time limit.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Tests.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Physics;
using Xunit;

namespace Duzidi.Game.Tests.Entities;

public sealed class WatcherCallerPortalTests : IDisposable
{
    private readonly PlayerFixture _f = new(seed: 17, build: false);

    public void Dispose() => _f.Dispose();

    /// <summary>A watcher <paramref name="distance"/> ahead of the player's camera, awake (its finished flag cleared).</summary>
    private SlenderEntity Watcher(float distance)
    {
        var root = _f.Scene.CreateObject("Watcher");
        root.Transform.Position = new Vector3(0f, 0f, distance);
        var ik = root.AddComponent<HumanIK>();
        // This flag marks a watcher that has already finished; if it stayed set, the creature
        // would not react to being looked at.
        ik._ragdoll.ragdoolEnabled = false;
        ik._headIK.weight = 0f;
        // The animator and the head control sit on the root while the watcher component is on the
        // child below, so it has to find them on its parent.
        root.AddComponent<Animator>().Controller = _f.Controller("Watcher");
        var body = _f.Scene.CreateObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
        var sound = body.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.Clip = CreatureKit.Clip("gaze", 3f);
        sound.Loop = true;
        var watcher = body.AddComponent<SlenderEntity>();
        watcher.lookSound = sound;
        watcher.obstructionMask = PhysicsLayers.MaskOf(PhysicsLayers.Walls);
        // The template is stored under the key Call, but the object made from it is named Watcher
        // Call, and the release test searches for that name.
        _f.Content.Templates.AddText("Call", """{ "name": "Watcher Call" }""", "test");
        watcher.callPrefab = _f.Content.Templates.TryGet("Call");
        return watcher;
    }

    /// <summary>
    /// Activation rises by about half a unit each second and is copied to both sound volume and
    /// head weight. When it reaches 1 the call object appears, the finished flag is set and
    /// activation drops to 0.
    /// </summary>
    [Fact]
    public void Watcher_InClearView_WakesOverTwoSeconds_ReleasesOnce_AndNeverReactsAgain()
    {
        SlenderEntity w = null!;
        _f.Build(() => w = Watcher(14f));
        // There is no renderer in this scene, so the visibility message is sent by hand.
        w.OnBecameVisible();

        _f.Seconds(1f);
        Assert.Equal(0.5f, w.activation, 1);
        Assert.Equal(w.activation, w.lookSound!.Volume, 4);
        Assert.Equal(w.activation, w._ik!._headIK.weight, 4);
        Assert.True(w.lookSound.IsPlaying);

        _f.Seconds(1.05f);
        Assert.NotNull(_f.Scene.Find("Watcher Call"));
        Assert.True(w._ik._ragdoll.ragdoolEnabled);
        Assert.Equal(0f, w.activation);
        Assert.False(w.lookSound.IsPlaying);

        // The watcher is still in view during this second, so the finished flag is what keeps it
        // silent.
        _f.Seconds(1f);
        Assert.Equal(0f, w.activation);
        Assert.False(w.lookSound.IsPlaying);
    }

    /// <summary>
    /// Activation falls as fast as it rises: one second up to about 0.5, one second back down,
    /// stopping at exactly 0.
    /// </summary>
    [Fact]
    public void Watcher_LookedAtForASecondThenIgnoredForOne_IsBackAtZero_AndAWallCountsAsLookingAway()
    {
        SlenderEntity w = null!;
        SceneObject wall = null!;
        _f.Build(() =>
        {
            w = Watcher(8f);
            wall = _f.Box("Wall", new Vector3(0f, 1.5f, 4f), new Vector3(4f, 3f, 0.2f), PhysicsLayers.Walls);
            // The wall exists from the start but is inactive, so the first half of the test has a
            // clear view.
            wall.SetActive(false);
        });
        w.OnBecameVisible();
        _f.Seconds(1f);
        w.OnBecameInvisible();
        _f.Seconds(1f);
        Assert.Equal(0f, w.activation);

        w.OnBecameVisible();
        _f.Seconds(0.5f);
        // The watcher still counts as visible here; the blocked line of sight alone makes
        // activation fall. Half a second up and half a second down may differ by a frame, hence
        // the loose comparison.
        wall.SetActive(true);
        _f.Seconds(0.5f);
        Assert.Equal(0f, w.activation, 1);
    }

    /// <summary>
    /// Sixteen units lies beyond the limit of fifteen, while the waking test uses fourteen. Being
    /// in view is not enough at this distance, and the animator is switched off as well.
    /// </summary>
    [Fact]
    public void Watcher_BeyondFifteenUnits_IsSilentWithItsAnimationOff()
    {
        SlenderEntity w = null!;
        _f.Build(() => w = Watcher(16f));
        w.OnBecameVisible();

        _f.Seconds(1f);

        Assert.Equal(0f, w.activation);
        Assert.False(w.lookSound!.IsPlaying);
        Assert.False(w.anim!.Enabled);
    }

    /// <summary>
    /// With a real mesh six units ahead, the visibility message has to come from rendering and not
    /// from the test.
    /// </summary>
    [Fact]
    public void Watcher_IsReportedVisible_ByTheRenderersView()
    {
        SlenderEntity w = null!;
        _f.Build(() =>
        {
            w = Watcher(6f);
            var renderer = w.SceneObject.AddComponent<MeshRenderer>();
            renderer.Mesh = MeshFactory.Box(new Vector3(0.5f, 1.8f, 0.3f));
        });

        _f.Frames(2);

        Assert.True(w.inView);
    }

    /// <summary>
    /// The pieces are held kinematic until the call and let go at once. The sound starts after
    /// soundOffset, 0.5 seconds here, and the pieces freeze again about two seconds after the call.
    /// </summary>
    [Fact]
    public void Kid_Call_CollapsesAtOnce_PlaysItsSoundAfterTheOffset_FreezesLater_AndCallsTheNearestStalker()
    {
        Kid kid = null!;
        Rigidbody piece = null!;
        SmartFollower near = null!;
        SmartFollower far = null!;
        _f.Build(() =>
        {
            var figure = _f.Scene.CreateObject("Figure");
            figure.Transform.Position = new Vector3(3f, 0f, 3f);
            var p = _f.Scene.CreateObject("Piece", figure.Transform);
            p.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            p.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.6f, 0.3f);
            piece = p.AddComponent<Rigidbody>();
            kid = figure.AddComponent<Kid>();
            kid.brakeSound = CreatureKit.Clip("break", 0.5f);
            kid.soundOffset = 0.5f;
            near = CreatureKit.Stalker(_f, new Vector3(8f, 0f, 8f), 180f);
            far = CreatureKit.Stalker(_f, new Vector3(20f, 0f, 20f), 180f);
            CreatureKit.Checkpoint(_f, new Vector3(15f, 0f, 15f));
        });
        Assert.True(piece.IsKinematic);
        // A call would turn this state into a hunt, so finding Check unchanged later proves that
        // the far stalker was not called. The near one is about 7 units from the figure and the
        // far one about 24.
        far.currenState = SmartFollower.IFollowerStates.Check;

        kid.Call();

        Assert.False(piece.IsKinematic);
        // The near stalker is on patrol, so the call reaches it as a new checkpoint at the
        // figure's position.
        Assert.Equal(new Vector3(3f, 0f, 3f), near.currentCheckpoint);
        Assert.Equal(SmartFollower.IFollowerStates.Check, far.currenState);
        Assert.Equal(0, _f.Mixer.ActivePointOneShots);
        _f.Seconds(0.52f);
        Assert.Equal(1, _f.Mixer.ActivePointOneShots);
        _f.Seconds(1.4f);
        Assert.False(piece.IsKinematic);
        _f.Seconds(0.15f);
        Assert.True(piece.IsKinematic);
    }

    /// <summary>
    /// At 10 units from the player the portal refuses every request; at 20 it accepts about three
    /// in ten. Over 1000 requests that is about 300, and the accepted range runs from 255 to 345.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 0)]
    [InlineData(20f, 30)]
    public void Portal_TeleportsAboutThreeInTen_OnlyForAStalkerFarFromThePlayer(float distance, int expectedPercent)
    {
        ZipPortal portal = null!;
        SmartFollower stalker = null!;
        var announced = 0;
        _f.Build(() =>
        {
            stalker = CreatureKit.Stalker(_f, new Vector3(0f, 0f, -distance), 180f);
            CreatureKit.Checkpoint(_f, new Vector3(0f, 0f, -distance));
            var obj = _f.Scene.CreateObject("Portal");
            obj.Transform.Position = new Vector3(5f, 0f, 5f);
            // The order of creation matters: the portal's first child is the place where the
            // stalker appears.
            _f.Scene.CreateObject("Spawn", obj.Transform);
            _f.Scene.CreateObject("Walk", obj.Transform);
            portal = obj.AddComponent<ZipPortal>();
        });
        Assert.Same(stalker, portal.targetEntity);
        portal.teleportEvent.AddListener(() => announced++);

        for (var i = 0; i < 1000; i++)
        {
            portal.TeleportAI();
        }

        Assert.InRange(announced, expectedPercent * 10 * 0.85, (expectedPercent * 10 * 1.15) + 0.5);
        // No frame has run since the requests, and the announcement comes before the move, so the
        // stalker is still on patrol.
        Assert.Equal(SmartFollower.IFollowerStates.Patrol, stalker.currenState);
        if (announced > 0)
        {
            // The move follows about three seconds after the announcement. The check comes right
            // after it, while the stalker is still in its Teleport state at the first child.
            _f.Seconds(3.05f);
            Assert.Equal(SmartFollower.IFollowerStates.Teleport, stalker.currenState);
            Assert.Equal(portal.Transform.GetChild(0).Position, stalker.Transform.Position);
        }
    }

    /// <summary>
    /// The portal looks for its stalker by entityName, and no stalker here has this one, so its
    /// target stays null. The stalker is 20 units away, where requests could otherwise succeed.
    /// </summary>
    [Fact]
    public void Portal_WithoutAMatchingStalker_IgnoresRequests()
    {
        ZipPortal portal = null!;
        var announced = 0;
        _f.Build(() =>
        {
            CreatureKit.Stalker(_f, new Vector3(0f, 0f, -20f), 180f);
            CreatureKit.Checkpoint(_f, new Vector3(0f, 0f, -20f));
            var obj = _f.Scene.CreateObject("Portal");
            _f.Scene.CreateObject("Spawn", obj.Transform);
            _f.Scene.CreateObject("Walk", obj.Transform);
            portal = obj.AddComponent<ZipPortal>();
            portal.entityName = "Someone Else";
        });
        portal.teleportEvent.AddListener(() => announced++);

        // At three in ten, fifty refusals in a row by chance are practically impossible, so
        // silence here means the requests are ignored.
        for (var i = 0; i < 50; i++)
        {
            portal.TeleportAI();
        }

        Assert.Null(portal.targetEntity);
        Assert.Equal(0, announced);
    }
}

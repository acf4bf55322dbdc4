/*
 * Checks trigger volumes, timers and interact events by stepping a fixture scene and counting what
 * the listeners of their SceneEvents record. The area trigger tests share one helper that builds
 * the trigger and a visitor box outside it. A test moves the box in or out, and the helper steps
 * frames after each move so that physics has seen the crossing before the count is read. The timer
 * tests build their objects directly and look at them just before and just after the expected
 * moment.
 */
using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Tests.Events;

public class TriggerTests
{
    /// <summary>A trigger volume at the origin and a kinematic box that the test moves in and out of it.</summary>
    private sealed class Volume : IDisposable
    {
        public Volume(AreaTrigger.EventType kind, bool oneTime = true, string visitorTag = "Player", string visitorName = "Visitor")
        {
            F = new GameFixture();
            var volume = F.Box("Volume", Vector3.Zero, new Vector3(2f, 2f, 2f));
            volume.GetComponent<BoxCollider>()!.IsTrigger = true;
            Trigger = volume.AddComponent<AreaTrigger>();
            Trigger.eventCall = kind;
            Trigger.oneTimeEvent = oneTime;
            Trigger.colliderName = "Player";
            Trigger._event = new SceneEvent();
            // Counting in Fired lets a test tell a second run of the event from the first, which a
            // plain flag would hide.
            Trigger._event.AddListener(() => Fired++);
            Visitor = F.Box(visitorName, Outside, new Vector3(0.5f, 0.5f, 0.5f), tag: visitorTag);
            // Kinematic, so gravity and contacts leave the box where the test puts it and only the
            // test moves it.
            Visitor.AddComponent<Rigidbody>().IsKinematic = true;
            F.Frames(2);
        }

        public static Vector3 Outside => new(10f, 0f, 0f);

        public GameFixture F { get; }

        public AreaTrigger Trigger { get; }

        public SceneObject Visitor { get; }

        public int Fired { get; private set; }

        public void Enter() => Move(Vector3.Zero);

        public void Leave() => Move(Outside);

        public void Dispose() => F.Dispose();

        private void Move(Vector3 to)
        {
            Visitor.Transform.Position = to;
            // Contacts are found in fixed physics steps, not when the position is set, so several
            // frames must pass before Fired can be read.
            F.Frames(6);
        }
    }

    [Fact]
    public void OneTimeEnter_FiresOnce_AndAgainAfterResetTrigger()
    {
        using var v = new Volume(AreaTrigger.EventType.Enter);
        v.Enter();
        Assert.Equal(1, v.Fired);
        v.Leave();
        v.Enter();
        // The second entry adds nothing because the first one used up the one-time event.
        Assert.Equal(1, v.Fired);
        // PlayEvent runs the event even though the one-time trigger is already spent.
        v.Trigger.PlayEvent();
        Assert.Equal(2, v.Fired);
        v.Trigger.ResetTrigger();
        // The visitor is still inside after the reset, so it has to leave before a new entry can
        // happen.
        v.Leave();
        v.Enter();
        Assert.Equal(3, v.Fired);
    }

    [Fact]
    public void Stay_FiresOnEveryFixedStepInside()
    {
        using var v = new Volume(AreaTrigger.EventType.Stay, oneTime: false);
        v.Visitor.Transform.Position = Vector3.Zero;
        v.F.Frames(1);
        // The steps spent on getting inside are taken as a baseline, so only the following second
        // is measured.
        var before = v.Fired;
        v.F.Seconds(1f);
        // Fixed steps come 50 to the second; the margin of one allows for where the measured
        // second cuts them.
        Assert.InRange(v.Fired - before, 49, 51);
    }

    /// <summary>
    /// The visitor is named "Player" in each row, the same as the trigger's colliderName, so the
    /// "Untagged" rows would fire if the name were compared. The first row shows that an Exit
    /// trigger stays at 0 on entry and counts 1 on leaving.
    /// </summary>
    [Theory]
    [InlineData(AreaTrigger.EventType.Exit, "Player", 0, 1)]
    [InlineData(AreaTrigger.EventType.Enter, "Untagged", 0, 0)]
    [InlineData(AreaTrigger.EventType.Exit, "Untagged", 0, 0)]
    public void Trigger_ReactsOnlyToItsKind_AndToTheTagNotTheName(AreaTrigger.EventType kind, string tag, int afterEnter, int afterExit)
    {
        using var v = new Volume(kind, visitorTag: tag, visitorName: "Player");
        v.Enter();
        Assert.Equal(afterEnter, v.Fired);
        v.Leave();
        Assert.Equal(afterExit, v.Fired);
    }

    [Fact]
    public void DestroyCollider_DestroysTheVisitor()
    {
        using var v = new Volume(AreaTrigger.EventType.Enter);
        v.Trigger.destroyCollider = true;
        v.Enter();
        Assert.True(v.Visitor.IsDestroyed);
    }

    [Fact]
    public void TimeEvent_EnabledAgain_FiresOnceAfterTheSecondEnabling()
    {
        using var f = new GameFixture();
        var fired = new List<double>();
        var obj = f.Scene.CreateObject("Timer");
        // Kept inactive while it is set up, so the timer is first enabled with its time and event
        // in place.
        obj.SetActive(false);
        var timer = obj.AddComponent<TimeEvent>();
        timer._time = 5f;
        timer._event = new SceneEvent();
        timer._event.AddListener(() => fired.Add(f.Engine.Time.Time));
        obj.SetActive(true);
        f.Seconds(2f);
        // Switching off and on at 2 seconds must restart the full 5 seconds. A countdown that
        // survived would fire 3 seconds after the second enabling, and the 8 second run is long
        // enough to catch it as an extra or early entry.
        obj.SetActive(false);
        obj.SetActive(true);
        var enabledAt = f.Engine.Time.Time;
        f.Seconds(8f);
        Assert.Single(fired);
        Assert.Equal(enabledAt + 5.0, fired[0], 0.05);
    }

    [Fact]
    public void DestroyAfterTime_DestroysItsObjectAfterTheDelay()
    {
        using var f = new GameFixture();
        var obj = f.Scene.CreateObject("Shell");
        obj.AddComponent<DestroyAfterTime>()._time = 1.5f;
        f.Seconds(1.4f);
        Assert.False(obj.IsDestroyed);
        // The checks fall at 1.4 and 1.6 seconds, on either side of the 1.5 second delay.
        f.Seconds(0.2f);
        Assert.True(obj.IsDestroyed);
    }

    /// <summary>
    /// With changeTag the object ends untagged on layer 0; without it the object keeps the tag
    /// "Event" and layer 9. The collider goes off in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, "Event", 9)]
    [InlineData(true, SceneObject.Untagged, 0)]
    public void PlayerEvent_Interact_RunsOnceAndSwitchesTheColliderOff(bool changeTag, string tag, int layer)
    {
        using var f = new GameFixture();
        var obj = f.Box("Button", Vector3.Zero, Vector3.One, layer: 9, tag: "Event");
        var ev = obj.AddComponent<PlayerEvent>();
        ev.changeTag = changeTag;
        ev.customEvent = new SceneEvent();
        var runs = 0;
        ev.customEvent.AddListener(() => runs++);
        f.Frames(1);
        ev.Interact();
        Assert.Equal(1, runs);
        Assert.False(obj.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal((tag, layer), (obj.Tag, obj.Layer));
    }
}

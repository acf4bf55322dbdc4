/*
 * Checks when trigger volumes report enter, stay and exit, and when they stay silent. The test
 * framework builds a new instance per case, so each starts with its own world, log, volume and
 * visitor. The constructor parks a kinematic sphere well away from a static trigger at the origin;
 * tests move or switch these, step the world and compare the log. Reports come out of stepping, so
 * the number of steps between changes decides which phases are expected.
 */
using System.Numerics;

namespace Duzidi.Platform.Physics.Tests;

public sealed class TriggerTests
{
    private readonly PhysicsWorld _world = new();
    private readonly ReportLog _log = new();
    private readonly PhysicsCollider _volume;
    private readonly PhysicsBody _visitor;
    private readonly PhysicsCollider _visitorCollider;

    public TriggerTests()
    {
        // Connected before any step, so the log misses no report.
        _world.Reports = _log;
        _volume = _world.StaticBox(new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), owner: "volume");
        _volume.IsTrigger = true;
        _visitor = _world.CreateBody(BodyMotion.Kinematic, owner: "player");
        // At x = 10 the sphere reaches in to 9.5, far from the volume's side at x = 1.
        _visitor.SetPose(new Vector3(10f, 0f, 0f), Quaternion.Identity);
        _visitorCollider = _visitor.AddSphere(0.5f);
    }

    [Fact]
    public void Trigger_ReportsEnterOnceStayEveryStepAndExitOnce_AsABodyPassesThrough()
    {
        _world.Run(3);
        Assert.Empty(_log.Triggers);

        _visitor.SetPose(Vector3.Zero, Quaternion.Identity);
        // Four steps inside give one enter and three stays; the three steps outside that follow
        // give a single exit.
        _world.Run(4);
        _visitor.SetPose(new Vector3(10f, 0f, 0f), Quaternion.Identity);
        _world.Run(3);

        Assert.Equal(
            [TriggerPhase.Enter, TriggerPhase.Stay, TriggerPhase.Stay, TriggerPhase.Stay, TriggerPhase.Exit],
            _log.Triggers.ConvertAll(r => r.Phase));
        Assert.All(_log.Triggers, r => Assert.Same(_volume, r.Trigger));
        Assert.All(_log.Triggers, r => Assert.Same(_visitorCollider, r.Other));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Trigger_ReportsExit_WhenTheColliderInsideIsSwitchedOffOrRemoved(bool remove)
    {
        _visitor.SetPose(Vector3.Zero, Quaternion.Identity);
        _world.Run(2);

        if (remove)
        {
            // Removing the body and switching off its collider must end the same way: one exit at
            // a later step, then silence.
            _world.RemoveBody(_visitor);
        }
        else
        {
            _visitorCollider.Enabled = false;
        }

        _world.Run(3);

        Assert.Equal([TriggerPhase.Enter, TriggerPhase.Stay, TriggerPhase.Exit], _log.Triggers.ConvertAll(r => r.Phase));
    }

    [Fact]
    public void Trigger_ReportsExit_WhenTheTriggerItselfIsSwitchedOff_AndEntersAgainWhenOn()
    {
        _visitor.SetPose(Vector3.Zero, Quaternion.Identity);
        _world.Run(1);
        _volume.Enabled = false;
        // Two steps with the volume off give one exit, not two, and switching it on again counts
        // as a new entry. The single steps around this leave no room for a stay.
        _world.Run(2);
        _volume.Enabled = true;
        _world.Run(1);

        Assert.Equal([TriggerPhase.Enter, TriggerPhase.Exit, TriggerPhase.Enter], _log.Triggers.ConvertAll(r => r.Phase));
    }

    [Fact]
    public void Trigger_IgnoresStaticColliders_AndLayersTheMatrixKeepsApart()
    {
        // This box overlaps the volume, but both are static, so the pair goes unreported.
        _world.StaticBox(new Vector3(0.5f, 0f, 0f), Vector3.One);
        // The volume is on Default, layer 0, so the visitor's move to Player puts the pair on
        // layers kept apart.
        _world.Collisions.Ignore(PhysicsLayers.Default, PhysicsLayers.Player, true);
        _visitorCollider.Layer = PhysicsLayers.Player;
        _visitor.SetPose(Vector3.Zero, Quaternion.Identity);

        _world.Run(2);

        Assert.Empty(_log.Triggers);
    }

    [Fact]
    public void Trigger_TakesNoPartInContacts_SoADynamicBodyFallsThroughIt()
    {
        var falling = _world.CreateBody(BodyMotion.Dynamic, owner: "crate");
        falling.SetPose(new Vector3(0f, 3f, 0f), Quaternion.Identity);
        falling.AddBox(new Vector3(0.5f, 0.5f, 0.5f));

        _world.Run(100);

        // The volume spans heights -1 to 1, so a crate it had stopped would not get below -5.
        Assert.True(falling.Position.Y < -5f);
        Assert.Empty(_log.Contacts);
        // Only enter and exit are counted, since the number of stays depends on how fast the crate
        // falls.
        Assert.Equal(1, _log.Count(TriggerPhase.Enter));
        Assert.Equal(1, _log.Count(TriggerPhase.Exit));
    }

    [Fact]
    public void Trigger_PairOfTriggersIsReportedOnce()
    {
        // With both colliders as triggers, each could report the other; one step must still give
        // one report.
        _visitorCollider.IsTrigger = true;
        _visitor.SetPose(Vector3.Zero, Quaternion.Identity);

        _world.Run(1);

        Assert.Single(_log.Triggers);
    }
}

/*
 * Exercises single rigid bodies in a PhysicsWorld: motion modes, gravity, forces, sleep, teleports
 * and contact reports. The constructor gives the world a report log and a floor, and xUnit builds
 * the class anew for each test, so contacts counted in one test can't come from another. Tests
 * place a box through Crate, advance the world a number of fixed steps with Run, then read the
 * body or the log. The reproducibility test builds worlds of its own instead.
 */
using System.Numerics;

namespace Duzidi.Platform.Physics.Tests;

public sealed class BodyTests
{
    private readonly PhysicsWorld _world = new();
    private readonly ReportLog _log = new();

    public BodyTests()
    {
        _world.Reports = _log;
        _world.Floor();
    }

    /// <summary>
    /// The owner name is what reports and ray hits hand back. The box is 0.5 on a side, so at rest
    /// its centre is 0.25 above the floor.
    /// </summary>
    private PhysicsBody Crate(Vector3 at, BodyMotion motion)
    {
        var body = _world.CreateBody(motion, owner: "crate");
        body.SetPose(at, Quaternion.Identity);
        body.AddBox(new Vector3(0.5f, 0.5f, 0.5f));
        return body;
    }

    [Fact]
    public void KinematicBody_StaysPut_ThenFallsAndReportsFirstContactOnce_WhenSwitchedDynamic()
    {
        var body = Crate(new Vector3(0f, 3f, 0f), BodyMotion.Kinematic);
        _world.Run(50);
        Assert.Equal(3f, body.Position.Y);

        body.IsKinematic = false;
        body.Restitution = 0.2f;
        body.Friction = 0.8f;
        _world.Run(200);

        Assert.Equal(0.25f, body.Position.Y, 1);
        var contact = Assert.Single(_log.Contacts);
        // The test relies on no order between the two sides of the report, so it gathers both
        // owners and looks each one up.
        var owners = new[] { contact.Collider.HitOwner, contact.Other.HitOwner };
        Assert.Contains("crate", owners);
        Assert.Contains("floor", owners);
        Assert.True(contact.Point.Y < 0.1f);
    }

    [Fact]
    public void FirstContact_IsReportedAgain_ForALaterSeparateLanding()
    {
        var body = Crate(new Vector3(0f, 1f, 0f), BodyMotion.Dynamic);
        _world.Run(100);

        // Lifting the crate off the floor ends the first contact, so the second landing counts as
        // a new one.
        body.SetPose(new Vector3(0f, 2f, 0f), Quaternion.Identity);
        _world.Run(100);

        Assert.Equal(2, _log.Contacts.Count);
    }

    [Fact]
    public void GravitySwitch_KeepsABodyFloating()
    {
        var body = Crate(new Vector3(0f, 3f, 0f), BodyMotion.Dynamic);
        body.UseGravity = false;

        _world.Run(50);

        Assert.Equal(3f, body.Position.Y, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void AddForce_AcceleratesByForceOverMassForOneStep(float mass)
    {
        var body = Crate(new Vector3(0f, 5f, 0f), BodyMotion.Dynamic);
        body.UseGravity = false;
        body.Mass = mass;

        // With mass 4 the first step adds 10 / 4 * FixedStep to the X speed. The second must add
        // nothing, because a force lasts one step and gravity is off.
        body.AddForce(new Vector3(10f, 0f, 0f));
        _world.Run(1);
        var afterOne = body.Velocity.X;
        _world.Run(1);

        Assert.Equal(10f / mass * PhysicsWorld.FixedStep, afterOne, 3);
        Assert.Equal(afterOne, body.Velocity.X, 2);
    }

    [Fact]
    public void AddForce_DoesNothingToKinematicBody()
    {
        var body = Crate(new Vector3(0f, 5f, 0f), BodyMotion.Kinematic);

        body.AddForce(new Vector3(1000f, 0f, 0f));
        _world.Run(5);

        Assert.Equal(new Vector3(0f, 5f, 0f), body.Position);
    }

    [Fact]
    public void RestingBody_FallsAsleep_AndAForceWakesIt()
    {
        var body = Crate(new Vector3(0f, 0.25f, 0f), BodyMotion.Dynamic);
        _world.Run(200);
        Assert.True(body.IsSleeping);

        // Nothing here calls WakeUp: the force itself has to wake the body.
        body.AddForce(new Vector3(0f, 500f, 0f));
        _world.Run(2);

        Assert.False(body.IsSleeping);
        Assert.True(body.Velocity.Y > 0f);
    }

    [Fact]
    public void SetPose_Teleports_AndQueriesSeeTheNewPlace()
    {
        var body = Crate(new Vector3(0f, 3f, 0f), BodyMotion.Kinematic);

        body.SetPose(new Vector3(20f, 3f, 0f), Quaternion.Identity);

        // The ray is 9 long from y = 10, so it ends at y = 1 and can't hit the floor in place of
        // the crate.
        Assert.False(_world.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var old, 9f));
        Assert.True(_world.Raycast(new Vector3(20f, 10f, 0f), -Vector3.UnitY, out var moved, 9f));
        Assert.Equal("crate", moved.Owner);
        Assert.Null(old.Collider);
    }

    [Fact]
    public void Step_IsReproducible_ForTheSameScene()
    {
        static Vector3 Simulate()
        {
            using var world = new PhysicsWorld();
            world.Floor();
            PhysicsBody? last = null;
            for (var i = 0; i < 5; i++)
            {
                last = world.CreateBody(BodyMotion.Dynamic);
                last.SetPose(new Vector3(i * 0.3f, 1f + i, 0f), Quaternion.CreateFromYawPitchRoll(i, 0.3f, 0f));
                last.AddBox(new Vector3(0.5f, 0.5f, 0.5f));
            }

            world.Run(150);
            return last!.Position;
        }

        // Compared without a tolerance: two runs must agree exactly.
        Assert.Equal(Simulate(), Simulate());
    }
}

/*
 * Checks the sight cone, the head look weight, the walking driver and the chasing entity against
 * small scenes. A test hands Build a callback that creates its objects, then calls a component
 * directly or steps time with Frames and Seconds and reads the result. The player's body stands at
 * the origin, 0.05 above the floor, so distances and angles are worked out from there. Tests that
 * need walking go through Walker, which bakes the navigation floor after Build and before it sets
 * a destination.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Tests.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.Physics;
using Xunit;

namespace Duzidi.Game.Tests.Entities;

public sealed class SightAndDriverTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scene state passes between
    /// cases. With build: false the test calls Build itself, after choosing what the scene holds.
    /// </summary>
    private readonly PlayerFixture _f = new(seed: 3, build: false);

    public void Dispose() => _f.Dispose();

    /// <summary>An eye at <paramref name="at"/> facing +z, looking for the player's layer within 20 units.</summary>
    private FieldOfView Eye(Vector3 at, float angle)
    {
        var eye = _f.Scene.CreateObject("Eye");
        eye.Transform.Position = at;
        var view = eye.AddComponent<FieldOfView>();
        // The radius of 20 is the limit that the range test crosses by moving the player 33 units
        // away.
        view.radius = 20f;
        view.angle = angle;
        view.targetMask = PhysicsLayers.MaskOf(PhysicsLayers.Player);
        view.obstructionMask = PhysicsLayers.MaskOf(PhysicsLayers.Walls);
        return view;
    }

    /// <summary>
    /// The cone angle is the full width, so half of it is compared with the angle to the target,
    /// and the comparison is strict. From (-5, 0, -5) the player lies about 45 degrees off +z, so a
    /// cone of about 90 puts it exactly on the edge.
    /// </summary>
    [Fact]
    public void Sight_OnTheConesEdge_IsNotSeen_AndJustInsideIs()
    {
        FieldOfView view = null!;
        _f.Build(() => view = Eye(new Vector3(-5f, 0f, -5f), 90f));
        // The edge is measured from the real positions because the body's 0.05 height shifts it
        // slightly from 45 degrees.
        var edge = Angles.Between(Vector3.UnitZ, Vector3.Normalize(_f.Body.Transform.Position - view.Transform.Position));

        view.angle = edge * 2f;
        view.FieldOfViewCheck();
        Assert.False(view.canSeePlayer);

        // Adding 0.01 to the full cone moves each side out by 0.005 degrees, enough to bring the
        // player inside.
        view.angle = (edge * 2f) + 0.01f;
        view.FieldOfViewCheck();
        Assert.True(view.canSeePlayer);
    }

    /// <summary>
    /// The eye at z 6 faces away from the player. The 0.05 height difference makes the angle about
    /// 179.5 degrees, inside the 180 of a full cone's half. With a cone of 0 no angle can be
    /// smaller than the half.
    /// </summary>
    [Theory]
    [InlineData(360f, true)]
    [InlineData(0f, false)]
    public void Sight_WithFullOrNoCone_SeesAllOrNothing(float angle, bool seen)
    {
        FieldOfView view = null!;
        _f.Build(() => view = Eye(new Vector3(0f, 0f, 6f), angle));

        view.FieldOfViewCheck();

        Assert.Equal(seen, view.canSeePlayer);
    }

    /// <summary>
    /// The same wall stands halfway between eye and player in both rows, so its layer alone decides
    /// the result.
    /// </summary>
    [Theory]
    [InlineData(PhysicsLayers.Walls, false)]
    [InlineData(PhysicsLayers.Default, true)]
    public void Sight_IsBlockedOnlyByTheObstructionMask(int wallLayer, bool seen)
    {
        FieldOfView view = null!;
        _f.Build(() =>
        {
            view = Eye(new Vector3(0f, 0f, -8f), 90f);
            _f.Box("Wall", new Vector3(0f, 0.5f, -4f), new Vector3(4f, 3f, 0.2f), wallLayer);
        });

        view.FieldOfViewCheck();

        Assert.Equal(seen, view.canSeePlayer);
    }

    /// <summary>
    /// Sight is refreshed on a timer, so the flag can be out of date between ticks. The player
    /// leaves at 0.5 s, the flag still holds at 0.8 s, and the tick at 1.0 s has cleared it by 1.1
    /// s.
    /// </summary>
    [Fact]
    public void Sight_TicksEveryHalfSecond_AndClearsWhenNothingIsInRange()
    {
        FieldOfView view = null!;
        _f.Build(() => view = Eye(new Vector3(0f, 0f, -8f), 90f));
        Assert.False(view.canSeePlayer);
        _f.Seconds(0.5f);
        Assert.True(view.canSeePlayer);

        _f.Motor.TeleportTo(new Vector3(0f, 0.05f, 25f));
        _f.Seconds(0.3f);
        Assert.True(view.canSeePlayer);
        _f.Seconds(0.3f);
        Assert.False(view.canSeePlayer);
    }

    /// <summary>
    /// The weight climbs by a quarter each second: about 0.5 after two seconds. After 4.5 seconds
    /// it is exactly 1, so it stops there and does not overshoot.
    /// </summary>
    [Fact]
    public void LookWithClamp_BringsTheLookWeightToOneInFourSeconds()
    {
        HumanIK ik = null!;
        _f.Build(() => ik = _f.Scene.CreateObject("Head").AddComponent<HumanIK>());
        ik._headIK.weight = 0f;

        ik.LookWithClamp();
        _f.Seconds(2f);
        Assert.Equal(0.5f, ik._headIK.weight, 1);
        _f.Seconds(2.5f);
        Assert.Equal(1f, ik._headIK.weight);
    }

    /// <summary>
    /// Outside the 0.5 radius the rows fit 1 - (angle / 180)³, so 90 degrees gives 1 - 0.125 =
    /// 0.875. At 0.25, half the radius, straight ahead gives 0.5 and 90 degrees cuts that to a
    /// thirty-second, a much steeper loss. Facing backwards gives 0 at either distance.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 1f)]
    [InlineData(5f, 90f, 0.875f)]
    [InlineData(5f, 180f, 0f)]
    [InlineData(0.25f, 0f, 0.5f)]
    [InlineData(0.25f, 90f, 0.5f / 32f)]
    [InlineData(0.25f, 180f, 0f)]
    public void BothMode_LocomotionValue_FallsWithTheAngleAndInsideTheLastRadius(float remaining, float absAngle, float expected)
    {
        Assert.Equal(expected, SimpleAI.BothLocomotion(remaining, 0.5f, 1f, absAngle), 5);
    }

    /// <summary>A walker on the baked floor at (4, 0, 4) facing +z, sent 8 units to its left.</summary>
    private SimpleAI Walker(NavCharacterDriveMode mode)
    {
        SimpleAI ai = null!;
        _f.Build(() =>
        {
            var obj = _f.Scene.CreateObject("Walker");
            obj.Transform.Position = new Vector3(4f, 0f, 4f);
            obj.AddComponent<NavMeshAgent>().Radius = 0.4f;
            obj.AddComponent<GeneratedRig>().Kind = RigCatalog.SecondStalker;
            obj.AddComponent<Animator>().Controller = _f.Controller("Walker");
            ai = obj.AddComponent<SimpleAI>();
            // The mode is written to the field before the scene starts, so the driver begins in it
            // and no switch of mode takes place.
            ai._characterDriveMode = mode;
        });
        CreatureKit.Bake(_f);
        ai.SetAI_Destination(new Vector3(-4f, 0f, 4f));
        // One frame runs here, so values the tests read afterwards already include a first driver
        // update.
        _f.Frames(1);
        return ai;
    }

    /// <summary>
    /// Twelve degrees in a sixtieth of a second is 720 degrees a second. The target is 90 degrees
    /// to the left, so after Walker's own frame at least 78 remain and the measured step is not cut
    /// short by arriving. DeltaAngle keeps the result at -12 when the yaw wraps past 0.
    /// </summary>
    [Fact]
    public void Driver_TurnsTwelveDegreesInASixtiethOfASecond_TowardATargetToItsLeft()
    {
        var ai = Walker(NavCharacterDriveMode.NavDestination);
        var before = ai.Transform.EulerAngles.Y;

        _f.Frames(1);

        Assert.Equal(-12f, Angles.DeltaAngle(before, ai.Transform.EulerAngles.Y), 2);
        Assert.False(ai._agent!.UpdateRotation);
        Assert.Equal(1.4f, ai._agent.Speed);

        // Walking at full agent speed reads 1.
        _f.Seconds(2f);
        Assert.InRange(ai._animator!.GetFloat("MoveSpeed"), 0.95f, 1.0001f);
    }

    [Fact]
    public void Driver_InRootMotionMode_LeavesTurningAndLocomotionToTheAnimation()
    {
        var ai = Walker(NavCharacterDriveMode.RootMotion);
        var before = ai.Transform.Rotation;

        // Three frames would turn the walker by 36 degrees if the driver were steering.
        _f.Frames(3);

        Assert.Equal(before, ai.Transform.Rotation);
        Assert.Equal(0f, ai._animator!.GetFloat("MoveSpeed"));
        Assert.False(ai._agent!.UpdatePosition);
        Assert.True(ai._animator.ApplyRootMotion);
    }

    /// <summary>
    /// The setter throws before it stores or applies anything, so the mode and the agent's flags
    /// stay as Both left them. The valid assignment afterwards shows that the setter still works
    /// and passes the mode on to agent and animator.
    /// </summary>
    [Fact]
    public void DriveMode_OutsideItsRange_IsRejectedAndChangesNothing()
    {
        var ai = Walker(NavCharacterDriveMode.Both);

        Assert.Throws<ArgumentOutOfRangeException>(() => ai.CharacterDriveMode = (NavCharacterDriveMode)3);

        Assert.Equal(NavCharacterDriveMode.Both, ai.CharacterDriveMode);
        Assert.False(ai._agent!.UpdatePosition);
        ai.CharacterDriveMode = NavCharacterDriveMode.NavDestination;
        Assert.True(ai._agent.UpdatePosition);
        Assert.False(ai._animator!.ApplyRootMotion);
    }

    [Fact]
    public void FollowEntity_ChasesOnlyStrictlyInsideItsRange_AndFadesItsMusic()
    {
        FollowEntity follow = null!;
        _f.Build(() =>
        {
            var obj = _f.Scene.CreateObject("Chaser");
            obj.Transform.Position = new Vector3(0f, 0f, 10f);
            obj.AddComponent<NavMeshAgent>();
            obj.AddComponent<SimpleAI>();
            follow = obj.AddComponent<FollowEntity>();
            var point = _f.Scene.CreateObject("Point");
            point.Transform.Position = new Vector3(0f, 0f, 10.5f);
            follow._pathPoints = new[] { point.Transform };
            follow._chaseMusic = _f.Scene.CreateObject("Music").AddComponent<Duzidi.Platform.Audio.AudioSource>();
            follow._chaseMusic.Volume = 0f;
        });

        // The body stands 0.05 above the floor: exactly 10 away from a chaser at z 10 and y 0.05.
        follow.Transform.Position = new Vector3(0f, 0.05f, 10f);
        _f.Frames(1);
        Assert.Equal(FollowEntity.AI_STATE.FOLLOW_PATH, follow._aiState);

        // At 9.9 the player is inside the range of 10, and the music rises from 0 to full volume
        // within the second.
        follow.Transform.Position = new Vector3(0f, 0.05f, 9.9f);
        _f.Seconds(1f);
        Assert.Equal(FollowEntity.AI_STATE.FOLLOW_PLAYER, follow._aiState);
        Assert.Equal(1f, follow._chaseMusic!.Volume, 2);

        // Back outside the range the music fades far more slowly than it rose, reaching silence
        // between 3.2 and 3.4 seconds.
        follow.Transform.Position = new Vector3(0f, 0.05f, 10.5f);
        _f.Seconds(3.2f);
        Assert.True(follow._chaseMusic.Volume > 0f);
        _f.Seconds(0.2f);
        Assert.Equal(0f, follow._chaseMusic.Volume);
    }
}

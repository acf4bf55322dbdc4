/*
 * Pins the sign and angle conventions of the static steering functions that turn directions and
 * angles into movement axes, mouse motion and raw stick values. Each test passes plain numbers and
 * needs no engine. Yaw 0 faces +z and 90 faces +x, while pitch and mouse Y are positive upwards.
 */
using System.Numerics;
using Duzidi.Game.Hosting.Autoplay;
using Xunit;

namespace Duzidi.Game.Tests.Autoplay;

public class BotSteeringTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)] // facing +z, walking +z: straight ahead
    [InlineData(0f, 1f, 0f, 1f, 0f)] // facing +z, walking +x: to the right
    [InlineData(90f, 1f, 0f, 0f, 1f)] // facing +x, walking +x: ahead
    [InlineData(90f, 0f, -1f, 1f, 0f)] // facing +x, walking -z: to the right (left-handed, y up)
    [InlineData(180f, 0f, 1f, 0f, -1f)] // facing -z, walking +z: backwards
    public void AxesTowards_MatchesTheMotorsFrame_ForYawAndDirection(float yaw, float dx, float dz, float right, float forward)
    {
        // The height of 5 must not affect the result: the expected axes keep length 1, as the
        // horizontal direction does.
        var axes = BotSteering.AxesTowards(yaw, new Vector3(dx, 5f, dz));

        Assert.Equal(right, axes.X, 3);
        Assert.Equal(forward, axes.Y, 3);
    }

    /// <summary>
    /// From 170 to -170 the plain difference is -340, and adding a full turn gives 20; an exact
    /// half turn is expected as +180.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 20f)]
    [InlineData(-170f, 170f, -20f)]
    [InlineData(10f, 370f, 0f)]
    [InlineData(0f, 180f, 180f)]
    public void DeltaAngle_TakesTheShortWay_AcrossTheWrap(float from, float to, float expected) =>
        Assert.Equal(expected, BotSteering.DeltaAngle(from, to), 3);

    [Fact]
    public void MouseTowards_TurnsRightAndUpBoundedPerFrame_ForTargetRightAbove()
    {
        var mouse = BotSteering.MouseTowards(0f, 0f, 90f, 5f, 0.1f);

        // The 90 degree turn is cut to the cap, while the 5 degree pitch passes whole; both are
        // divided by the last argument, so 5 becomes 50.
        Assert.Equal(BotSteering.MaxTurnPerFrame / 0.1f, mouse.X, 3);
        Assert.Equal(5f / 0.1f, mouse.Y, 3);
    }

    [Fact]
    public void YawAndPitch_PointAtTheTarget_InTheWorldsConvention()
    {
        Assert.Equal(90f, BotSteering.YawTowards(Vector3.Zero, new Vector3(3f, 0f, 0f)), 3);
        Assert.Equal(0f, BotSteering.YawTowards(Vector3.Zero, new Vector3(0f, 0f, 3f)), 3);
        Assert.Equal(-45f, BotSteering.PitchUpTowards(Vector3.Zero, new Vector3(0f, -2f, 2f)), 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(-0.25f)]
    public void BeforeDeadZone_ComesOutOfTheDeadZoneAsWanted(float wanted)
    {
        const float deadZone = 0.19f;
        var raw = BotSteering.BeforeDeadZone(wanted, deadZone);
        // Applies the dead zone forwards to check the inverse: for 0.5, raw must be near 0.595,
        // since (0.595 - 0.19) / 0.81 = 0.5.
        var after = MathF.Sign(raw) * MathF.Min(1f, (MathF.Abs(raw) - deadZone) / (1f - deadZone));

        Assert.Equal(wanted, after, 2);
    }
}

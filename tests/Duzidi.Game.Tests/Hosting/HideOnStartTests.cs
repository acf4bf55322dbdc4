/*
 * Tests hiding the player right at the start of the full house scene. Run loads the scene, calls
 * BeforeFrame ahead of each engine frame as a host would, and returns the motor for checking. One
 * test follows the hide through to the settled camera, the other asks for a spot that does not
 * exist.
 */
using System.Numerics;
using Duzidi.Game.Hosting;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;

namespace Duzidi.Game.Tests.Hosting;

/// <summary>A hide asked for at start, in the generated house: the motor's own hide, the view at the spot's anchor.</summary>
public sealed class HideOnStartTests : IDisposable
{
    private readonly Engine _engine = GameHost.CreateEngine(
        new GameHostOptions { Seed = 1, SynchronousLoads = true, ConsoleLog = false },
        new PlatformDevices { Input = new VirtualInputDevice() });

    /// <summary>
    /// The cases cover the special word for the closest spot, a name in a different letter case and
    /// names given exactly.
    /// </summary>
    [Theory]
    [InlineData("nearest", "Living Room Wardrobe")]
    [InlineData("master bed", "Master Bed")]
    [InlineData("Toy Box", "Toy Box")]
    [InlineData("Cellar Box", "Cellar Box")]
    public void Player_EndsUpHidden_WithTheViewAtTheSpotsAnchor(string asked, string expected)
    {
        var hide = new HideOnStart(asked);
        // Past the hide's camera dip, so the view has settled.
        var motor = Run(hide, 90);

        // The error text is passed as the message, so a failed hide reports its own reason.
        Assert.True(hide.Hidden, hide.Error);
        Assert.Equal(expected, HideOnStart.NameOf(hide.Spot!));
        Assert.True(motor.isHiding);
        Assert.Same(hide.Spot!.SceneObject, motor.insideObject);
        // The body waits in front of the spot, on its floor.
        Assert.True(Vector3.Distance(motor.Transform.Position, hide.Spot.Transform.Position) < 2f, $"player at {motor.Transform.Position}");

        // The spot's first child is the anchor that sets where the hidden player's eye sits and
        // which way it looks.
        var anchor = hide.Spot.Transform.GetChild(0);
        Assert.True(Vector3.Distance(motor.mainCam!.Position, anchor.Position) < 0.03f, $"eye at {motor.mainCam.Position}, anchor at {anchor.Position}");
        // The dot product of the two directions is the cosine of the angle between them, so 0.99
        // allows about 8 degrees.
        var look = Vector3.Dot(motor.mainCam.Forward, anchor.Forward);
        Assert.True(look > 0.99f, $"looks {MathF.Acos(look) * Angles.Rad2Deg:0.0}° off the anchor");
    }

    [Fact]
    public void UnknownSpot_IsAnErrorListingTheSpots_AndThePlayerStaysOut()
    {
        var hide = new HideOnStart("Attic Wardrobe");
        var motor = Run(hide, 5);

        Assert.False(hide.Hidden);
        // The message must repeat the name asked for and also list names that would work.
        Assert.Contains("'Attic Wardrobe'", hide.Error);
        Assert.Contains("Guest Wardrobe", hide.Error);
        Assert.False(motor.isHiding);
    }

    /// <summary>
    /// BeforeFrame has to come before each frame, because the hide is driven from there and not by
    /// a component in the scene.
    /// </summary>
    private PlayerMotor Run(HideOnStart hide, int frames)
    {
        var scene = _engine.GetModule<SceneLoader>().LoadNow("Duzidi");
        for (var i = 0; i < frames; i++)
        {
            hide.BeforeFrame(_engine);
            _engine.Frame(1f / 60f);
        }

        return scene.FindObjectOfType<PlayerMotor>()!;
    }

    public void Dispose() => _engine.Dispose();
}

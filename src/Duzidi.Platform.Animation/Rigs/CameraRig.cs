using System.Numerics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// The player's camera rig: the animated object carries one bone, <see cref="Bob"/>, and the camera hangs below it,
/// so head bob, hits and hiding move the view without fighting the motor, which sets the rig's own transform.
/// </summary>
public static class CameraRig
{
    public const string Bob = "Bob";

    public static Skeleton Build()
    {
        var s = new Skeleton();
        s.Add(Bob, -1, Vector3.Zero);
        return s;
    }
}

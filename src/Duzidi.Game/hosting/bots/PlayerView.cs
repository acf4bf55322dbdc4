using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>
/// What a bot may know of the player, read from the scene like a person reads the screen: where it stands and looks,
/// whether it hides, is attacked, or holds an item. Never written to.
/// </summary>
public sealed class PlayerView
{
    public PlayerMotor? Motor { get; private set; }

    public PlayerActions? Actions { get; private set; }

    public InputManager? Inputs { get; private set; }

    public Scene? Scene { get; private set; }

    /// <summary>Finds the player in a new scene; false when the scene has none (menus, endings).</summary>
    public bool Refresh(Scene scene)
    {
        if (!ReferenceEquals(scene, Scene))
        {
            Scene = scene;
            Motor = scene.FindObjectOfType<PlayerMotor>();
            Actions = scene.FindObjectOfType<PlayerActions>();
            Inputs = scene.FindObjectOfType<InputManager>();
        }

        return Motor != null && Motor.SceneObject.ActiveInHierarchy && Motor.mainCam != null;
    }

    public Vector3 Position => Motor!.Transform.Position;

    public Vector3 EyePosition => Motor!.mainCam!.Position;

    public Vector3 EyeForward => Motor!.mainCam!.Forward;

    /// <summary>The yaw the player moves along: the body's yaw plus the camera's own (as the motor moves).</summary>
    public float MoveYaw => Motor!.Transform.EulerAngles.Y + Motor.mainCam!.LocalEulerAngles.Y;

    /// <summary>The look's accumulated yaw and upward pitch that mouse motion adds to.</summary>
    public float LookYaw => Motor!.camX;

    public float LookPitchUp => Motor!.camY;

    public bool IsHiding => Motor!.isHiding;

    public bool IsAttacked => Motor!.isAttacked;

    public bool CanHide => Motor!.canHide;

    public Item? HeldItem => Actions?.currentItem;

    public float InteractRange => Actions?.interactLenght ?? 3f;

    public int InteractMask => Actions?.interactionMask ?? 0;

    public float WindowSensitivity => Inputs?.windowSens is > 0f and var s ? s : 1f;

    /// <summary>True while the touch scheme reads the on-screen stick instead of the move axes.</summary>
    public bool TouchScheme => Inputs?._Controls == InputManager.ControlsType.Mobile;

    public void Forget() => Scene = null;
}

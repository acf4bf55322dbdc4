/*
 * Builds a minimal playable scene in code and offers helpers that put objects in the player's
 * view. The constructor calls Build unless told not to; Build creates the objects, wires the
 * player's components by hand and then steps the scene, filling the properties that tests read.
 * Ahead and PickUp place things relative to the camera's current pose, so they need Build to have
 * run and follow wherever the test has turned the view.
 */
using System.Numerics;
using Duzidi.Game.Flow;
using Duzidi.Game.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Physics;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Player;

/// <summary>
/// A floor, a level state hub, the input manager in the keyboard scheme, and the player: body with controller,
/// camera rig, camera, hold points (item id 0, weapon id 0 under the tilting holder) and the axe's hit point.
/// </summary>
public sealed class PlayerFixture : GameFixture
{
    /// <summary>
    /// Both constants are layer indices, not masks: Build passes them through MaskOf before giving
    /// them to the player's components.
    /// </summary>
    public const int InteractLayer = PhysicsLayers.Interactable;
    public const int HideLayer = PhysicsLayers.HideSpot;

    /// <summary>
    /// With build set to false the properties stay null until the test calls Build itself, which is
    /// the way to pass an extra step.
    /// </summary>
    public PlayerFixture(ulong seed = 1, bool build = true)
        : base(seed)
    {
        if (build)
        {
            Build();
        }
    }

    public SceneObject Body { get; private set; } = null!;

    public PlayerMotor Motor { get; private set; } = null!;

    public PlayerActions Actions { get; private set; } = null!;

    public InputManager InputManager { get; private set; } = null!;

    public GameStateManager State { get; private set; } = null!;

    public Transform Camera { get; private set; } = null!;

    public Animator Rig { get; private set; } = null!;

    public Label Info { get; private set; } = null!;

    public Label MoneyText { get; private set; } = null!;

    public Label MoneyGain { get; private set; } = null!;

    /// <summary>Builds everything inside one activation scope, so scene values are in place before the components wake.</summary>
    public void Build(Action? extra = null)
    {
        using (Scene.DeferActivation())
        {
            Floor();
            var hud = Scene.CreateObject("Info");
            hud.Tag = "Info";
            Info = hud.AddComponent<Label>();
            var money = Scene.CreateObject("Money Text");
            money.Tag = "Money Text";
            MoneyText = money.AddComponent<Label>();
            money.AddComponent<Animator>().Controller = Controller("Counter");
            MoneyGain = Scene.CreateObject("Gain", money.Transform).AddComponent<Label>();

            State = Scene.CreateObject("Game").AddComponent<GameStateManager>();
            InputManager = Scene.CreateObject("Input").AddComponent<InputManager>();

            Body = Scene.CreateObject("Player");
            Body.Tag = "Player";
            Body.Layer = PhysicsLayers.Player;
            // The body's origin is at the feet: a centre at 0.9 with a height of 1.8 makes the
            // capsule span 0 to 1.8 above it, so it starts with its bottom at world height 0.05.
            Body.Transform.Position = new Vector3(0f, 0.05f, 0f);
            var ct = Body.AddComponent<CharacterController>();
            ct.Height = 1.8f;
            ct.Radius = 0.3f;
            ct.Center = new Vector3(0f, 0.9f, 0f);
            Motor = Body.AddComponent<PlayerMotor>();
            Actions = Body.AddComponent<PlayerActions>();

            var rig = Scene.CreateObject("Rig", Body.Transform);
            Rig = rig.AddComponent<Animator>();
            Rig.Controller = Controller("CameraRig");
            // The rig sits at the top of the capsule, 0.05 + 1.8 = 1.85 above world zero at the
            // start. Bob and camera hang below it with no offset of their own, so movement of
            // either parent carries the camera along.
            rig.Transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
            var bob = Scene.CreateObject("Bob", rig.Transform);
            var cam = Scene.CreateObject("Camera", bob.Transform);
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            Camera = cam.Transform;
            var holder = Scene.CreateObject("Holder", cam.Transform);
            // The holder is to the right of the view and the item point mirrors it on the left.
            // The weapon point gets no offset, so a weapon follows the holder, while an item
            // follows the camera directly.
            holder.Transform.LocalPosition = new Vector3(0.3f, -0.3f, 0.5f);
            var hitPoint = Scene.CreateObject("Hit Point", cam.Transform);
            hitPoint.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            var weaponPoint = Scene.CreateObject("Weapon Point", holder.Transform);
            var itemPoint = Scene.CreateObject("Item Point", cam.Transform);
            itemPoint.Transform.LocalPosition = new Vector3(-0.3f, -0.3f, 0.5f);

            // These references and masks are set by hand while activation is still deferred, so
            // the components already have them when they wake.
            Motor.mainCam = Camera;
            Motor.camAnim = Rig;
            Motor.hideLayer = PhysicsLayers.MaskOf(HideLayer);
            Motor.hideRange = 3f;
            // Each array has a single entry, so index 0 is the only valid one; a test that needs
            // further ids has to replace the arrays.
            Motor.itemRefPoints = new[] { itemPoint.Transform };
            Motor.weaponsRefPoints = new[] { weaponPoint.Transform };
            // Interaction covers hide spots as well as interactable objects, whereas the motor's
            // own hide mask above covers hide spots alone.
            Actions.interactionMask = PhysicsLayers.MaskOf(InteractLayer) | PhysicsLayers.MaskOf(HideLayer);
            Actions.grabPoint = holder.Transform;
            Actions.colRadius = 0.3f;
            Actions.colLayer = PhysicsLayers.MaskOf(PhysicsLayers.Walls);
            Actions.interactIcon = "interact";
            Actions.moneyIcon = "money";
            Actions.doorIcon = "door";
            Actions.descriptionIcon = "description";
            Actions.lockIcon = "lock";
            Actions.unlockIcon = "unlock";
            // Runs last inside the scope: every property is set by now, the values above can still
            // be overridden, and objects added here wake together with the rest.
            extra?.Invoke();
        }

        // Stepping has to wait until the scope has closed, because the objects are only activated
        // then.
        Frames(2);
    }

    /// <summary>An object tagged <paramref name="tag"/> with a 1-unit box on the interaction layer, <paramref name="distance"/> ahead of the camera.</summary>
    public SceneObject Ahead(string name, string tag, float distance = 2f, Transform? parent = null, int layer = InteractLayer)
    {
        // Half the box's depth is added so that distance measures to its near face: with 2 the
        // centre lies 2.5 ahead and, for a view along an axis, the face is at 2.
        var p = Camera.Position + (Camera.Forward * (distance + 0.5f));
        var obj = Box(name, p, Vector3.One, layer, tag, parent);
        Frames(1);
        return obj;
    }

    /// <summary>
    /// Unlike Ahead this runs no frame, so the caller must step the scene before relying on the
    /// item. The weapon flag is stored as isInteractive, and the name goes both to the scene object
    /// and to the item.
    /// </summary>
    public Item NewItem(string name, bool weapon, Vector3 position, int layer = InteractLayer)
    {
        var obj = Box(name, position, new Vector3(0.3f, 0.3f, 0.3f), layer, "Item");
        obj.AddComponent<Rigidbody>();
        var item = obj.AddComponent<Item>();
        item._name = name;
        item.isInteractive = weapon;
        return item;
    }

    /// <summary>Places an item in front of the camera and interacts with it.</summary>
    public Item PickUp(string name, bool weapon)
    {
        // TouchObject takes no target, so the item has to be what the player is looking at;
        // nothing may stand between it and the camera. The item is returned whether or not it was
        // taken, so a test should check the player's slots itself.
        var item = NewItem(name, weapon, Camera.Position + (Camera.Forward * 2f));
        Frames(2);
        Actions.TouchObject();
        Frames(1);
        return item;
    }
}

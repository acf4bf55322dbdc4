/*
 * Runs the Animator component inside a real scene and checks what it does to the objects around
 * it: root motion, clip events, inverse kinematics, float tracks, rig building and state changes.
 * A test builds a small controller from clips made in code, puts it on an object, steps the scene
 * by frames and then reads transforms, meshes or logs. A frame is a sixtieth of a second, so frame
 * counts translate directly into clip time. The small components nested at the end stand in for
 * game scripts and record what the animator calls or writes.
 */
using System.Numerics;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Core;
using static Duzidi.Platform.Animation.Tests.Fixtures;

namespace Duzidi.Platform.Animation.Tests;

public class AnimatorComponentTests
{
    /// <summary>Hips travel 1.5 units forward per second of a looping one-second walk.</summary>
    private static AnimatorController Walker()
    {
        var clip = new AnimationClip("Walk", 1f, loop: true);
        // The three curves are X, Y and Z; only Z moves, from 0 to 1.5 over the clip.
        clip.AddTransform("Hips").Position = new[] { AnimationCurve.Constant(0f), AnimationCurve.Constant(1f), AnimationCurve.Linear(0f, 0f, 1f, 1.5f) };
        // Marks the hips track as the source of body travel; the test below expects the hips to
        // keep Z at 0 while the body moves.
        clip.RootMotionPath = "Hips";
        return Controller(new[] { new ControllerState("Walk", clip) });
    }

    [Fact]
    public void RootMotion_MovesTheBody_AlongItsFacing_WhenApplied()
    {
        using var f = new SceneFixture();
        var (obj, animator) = f.Character(RigCatalog.Stalker, Walker(), new Vector3(2f, 0f, 0f), yawDegrees: 90f);
        animator.ApplyRootMotion = true;

        // 120 frames are two seconds, so two loops and 2 * 1.5 = 3 units. A yaw of 90 degrees
        // turns the clip's +Z into +X, taking the body from x = 2 to x = 5.
        f.Frames(120);

        Assert.Equal(2f + 3f, obj.Transform.Position.X, 1);
        Assert.Equal(0f, obj.Transform.Position.Z, 2);
        Assert.Equal(1.5f, animator.Velocity.Length(), 2);
        // The hips stay over the body instead of running off.
        Assert.Equal(0f, animator.GetBoneTransform(HumanBone.Hips)!.LocalPosition.Z, 3);
    }

    [Fact]
    public void RootMotion_ReachesTheReceiver_InsteadOfMovingTheBody()
    {
        using var f = new SceneFixture();
        var (obj, animator) = f.Character(RigCatalog.Stalker, Walker(), Vector3.Zero);
        animator.ApplyRootMotion = true;
        // A component on the same object that implements IRootMotionReceiver takes over the
        // motion: the body stays at the origin even though ApplyRootMotion is on.
        var receiver = obj.AddComponent<MotionReceiver>();

        f.Frames(60);

        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        Assert.Equal(1.5f, receiver.Travel.Z, 1);
        Assert.Equal(1.5f, receiver.LastVelocity.Z, 2);
        Assert.Same(animator, receiver.Source);
    }

    [Fact]
    public void ClipEvents_CallTheNamedOperation_WithItsArgument_OnTheAnimatorsObject()
    {
        using var f = new SceneFixture();
        // One event for each argument kind, one without an argument, and a last one that no
        // component answers, which must end in a warning.
        var clip = RampClip("Kill", 1f, false,
            AnimationEvent.WithString(0.2f, "PlayLine", "Kill"),
            new AnimationEvent(0.4f, "PlayerHit"),
            AnimationEvent.WithInt(0.6f, "Damage", 100),
            AnimationEvent.WithFloat(0.8f, "Shake", 0.5f),
            new AnimationEvent(0.9f, "Nobody"));
        var obj = f.Scene.CreateObject("Stalker");
        f.Scene.CreateObject("Bone", obj.Transform);
        var receiver = obj.AddComponent<EventReceiver>();
        obj.AddComponent<Animator>().Controller = Controller(new[] { new ControllerState("Kill", clip) });

        // 90 frames are 1.5 seconds, past the end of the one-second clip that does not loop, so
        // the recorded list also proves that no event fires twice.
        f.Frames(90);

        Assert.Equal(new[] { "line:Kill", "hit", "damage:100", "shake:0.5" }, receiver.Calls);
        Assert.True(f.Sink.Contains(LogLevel.Warning, "'Nobody'"));
    }

    [Fact]
    public void DisabledAnimator_FreezesThePose()
    {
        using var f = new SceneFixture();
        var obj = f.Scene.CreateObject("Door");
        var bone = f.Scene.CreateObject("Bone", obj.Transform).Transform;
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Controller(new[] { new ControllerState("Open", RampClip("Open", 2f, loop: false)) });

        f.Frames(30);
        var x = bone.LocalPosition.X;
        // After 30 frames the two-second clip stands at 0.5 / 2 = 0.25. Disabling must hold both
        // the pose and the state time there through another half second.
        animator.Enabled = false;
        f.Frames(30);

        Assert.Equal(0.5f, x, 2);
        Assert.Equal(x, bone.LocalPosition.X);
        Assert.Equal(0.25f, animator.GetCurrentStateInfo().NormalizedTime, 2);
    }

    [Fact]
    public void IkPass_PutsTheHandOnItsWorldTarget_AndTurnsTheHead_OfAMovedTurnedScaledBody()
    {
        using var f = new SceneFixture();
        var idle = Controller(new[] { new ControllerState("Idle", HoldClip("Idle", 0f)) });
        var (obj, animator) = f.Character(RigCatalog.Stalker, idle, new Vector3(5f, 1f, -3f), yawDegrees: 30f);
        // Scaled before the goals are worked out, because TransformPoint below must include the
        // scale to give a world point the arm can reach.
        obj.Transform.LocalScale = new Vector3(1.3f);
        var goals = obj.AddComponent<IkGoals>();
        var hand = animator.GetBoneTransform(HumanBone.RightHand)!;
        var head = animator.GetBoneTransform(HumanBone.Head)!;
        goals.Hand = obj.Transform.TransformPoint(new Vector3(0.35f, 1.3f, 0.4f));
        goals.Look = head.Position + (obj.Transform.Right * 4f);

        f.Frames(2);

        Assert.True(Vector3.Distance(goals.Hand, hand.Position) < 2e-3f, $"{hand.Position} vs {goals.Hand}");
        // Measured again from the head's final place, since the pose may have moved the head after
        // Look was set.
        var toTarget = Vector3.Normalize(goals.Look - head.Position);
        Assert.True(Vector3.Dot(head.Forward, toTarget) > 0.999f);
        Assert.Contains(0, goals.Layers);
    }

    [Fact]
    public void ClipFloats_DriveBlendShapes_ActivationAndMembers()
    {
        using var f = new SceneFixture();
        var clip = new AnimationClip("Talk", 1f, loop: false);
        clip.AddFloat(new FloatTrack(GeneratedRig.BodyName, FloatPropertyKind.BlendShape, HumanoidRig.MouthOpen, AnimationCurve.Constant(100f)));
        // The first argument names the target by path below the animator; an empty one means the
        // animator's own object. An Active track at 0 switches its object off.
        clip.AddFloat(new FloatTrack("Torch", FloatPropertyKind.Active, string.Empty, AnimationCurve.Constant(0f)));
        clip.AddFloat(new FloatTrack(string.Empty, FloatPropertyKind.Custom, "Overlay.Alpha", AnimationCurve.Constant(0.25f)));
        // The suffix picks a single component: g writes Y of the Vector4, and the other three must
        // keep their starting 1.
        clip.AddFloat(new FloatTrack(string.Empty, FloatPropertyKind.Custom, "Overlay.Tint.g", AnimationCurve.Constant(0.75f)));
        var (obj, _) = f.Character(RigCatalog.Player, Controller(new[] { new ControllerState("Talk", clip) }), Vector3.Zero);
        var torch = f.Scene.CreateObject("Torch", obj.Transform);
        var overlay = obj.AddComponent<Overlay>();

        f.Frames(3);

        var body = obj.GetComponent<GeneratedRig>()!.Body!;
        var mesh = body.SharedMesh!;
        var shape = mesh.BlendShapes[mesh.BlendShapeIndex(HumanoidRig.MouthOpen)];
        Assert.Equal(100f, body.GetBlendShapeWeight(mesh.BlendShapeIndex(HumanoidRig.MouthOpen)));
        // Looks for a vertex that the shape really moves, because an unmoved one would match even
        // if the morph were never applied. At weight 100 the full delta is added to the rest
        // position.
        var moved = Array.FindIndex(shape.DeltaPositions, d => d != Vector3.Zero);
        Assert.True(Vector3.Distance(mesh.Positions[moved] + shape.DeltaPositions[moved], body.SkinnedMesh!.Positions[moved]) < 1e-3f);
        Assert.False(torch.ActiveSelf);
        Assert.Equal(0.25f, overlay.Alpha);
        Assert.Equal(new Vector4(1f, 0.75f, 1f, 1f), overlay.Tint);
    }

    [Fact]
    public void MouthMorph_ReachesABodyOnTheRigItself_AndTheRigIsBuiltBeforeAnEarlyBind()
    {
        using var f = new SceneFixture();
        var clip = new AnimationClip("Talk", 1f, loop: true);
        clip.AddFloat(new FloatTrack(GeneratedRig.BodyName, FloatPropertyKind.BlendShape, HumanoidRig.MouthOpen, AnimationCurve.Constant(60f)));
        clip.AddTransform("Head").Rotation = new RotationTrack(new[] { 0f }, new[] { Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f) });
        var obj = f.Scene.CreateObject("Watcher");
        // Kept inactive so the rig cannot wake and build its bones before the animator is asked
        // for one.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Controller(new[] { new ControllerState("Talk", clip) });
        var rig = obj.AddComponent<GeneratedRig>();
        rig.Kind = RigCatalog.Watcher;
        rig.BodyOnSelf = true;

        // Asked for a bone before the rig has woken: the animator builds the rig first.
        Assert.NotNull(animator.GetBoneTransform(HumanBone.Head));
        obj.SetActive(true);

        f.Frames(2);

        // With BodyOnSelf the mesh sits on the animator's own object, while the clip still
        // addresses it by the body's name. The weight and the missing warning below show that the
        // track found it all the same.
        Assert.Same(obj, rig.Body!.SceneObject);
        Assert.Equal(60f, rig.Body.GetBlendShapeWeight(0));
        Assert.False(f.Sink.Contains(LogLevel.Warning, "not there"));
    }

    [Fact]
    public void GeneratedRig_TakesOverBonesThatAreAlreadyThere()
    {
        using var f = new SceneFixture();
        var first = f.Scene.CreateObject("First");
        first.AddComponent<GeneratedRig>().Kind = RigCatalog.Spider;
        var copy = f.Scene.CreateObject("Copy");
        copy.SetActive(false);
        // The bones are made while the copy is inactive, so they are in place when the rig wakes.
        // A rig that built its own set as well would leave more children than the first object
        // has.
        RigSpawner.CreateBones(f.Scene, copy.Transform, RigCatalog.Get(RigCatalog.Spider).Skeleton);
        var rig = copy.AddComponent<GeneratedRig>();
        rig.Kind = RigCatalog.Spider;
        copy.SetActive(true);

        Assert.Equal(first.Transform.ChildCount, copy.Transform.ChildCount);
        Assert.Same(copy.Transform.Find("Thorax"), rig.Body!.Bones[0]);
    }

    [Fact]
    public void OffsetProperties_MoveThePartRelativeToWhereTheGamePutIt()
    {
        using var f = new SceneFixture();
        var open = new AnimationClip("Open", 0.5f);
        // Turn values are degrees and offset values are units, both added to the part's own
        // placement instead of replacing it.
        open.AddFloat(new FloatTrack("Door", FloatPropertyKind.Custom, "turn.y", AnimationCurve.Linear(0f, 0f, 0.5f, 90f)));
        open.AddFloat(new FloatTrack("Door", FloatPropertyKind.Custom, "offset.y", AnimationCurve.Linear(0f, 0f, 0.5f, 0.2f)));
        open.AddFloat(new FloatTrack("Door", FloatPropertyKind.Custom, "_BaseColor.g", AnimationCurve.Constant(0.25f)));
        var rest = new AnimationClip("Rest", 0.1f);
        var obj = f.Scene.CreateObject("Wardrobe");
        var door = f.Scene.CreateObject("Door", obj.Transform);
        door.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var material = new Duzidi.Platform.Graphics.Material("Wood");
        door.AddComponent<Duzidi.Platform.Graphics.MeshRenderer>().Material = material;
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Controller(new[] { new ControllerState("Rest", rest), new ControllerState("Open", open) });

        f.Frames(5);
        // Nothing keys the door in "Rest": the game may place it freely.
        door.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        animator.Play("Open");
        f.Frames(40);

        // Forty frames outlast the half-second clip, so the door is at its end: the game's (2, 0,
        // 0) plus 0.2 on Y. The starting x = 1 must not come back.
        Assert.True(Vector3.Distance(new Vector3(2f, 0.2f, 0f), door.Transform.LocalPosition) < 1e-4f);
        Assert.Equal(90f, Duzidi.Platform.Core.Angles.ToEuler(door.Transform.LocalRotation).Y, 2);
        Assert.Equal(0.25f, material.Color.Y);
        // Only green is keyed, so red keeps the 1 it had.
        Assert.Equal(1f, material.Color.X);
    }

    [Fact]
    public void EventThatDisablesAnotherAnimator_DuringThePass_StopsItCleanly()
    {
        using var f = new SceneFixture();
        var first = f.Scene.CreateObject("First");
        f.Scene.CreateObject("Bone", first.Transform);
        var stopper = first.AddComponent<Stopper>();
        first.AddComponent<Animator>().Controller = Controller(new[] { new ControllerState("Go", RampClip("Go", 1f, false, new AnimationEvent(0.1f, "StopOther"))) });
        var second = f.Scene.CreateObject("Second");
        f.Scene.CreateObject("Bone", second.Transform);
        var other = second.AddComponent<Animator>();
        other.Controller = Controller(new[] { new ControllerState("Go", RampClip("Go", 1f, false)) });
        // Set before the first frame, because StopOther relies on it when the event fires.
        stopper.Other = other;

        f.Frames(6); // 0.1 s: the event fires in the sixth frame, before the second animator's turn
        var frozen = other.GetCurrentStateInfo().NormalizedTime;
        f.Frames(30);

        Assert.Equal(frozen, other.GetCurrentStateInfo().NormalizedTime);
        // A disabled animator leaves the system's count, here while the system is still working
        // through its animators; the exception count shows that the pass survives this.
        Assert.Equal(1, f.Scene.GetSystem<AnimationSystem>().AnimatorCount);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void Play_OnTheComponent_RestartsAndReportsState()
    {
        using var f = new SceneFixture();
        var obj = f.Scene.CreateObject("Button");
        f.Scene.CreateObject("Bone", obj.Transform);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Controller(
            new[] { new ControllerState("Idle", HoldClip("Idle", 0f)), new ControllerState("Press", RampClip("Press", 0.5f, loop: false)) },
            new[] { new ControllerTransition("Press", "Idle") { ExitTime = 1f, Duration = 0.1f } });

        animator.Play("Press");
        Assert.True(animator.GetCurrentStateInfo().IsName("Press"));
        f.Frames(15);
        animator.Play("Press");
        f.Frames(6);
        // Counted from the second Play: 6 frames are 0.1 seconds of a 0.5 second clip, so 0.2.
        // Without a restart it would be 21 frames, or 0.7.
        Assert.Equal(0.2f, animator.GetCurrentStateInfo().NormalizedTime, 2);
        // 36 frames after the restart make 0.6 seconds: the whole 0.5 second clip and then the 0.1
        // second blend to Idle.
        f.Frames(30);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.False(animator.IsInTransition());

        // An unknown state name is reported as a warning and does not throw.
        animator.Play("Missing");
        Assert.True(f.Sink.Contains(LogLevel.Warning, "no state 'Missing'"));
    }

    private sealed class Stopper : Component
    {
        public Animator? Other { get; set; }

        public void StopOther() => Other!.Enabled = false;
    }

    private sealed class MotionReceiver : Component, IRootMotionReceiver
    {
        public Vector3 Travel { get; private set; }

        public Vector3 LastVelocity { get; private set; }

        public Animator? Source { get; private set; }

        public void OnAnimatorMove(in RootMotion motion)
        {
            // Sums the per-frame steps, so after one second Travel holds the distance the body
            // would have gone; the velocity is just the latest one.
            Travel += motion.DeltaPosition;
            LastVelocity = motion.Velocity;
            Source = motion.Animator;
        }
    }

    /// <summary>
    /// Methods are found by the event's function name, so renaming one breaks its event. Most are
    /// private on purpose of the test's coverage: the call must reach them too.
    /// </summary>
    private sealed class EventReceiver : Component
    {
        public List<string> Calls { get; } = new();

        public void PlayerHit() => Calls.Add("hit");

        private void PlayLine(string line) => Calls.Add("line:" + line);

        private void Damage(int amount) => Calls.Add("damage:" + amount);

        /// <summary>
        /// The invariant culture keeps the text at "0.5" on machines that write a decimal comma.
        /// </summary>
        private void Shake(float amount) => Calls.Add("shake:" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private sealed class IkGoals : Component, IAnimatorIK
    {
        public Vector3 Hand { get; set; }

        public Vector3 Look { get; set; }

        public List<int> Layers { get; } = new();

        /// <summary>
        /// Goals and weights are set inside the callback, and the layer is recorded so that the
        /// test can tell the callback ran for layer 0.
        /// </summary>
        public void OnAnimatorIK(int layer)
        {
            Layers.Add(layer);
            var animator = GetComponent<Animator>()!;
            animator.SetIKPosition(AvatarIKGoal.RightHand, Hand);
            // Full weight is needed for the hand to land on the goal; a smaller one would leave it
            // part of the way from the animated pose.
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            animator.SetLookAtPosition(Look);
            animator.SetLookAtWeight(1f, 0f, 1f, 0f, 0f);
        }
    }

    /// <summary>
    /// Alpha is a property and Tint a field, so custom tracks are tested on both kinds of member.
    /// Both start at 1, which makes a written value easy to tell from an untouched one.
    /// </summary>
    private sealed class Overlay : Component
    {
        public float Alpha { get; set; } = 1f;

        public Vector4 Tint = Vector4.One;
    }
}

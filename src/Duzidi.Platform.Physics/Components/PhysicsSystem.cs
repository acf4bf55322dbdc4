using System.Numerics;
using System.Runtime.InteropServices;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics;

/// <summary>
/// A scene's physics: owns the <see cref="PhysicsWorld"/>, builds the shapes of the collider components, keeps
/// transforms and bodies in step around every fixed step (static and kinematic follow their objects, dynamic bodies
/// write back) and passes trigger and contact reports to the listeners. Queries are in <see cref="PhysicsSystem"/>'s
/// other half; reach them with <c>scene.Physics()</c>.
/// </summary>
public sealed partial class PhysicsSystem : SceneSystem
{
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<CharacterController> _characters = [];
    // Colliders waiting to be built: a whole object tree switched on or off at once queues all of its colliders.
    // One switched off before its build leaves a hole (null) at its slot, so a scene ending unbuilt is not quadratic.
    private readonly List<Collider?> _pending = new(64);
    private readonly List<Collider> _scratchColliders = [];
    private readonly ReportRouter _router;
    private bool _disposed;
    private bool _reserved;

    // How far a parked shape's place on its body may have drifted (rounding as its body moved) and still be reused.
    private const float SameOffset = 1e-4f;

    public PhysicsSystem(bool deterministic = true)
    {
        World = new PhysicsWorld(deterministic);
        _router = new ReportRouter();
        World.Reports = _router;
    }

    public PhysicsWorld World { get; }

    /// <summary>The colliders switched on, in no set order; good until the next one is switched on or off.</summary>
    public ReadOnlySpan<Collider> Colliders => CollectionsMarshal.AsSpan(_colliders);

    /// <summary>Physics runs before the other systems' fixed work.</summary>
    public override int Order => -100;

    internal void Register(Collider collider)
    {
        if (_disposed)
        {
            return;
        }

        if (!collider.Registered)
        {
            collider.Registered = true;
            collider.Slot = _colliders.Count;
            _colliders.Add(collider);
        }

        Queue(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (_disposed || !collider.Registered)
        {
            return;
        }

        collider.Registered = false;
        RemoveSlot(collider);
        if (collider.Queued)
        {
            Dequeue(collider);
        }

        if (collider is CharacterController controller)
        {
            if (controller.Character is not null)
            {
                controller.Character.Enabled = false;
            }

            return;
        }

        Park(collider);
    }

    internal void Rebuild(Collider collider) => Queue(collider);

    /// <summary>A destroyed collider leaves for good (a character controller takes its capsule body along).</summary>
    internal void Forget(Collider collider)
    {
        Unregister(collider);
        if (_disposed)
        {
            return;
        }

        if (collider is not CharacterController { Character: { } character } controller)
        {
            TearDown(collider);
            return;
        }

        _characters.RemoveReference(controller);
        World.RemoveCharacter(character);
        controller.Character = null;
        controller.Handle = null;
    }

    internal void Register(Rigidbody rigidbody)
    {
        if (_disposed || rigidbody.Body is not null)
        {
            return;
        }

        var body = World.CreateBody(rigidbody.IsKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic, rigidbody.SceneObject);
        var t = rigidbody.Transform;
        body.SetPose(t.Position, t.Rotation);
        rigidbody.ApplySettings(body);
        rigidbody.Body = body;
        rigidbody.PoseVersion = t.WorldVersion;
        _bodies.Add(rigidbody);
        RequeueBelow(rigidbody.SceneObject);
    }

    internal void Unregister(Rigidbody rigidbody)
    {
        if (_disposed || rigidbody.Body is null)
        {
            return;
        }

        _bodies.RemoveReference(rigidbody);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.AttachedRigidbody == rigidbody)
            {
                c.Handle = null;
                c.AttachedRigidbody = null;
                Queue(c);
            }
        }

        World.RemoveBody(rigidbody.Body);
        rigidbody.Body = null;
    }

    /// <summary>Builds the shapes of colliders enabled or changed since the last call; cheap when nothing changed.</summary>
    public void Flush()
    {
        if (_pending.Count == 0 || _disposed)
        {
            return;
        }

        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i] is { } collider)
            {
                collider.QueueSlot = -1;
                Build(collider);
            }
        }

        _pending.Clear();
    }

    protected override void FixedStep(float dt)
    {
        Flush();
        if (!_reserved)
        {
            _reserved = true;
            World.Reserve(_bodies.Count + _characters.Count);
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].SyncPoseToBody(dt);
        }

        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (collider.OwnBody is not null)
            {
                FollowTransform(collider);
            }
        }

        for (var i = 0; i < _characters.Count; i++)
        {
            var controller = _characters[i];
            if (controller.IsActiveAndEnabled)
            {
                controller.HoldPosition();
            }
        }

        World.Step(dt);
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].WriteBack();
        }

        _router.Deliver(Scene.Engine);
    }

    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        World.Dispose();
        base.Dispose();
    }

    private void Queue(Collider collider)
    {
        if (!collider.Queued)
        {
            collider.QueueSlot = _pending.Count;
            _pending.Add(collider);
        }
    }

    private void Dequeue(Collider collider)
    {
        var slot = collider.QueueSlot;
        collider.QueueSlot = -1;
        if (slot == _pending.Count - 1)
        {
            _pending.RemoveAt(slot);
        }
        else
        {
            _pending[slot] = null;
        }
    }

    /// <summary>Swap-removes from the collider list; its order carries no meaning.</summary>
    private void RemoveSlot(Collider collider)
    {
        var slot = collider.Slot;
        if (slot < 0 || slot >= _colliders.Count || _colliders[slot] != collider)
        {
            return;
        }

        var last = _colliders[^1];
        _colliders[slot] = last;
        last.Slot = slot;
        _colliders.RemoveAt(_colliders.Count - 1);
        collider.Slot = -1;
    }

    private void RequeueBelow(SceneObject owner)
    {
        _scratchColliders.Clear();
        owner.GetComponentsInChildren(_scratchColliders);
        for (var i = 0; i < _scratchColliders.Count; i++)
        {
            if (_scratchColliders[i].Registered)
            {
                Queue(_scratchColliders[i]);
            }
        }

        _scratchColliders.Clear();
    }

    private void Build(Collider collider)
    {
        if (!collider.Registered || collider.IsDestroyed)
        {
            return;
        }

        if (collider is CharacterController controller)
        {
            BuildCharacter(controller);
            return;
        }

        if (collider.ParkedHandle is { } parked && TryUnpark(collider, parked))
        {
            return;
        }

        TearDown(collider);
        collider.ShapeDirty = false;
        var t = collider.Transform;
        var scale = t.LossyScale;
        var rigidbody = FindRigidbody(t);
        PhysicsCollider handle;
        if (rigidbody?.Body is { } body)
        {
            if (collider is MeshCollider && body.Motion == BodyMotion.Dynamic)
            {
                Scene.Engine.Log.Warning($"Mesh collider on '{collider.SceneObject.Path}' is left out: its body is dynamic.");
                return;
            }

            var (offset, rotation) = OffsetOnBody(collider, rigidbody);
            handle = collider.CreateShape(body, offset, rotation, scale);
            collider.AttachedRigidbody = rigidbody;
            collider.BuiltOffset = offset;
            collider.BuiltRotation = rotation;
        }
        else
        {
            var own = World.CreateBody(BodyMotion.Static);
            own.SetPose(t.Position, t.Rotation);
            handle = collider.CreateShape(own, collider.Center * scale, Quaternion.Identity, scale);
            collider.OwnBody = own;
            collider.PoseVersion = t.WorldVersion;
        }

        collider.BuiltScale = scale;
        handle.Owner = collider;
        handle.LayerSource = collider;
        handle.IsTrigger = collider.IsTrigger;
        collider.Handle = handle;
    }

    private void BuildCharacter(CharacterController controller)
    {
        var character = controller.Character;
        if (character is null)
        {
            character = World.CreateCharacter(controller.SceneObject);
            character.ColliderOwner = controller;
            character.LayerSource = controller;
            controller.Character = character;
            controller.Handle = character.Collider;
            _characters.Add(controller);
        }

        controller.ApplySettings(character);
        controller.Handle = character.Collider;
        character.Position = controller.Transform.Position;
        character.Enabled = true;
        controller.PoseVersion = controller.Transform.WorldVersion;
    }

    private static Rigidbody? FindRigidbody(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is { Body: not null })
            {
                return rb;
            }
        }

        return null;
    }

    private void FollowTransform(Collider collider)
    {
        var t = collider.Transform;
        if (t.WorldVersion == collider.PoseVersion)
        {
            return;
        }

        if (t.LossyScale != collider.BuiltScale)
        {
            Build(collider);
            return;
        }

        collider.OwnBody!.SetPose(t.Position, t.Rotation);
        collider.PoseVersion = t.WorldVersion;
    }

    /// <summary>
    /// Switches a collider's shape off but keeps it (and a static collider's own body), so switching it back on
    /// (a blinking alarm light, money shown again, an item's grip) rebuilds nothing.
    /// </summary>
    private void Park(Collider collider)
    {
        if (collider.Handle is { IsRemoved: false } handle && !handle.Body.IsRemoved
            && (collider.OwnBody is not null || collider.AttachedRigidbody is not null))
        {
            handle.Enabled = false;
            collider.ParkedHandle = handle;
            collider.Handle = null;
            return;
        }

        TearDown(collider);
    }

    /// <summary>
    /// Switches a parked shape back on, unless its settings or scale changed, or it would now sit on another body or
    /// elsewhere on its own. A static shape's body moves to where the object now is.
    /// </summary>
    private bool TryUnpark(Collider collider, PhysicsCollider parked)
    {
        var t = collider.Transform;
        if (collider.ShapeDirty || parked.IsRemoved || parked.Body.IsRemoved || t.LossyScale != collider.BuiltScale)
        {
            return false;
        }

        var rigidbody = FindRigidbody(t);
        if (collider.OwnBody is { } own)
        {
            if (rigidbody is not null)
            {
                return false;
            }

            own.SetPose(t.Position, t.Rotation);
            collider.PoseVersion = t.WorldVersion;
        }
        else
        {
            if (rigidbody is null || rigidbody.Body != parked.Body || rigidbody != collider.AttachedRigidbody)
            {
                return false;
            }

            var (offset, rotation) = OffsetOnBody(collider, rigidbody);
            if (Vector3.DistanceSquared(offset, collider.BuiltOffset) > SameOffset * SameOffset
                || MathF.Abs(Quaternion.Dot(rotation, collider.BuiltRotation)) < 1f - SameOffset)
            {
                return false;
            }
        }

        parked.IsTrigger = collider.IsTrigger;
        parked.Enabled = true;
        collider.ParkedHandle = null;
        collider.Handle = parked;
        return true;
    }

    /// <summary>
    /// Where a collider sits in its rigid body's frame. Taken from the rigid body's object, not its body: the object
    /// may have moved since the body last synced (a freshly placed item), and the body follows it at the next step.
    /// </summary>
    private static (Vector3 Offset, Quaternion Rotation) OffsetOnBody(Collider collider, Rigidbody rigidbody)
    {
        var t = collider.Transform;
        var bodyPose = rigidbody.Transform;
        var inverse = Quaternion.Inverse(bodyPose.Rotation);
        return (Vector3.Transform(t.TransformPoint(collider.Center) - bodyPose.Position, inverse), inverse * t.Rotation);
    }

    private void TearDown(Collider collider)
    {
        if (collider.OwnBody is null && collider.ParkedHandle is { IsRemoved: false } parked)
        {
            parked.Body.RemoveCollider(parked);
        }

        collider.ParkedHandle = null;
        if (collider.OwnBody is not null)
        {
            World.RemoveBody(collider.OwnBody);
            collider.OwnBody = null;
        }
        else if (collider.Handle is { IsRemoved: false } handle)
        {
            handle.Body.RemoveCollider(handle);
        }

        collider.Handle = null;
        collider.AttachedRigidbody = null;
    }
}

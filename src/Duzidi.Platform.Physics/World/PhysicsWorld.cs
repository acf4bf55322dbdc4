using System.Numerics;
using Duzidi.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Duzidi.Platform.Physics;

/// <summary>
/// One Jitter2 world with the platform's colliders, layers, triggers and queries.
/// <see cref="Step"/> runs one fixed step, then the trigger and contact reports. Single-threaded throughout.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const float FixedStep = 0.02f;

    private const int MinReservedPairs = 256;
    private const int MinReservedIslands = 32;

    private readonly Dictionary<ulong, PhysicsCollider> _byShapeId = [];
    private readonly List<PhysicsCharacter> _characters = [];

    // Bodies pushed since the last step; room made up front, as the first push comes in the middle of play.
    private readonly List<PhysicsBody> _forced = new(16);

    /// <param name="deterministic">Solve contacts in a repeatable order (slower, same results every run).</param>
    public PhysicsWorld(bool deterministic = true)
    {
        Jitter = new World
        {
            Gravity = new Jitter2.LinearMath.JVector(0f, -9.81f, 0f),
        };
        if (deterministic)
        {
            Jitter.SolveMode = SolveMode.Deterministic;
        }

        Contacts = new ContactTracker(this);
        Triggers = new TriggerTracker(this);
        Jitter.BroadPhaseFilter = new LayerBroadPhaseFilter(Collisions);
        _queries = new QueryFilter();
        _allHits = CollectHit;
        PhysicsWarmup.PrepareThread();
    }

    /// <summary>The Jitter2 world underneath, for what the platform does not wrap.</summary>
    public World Jitter { get; }

    public LayerCollisionMatrix Collisions { get; } = LayerCollisionMatrix.CreateDefault();

    /// <summary>Where trigger and contact reports go after each step.</summary>
    public IPhysicsReportSink? Reports { get; set; }

    public Vector3 Gravity
    {
        get => Jitter.Gravity;
        set => Jitter.Gravity = value;
    }

    internal ContactTracker Contacts { get; }

    internal TriggerTracker Triggers { get; }

    /// <summary>A new body; <paramref name="owner"/> is what hits on its colliders report (null: each collider's own owner).</summary>
    public PhysicsBody CreateBody(BodyMotion motion, object? owner = null) => new(this, motion, owner);

    /// <summary>Takes a body and all its colliders out; trigger partners get their exits at the next step.</summary>
    public void RemoveBody(PhysicsBody body)
    {
        if (body.IsRemoved)
        {
            return;
        }

        for (var i = body.Colliders.Count - 1; i >= 0; i--)
        {
            body.RemoveCollider(body.Colliders[i]);
        }

        body.Rigid.BeginCollide -= Contacts.OnBeginCollide;
        body.Rigid.EndCollide -= Contacts.OnEndCollide;
        Jitter.Remove(body.Rigid);
        body.IsRemoved = true;
    }

    public PhysicsCharacter CreateCharacter(object? owner = null)
    {
        var character = new PhysicsCharacter(this, owner);
        _characters.Add(character);
        return character;
    }

    public void RemoveCharacter(PhysicsCharacter character)
    {
        if (_characters.RemoveReference(character))
        {
            RemoveBody(character.Body);
        }
    }

    /// <summary>
    /// Makes room, before play, for the contacts and piles of <paramref name="movingBodies"/> dynamic or kinematic
    /// bodies, so that new contact pairs in play allocate nothing. Once per world is enough.
    /// </summary>
    public void Reserve(int movingBodies)
    {
        var pairs = Math.Max(MinReservedPairs, movingBodies * JitterReserve.ContactsPerBody);
        JitterReserve.Pools(Jitter, pairs, islands: Math.Max(MinReservedIslands, movingBodies * 2));
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds, then trigger reports, then first-contact reports.</summary>
    public void Step(float dt)
    {
        for (var i = 0; i < _forced.Count; i++)
        {
            _forced[i].ApplyPendingForce(dt);
        }

        _forced.Clear();
        Jitter.Step(dt, false);
        Triggers.Update(Reports);
        Contacts.Flush(Reports);
    }

    public void Dispose() => Jitter.Dispose();

    internal void QueueForce(PhysicsBody body) => _forced.Add(body);

    internal bool TryGetCollider(ulong shapeId, out PhysicsCollider collider) => _byShapeId.TryGetValue(shapeId, out collider!);

    internal void Remember(PhysicsCollider collider)
    {
        foreach (var shape in collider.Shapes)
        {
            _byShapeId[shape.ShapeId] = collider;
        }
    }

    internal void Forget(PhysicsCollider collider)
    {
        foreach (var shape in collider.Shapes)
        {
            _byShapeId.Remove(shape.ShapeId);
        }
    }

    /// <summary>The collider of a tree proxy; null for proxies the platform did not add.</summary>
    internal static PhysicsCollider? ColliderOf(IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body)
        {
            return null;
        }

        return body.SoleCollider ?? (shape as IColliderShape)?.Collider;
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duzidi.Platform.Physics;

// The sweeps behind Move: sideways and downward collide-and-slide, the step lift, ledge probes and depenetration.
public sealed partial class PhysicsCharacter
{
    private const int MaxSlides = 4;
    private const int MaxDepenetration = 4;

    // Penetrations deeper than this get an EPA refinement of the MPR estimate.
    private const float EpaThreshold = 0.02f;

    // Shapes near the capsule, gathered for the push out of overlaps; sized for a crowded corner (walls, furniture,
    // creatures), since growing it the first time more shapes are near than ever before happens mid-play.
    private readonly List<IDynamicTreeProxy> _nearby = new(64);

    private void SlideSideways(ref Vector3 center, Vector3 move, ref CollisionFlags flags, out bool blocked)
    {
        blocked = false;
        var previous = Vector3.Zero;
        for (var i = 0; i < MaxSlides; i++)
        {
            var length = move.Length();
            if (length < 1e-6f)
            {
                break;
            }

            var direction = move / length;
            if (!Sweep(center, direction, length, out var travel, out var normal, out _))
            {
                center += move;
                break;
            }

            center += direction * travel;
            flags |= Classify(normal);
            if (normal == Vector3.Zero)
            {
                blocked = true;
                break;
            }

            if (!IsWalkable(normal))
            {
                blocked = true;
                if (normal.Y > 0f)
                {
                    // A steep floor acts as a wall: no climbing along it.
                    normal = Vector3.Normalize(new Vector3(normal.X, 0f, normal.Z));
                }
            }

            move = Slide(move - (direction * travel), normal, previous);
            previous = normal;
        }
    }

    private void SlideDown(ref Vector3 center, float distance, ref CollisionFlags flags, out bool grounded)
    {
        grounded = false;
        var move = new Vector3(0f, -distance, 0f);
        var previous = Vector3.Zero;
        for (var i = 0; i < MaxSlides; i++)
        {
            var length = move.Length();
            if (length < 1e-6f)
            {
                break;
            }

            var direction = move / length;
            if (!Sweep(center, direction, length, out var travel, out var normal, out var contact))
            {
                center += move;
                break;
            }

            center += direction * travel;
            flags |= Classify(normal);
            if (normal == Vector3.Zero)
            {
                break;
            }

            if (IsWalkable(normal) || StandsOnLedge(center, contact))
            {
                grounded = true;
                break;
            }

            move = Slide(move - (direction * travel), normal, previous);
            previous = normal;
        }
    }

    /// <summary>Lifts by up to <paramref name="height"/>, stopping under a ceiling; returns the height gained.</summary>
    private float SweepUp(ref Vector3 center, float height)
    {
        var travel = height;
        if (Sweep(center, Vector3.UnitY, height, out var reach, out _, out _))
        {
            travel = reach;
        }

        center.Y += travel;
        return travel;
    }

    private static Vector3 Slide(Vector3 rest, Vector3 normal, Vector3 previous)
    {
        var into = Vector3.Dot(rest, normal);
        if (into < 0f)
        {
            rest -= normal * into;
        }

        if (previous != Vector3.Zero && Vector3.Dot(rest, previous) < 0f)
        {
            var crease = Vector3.Cross(previous, normal);
            var creaseLength = crease.Length();
            rest = creaseLength > 1e-6f ? crease / creaseLength * Vector3.Dot(rest, crease / creaseLength) : Vector3.Zero;
        }

        return rest;
    }

    private static CollisionFlags Classify(Vector3 normal) => normal.Y switch
    {
        > 1e-3f => CollisionFlags.Below,
        < -1e-3f => CollisionFlags.Above,
        _ => CollisionFlags.Sides,
    };

    /// <summary>
    /// A capsule end resting on an edge gets a tilted contact normal; the face beside the contact tells whether it is
    /// the top of a step (walkable) or a steep slope.
    /// </summary>
    private bool StandsOnLedge(Vector3 center, Vector3 contact)
    {
        var outward = new Vector3(contact.X - center.X, 0f, contact.Z - center.Z);
        var length = outward.Length();
        if (length < 1e-4f)
        {
            return false;
        }

        var origin = contact + (outward / length * 0.02f) + new Vector3(0f, 0.05f, 0f);
        var mask = _world.Collisions.MaskFor(Layer);
        return _world.RaycastIgnoring(Body, origin, -Vector3.UnitY, 0.1f, mask, out var hit) && IsWalkable(hit.Normal);
    }

    /// <summary>
    /// Sweeps the capsule; on a hit gives how far it may go keeping the skin gap, the surface normal (zero when it
    /// starts inside something) and the contact point on the obstacle.
    /// </summary>
    private bool Sweep(Vector3 center, Vector3 direction, float distance, out float travel, out Vector3 normal, out Vector3 contact)
    {
        var skin = MathF.Max(SkinWidth, 1e-4f);
        var filter = _world.SweepFilter;
        filter.Set(_world.Collisions.MaskFor(Layer), TriggerHits.Ignore, Body);
        JQuaternion orientation = JQuaternion.Identity;
        JVector position = center;
        JVector dir = direction;
        if (!_world.Jitter.DynamicTree.SweepCastCapsule(_radius, HalfSegment, orientation, position, dir, distance + skin,
                filter.SweepPre, null, out var proxy, out _, out var pointB, out var sweepNormal, out var lambda))
        {
            travel = distance;
            normal = Vector3.Zero;
            contact = Vector3.Zero;
            return false;
        }

        contact = pointB;
        if (sweepNormal == JVector.Zero)
        {
            // Starting in touch: take the normal from the resting contact so the move can still slide.
            travel = 0f;
            normal = TouchNormal(proxy as RigidBodyShape, center, direction);
            return true;
        }

        normal = -Vector3.Normalize(sweepNormal);
        travel = Math.Clamp(lambda - skin, 0f, distance);
        return true;
    }

    /// <summary>Surface normal of a shape the capsule touches or barely overlaps; zero when it cannot be told or points along the move.</summary>
    private Vector3 TouchNormal(RigidBodyShape? shape, Vector3 center, Vector3 direction)
    {
        if (shape is null)
        {
            return Vector3.Zero;
        }

        var capsule = SupportPrimitives.CreateCapsule(_radius, HalfSegment);
        var body = shape.RigidBody;
        var orientation = body.Orientation;
        var position = body.Position;
        var identity = JQuaternion.Identity;
        JVector c = center;
        JVector n;
        if (!NarrowPhase.MprEpa(shape, capsule, orientation, identity, position, c, out _, out _, out n, out _, EpaThreshold)
            && !NarrowPhase.Distance(shape, capsule, orientation, identity, position, c, out _, out _, out n, out _))
        {
            return Vector3.Zero;
        }

        Vector3 result = n;
        return Vector3.Dot(result, direction) < 0f ? Vector3.Normalize(result) : Vector3.Zero;
    }

    private void Depenetrate(ref Vector3 center)
    {
        var filter = _world.SweepFilter;
        var capsule = SupportPrimitives.CreateCapsule(_radius, HalfSegment);
        var identity = JQuaternion.Identity;
        for (var iteration = 0; iteration < MaxDepenetration; iteration++)
        {
            filter.Set(_world.Collisions.MaskFor(Layer), TriggerHits.Ignore, Body);
            JVector c = center;
            var reach = new JVector(_radius, HalfSegment + _radius, _radius);
            var box = new JBoundingBox(c - reach, c + reach);
            _nearby.Clear();
            var sink = new ProxySink(_nearby);
            _world.Jitter.DynamicTree.Query(ref sink, box);

            var deepest = 0f;
            var push = JVector.Zero;
            for (var i = 0; i < _nearby.Count; i++)
            {
                if (!filter.Accepts(_nearby[i]) || _nearby[i] is not RigidBodyShape shape)
                {
                    continue;
                }

                var body = shape.RigidBody;
                var orientation = body.Orientation;
                var position = body.Position;
                if (NarrowPhase.MprEpa(shape, capsule, orientation, identity, position, c, out _, out _, out var normal,
                        out var penetration, EpaThreshold) && penetration > deepest)
                {
                    deepest = penetration;
                    push = normal;
                }
            }

            _nearby.Clear();
            if (deepest <= 1e-5f)
            {
                return;
            }

            center += (Vector3)push * (deepest + (0.5f * MathF.Max(SkinWidth, 1e-4f)));
        }
    }
}

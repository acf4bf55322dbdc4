using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Duzidi.Platform.Physics;

/// <summary>
/// Gives Jitter2's contact and island bookkeeping its room before play, so that a new contact pair, a pile that
/// forms or falls apart, or a body switched to kinematic allocates nothing. Where the library grows a collection
/// on demand and offers no capacity setting (a body's contact set, an island's body set, the pooled islands),
/// its fields are reached directly: this ties the file to the library version the project pins.
/// </summary>
internal static class JitterReserve
{
    /// <summary>Contacts a body can hold before its set grows: a crate on a floor, touching walls and other crates.</summary>
    public const int ContactsPerBody = 16;

    /// <summary>Bodies an island (a pile of touching moving bodies) can hold before its set grows.</summary>
    public const int BodiesPerIsland = 16;

    /// <summary>Room for the contacts of a new body and, for a moving one, for the pile it may join.</summary>
    public static void Body(RigidBody body)
    {
        Contacts(body, ContactsPerBody);
        if (body.MotionType != MotionType.Static)
        {
            ConnectionsOf(body).EnsureCapacity(ContactsPerBody);
            BodiesOf(body.Island).EnsureCapacity(BodiesPerIsland);
        }
    }

    /// <summary>Room for <paramref name="count"/> contacts on a body: a mesh meets a body once per triangle it touches.</summary>
    public static void Contacts(RigidBody body, int count) => ContactsOf(body).EnsureCapacity(count);

    /// <summary>
    /// Fills the world's pools: <paramref name="pairs"/> arbiters made and removed again (which also sizes the pair
    /// table and the contact store) and <paramref name="islands"/> spare islands for piles that split.
    /// </summary>
    public static void Pools(World world, int pairs, int islands)
    {
        var (first, _) = World.RequestId(pairs);
        var made = new Arbiter[pairs];
        for (var i = 0; i < pairs; i++)
        {
            var id = first + (ulong)i;
            world.GetOrCreateArbiter(id, id, world.NullBody, world.NullBody, out made[i]);
        }

        foreach (var arbiter in made)
        {
            world.Remove(arbiter);
        }

        // Lists of one step's new and removed pairs, of awake bodies, of piles going to sleep, and the solver's
        // contact and pile order (lists of the library's own entry types, so sized through reflection).
        DispatchedOf(world).EnsureCapacity(pairs);
        RetiredOf(world).EnsureCapacity(pairs);
        IslandOfBodyOf(world).EnsureCapacity(Math.Max(pairs, world.RigidBodies.Count + islands));
        SleepingOf(world).EnsureCapacity(islands);
        EnsureCapacity(world, "sortedContacts", pairs);
        EnsureCapacity(world, "islandRanges", islands);
        EnsureCapacity(world, "brokenArbiters", pairs);

        // The broad phase's lists of moved shapes and of free tree nodes (every shape's nodes when a scene ends).
        var tree = world.DynamicTree;
        EnsureCapacity(tree, "movedProxies", pairs);
        FreeNodesOf(tree).EnsureCapacity(2 * tree.Proxies.Count + pairs);

        // Every body's island can come back to the pool, when the body joins a pile.
        var pool = IslandPoolOf(world);
        pool.EnsureCapacity(islands + world.RigidBodies.Count);
        for (var i = pool.Count; i < islands; i++)
        {
            var island = new Island();
            BodiesOf(island).EnsureCapacity(BodiesPerIsland);
            pool.Push(island);
        }
    }

    /// <summary>
    /// Makes the library's per-thread island search lists on the calling thread, sized for a pile of
    /// <see cref="BodiesPerIsland"/> bodies on each side: they are made and grown the first time a pile splits.
    /// Once per thread is enough.
    /// </summary>
    public static void IslandSearch()
    {
        using var world = new World();
        var left = world.CreateRigidBody();
        var right = world.CreateRigidBody();
        for (var i = 0; i < BodiesPerIsland; i++)
        {
            world.CreateConstraint<BallSocket>(left, world.CreateRigidBody());
            world.CreateConstraint<BallSocket>(right, world.CreateRigidBody());
        }

        world.Remove(world.CreateConstraint<BallSocket>(left, right));
    }

    /// <summary>
    /// Grows a list or bag held in a private field whose element type is the library's own, so the field cannot be
    /// named in code: a list by its capacity, a bag (an array and a count) by a longer array.
    /// </summary>
    private static void EnsureCapacity(object owner, string field, int capacity)
    {
        var collection = owner.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(owner)
            ?? throw new MissingFieldException(owner.GetType().Name, field);
        var type = collection.GetType();
        if (type.GetProperty(nameof(List<int>.Capacity)) is { } property)
        {
            if ((int)property.GetValue(collection)! < capacity)
            {
                property.SetValue(collection, capacity);
            }

            return;
        }

        var arrayField = type.GetField("array", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(type.Name, "array");
        var array = (Array)arrayField.GetValue(collection)!;
        if (array.Length < capacity)
        {
            var longer = Array.CreateInstance(array.GetType().GetElementType()!, capacity);
            Array.Copy(array, longer, array.Length);
            arrayField.SetValue(collection, longer);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchedOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> IslandOfBodyOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> SleepingOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodesOf(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPoolOf(World world);
}

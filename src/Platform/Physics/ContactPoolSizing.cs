using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace ApexDrive.Platform.Physics;

/// <summary>
/// Gives a new world's contact bookkeeping room up front: the physics library makes a contact record, a slot in its
/// table of contacts and places in its per-step lists the first time that many bodies touch at once, so a race
/// allocated in its second lap the moment a car first met a rail and another car together. The pool is filled and
/// the table and lists sized for far more contacts than a race has; past that the library grows them as before.
/// Does nothing where the library's layout is not the one this was written for.
/// </summary>
internal static class ContactPoolSizing
{
    /// <summary>Contacts the world holds before it must grow anything.</summary>
    internal const int Contacts = 256;

    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic;

    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.NonPublicMethods, typeof(World))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, "Jitter2.DataStructures.ShardedDictionary`2", "Jitter2")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, typeof(DynamicTree))]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The members are kept by the dependencies above.")]
    internal static bool Grow(World world)
    {
        try
        {
            var type = typeof(World);
            if (type.GetField("arbiterPool", Fields)?.GetValue(world) is not Stack<Arbiter> pool
                || type.GetMethod("RentArbiter", Fields, Type.EmptyTypes) is not { } rent
                || rent.ReturnType != typeof(Arbiter)) return false;
            var rented = new Arbiter[Contacts];
            for (int i = 0; i < rented.Length; i++) rented[i] = (Arbiter)rent.Invoke(world, null)!;
            // The library locks a contact record while it writes its points. A record back from the pool has had its
            // hash code taken (it sat in a body's set of contacts), and the natively compiled build then makes an
            // entry in its table of locks the first time the record is locked again: a demolition's debris and cars
            // meeting made one per record mid-race. The entry is made here, for every record of the pool.
            foreach (var arbiter in rented) MakeLockEntry(arbiter);
            pool.EnsureCapacity(Contacts * 2);
            for (int i = rented.Length - 1; i >= 0; i--) pool.Push(rented[i]);

            foreach (var name in new[] { "sortedContacts", "dispatchArbiters", "retiredArbiters", "ccdContacts" })
                if (type.GetField(name, Fields)?.GetValue(world) is { } list) Reserve(list, Contacts);
            // The islands two bodies leave when they meet go back to a pool that starts with no room: the first two
            // cars to touch grew it.
            foreach (var name in new[] { "islandPool", "inactivateIslands" })
                if (type.GetField(name, Fields)?.GetValue(world) is { } stack) Reserve(stack, Contacts);
            // An island is taken from that pool for every body and every split, and made when the pool is empty: the
            // first time more bodies stood apart than ever before (a car leaving a pile of debris) made one.
            if (type.GetField("islandPool", Fields)?.GetValue(world) is Stack<Island> islands && islands.Count == 0)
                for (int i = 0; i < Islands; i++)
                {
                    var island = new Island();
                    Reserve(IslandBodies?.GetValue(island), 16);
                    islands.Push(island);
                }

            // The swept collision of cars closing on a wall or on each other: the bodies and shapes it sweeps, a query
            // with its hits per shape, and the pairs it found, all made the first time a car closed on something.
            foreach (var name in new[] { "ccdBodies", "ccdShapes", "ccdBodySet", "ccdPairs" })
                if (type.GetField(name, Fields)?.GetValue(world) is { } set) Reserve(set, SweptShapes);
            FillSweepQueries(world);
            // The solver's islands and the contacts broken or put off in a step, and the tree's list of moved
            // shapes, start with room for four and doubled the first time a crowd of debris or cars needed more.
            if (type.GetField("islandRanges", Fields)?.GetValue(world) is { } ranges) Reserve(ranges, Contacts);
            foreach (var name in new[] { "brokenArbiters", "deferredArbiters" })
                GrowBag(type.GetField(name, Fields)?.GetValue(world), Contacts);
            GrowBag(typeof(DynamicTree).GetField("movedProxies", Fields)?.GetValue(world.DynamicTree), MovedShapes);

            if (type.GetField("arbiters", Fields)?.GetValue(world) is { } table
                && table.GetType().GetField("dictionaries", Fields)?.GetValue(table) is Array shards)
                foreach (var shard in shards) Reserve(shard, Math.Max(16, Contacts * 2 / Math.Max(1, shards.Length)));
            return true;
        }
        catch (Exception e) when (e is TargetInvocationException or InvalidCastException or MemberAccessException)
        {
            return false;
        }
    }

    static void MakeLockEntry(object o)
    {
        RuntimeHelpers.GetHashCode(o);
        lock (o) { }
    }

    /// <summary>Islands the world's pool holds before any body is added.</summary>
    internal const int Islands = 64;

    /// <summary>Shapes the swept collision can take in one pass before it must grow anything.</summary>
    internal const int SweptShapes = 64;

    /// <summary>Hits one swept shape can hold before its list must grow.</summary>
    const int SweptHits = 16;

    /// <summary>Shapes the tree can mark as moved in one step before its list must grow.</summary>
    internal const int MovedShapes = 1024;

    /// <summary>
    /// The swept collision keeps one query per shape it sweeps and makes a new one (with an empty list of hits) when
    /// a pass sweeps more shapes than any pass before: queries made here with room for their hits are taken in turn.
    /// </summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicFields, "Jitter2.World.CcdQuery", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The members are kept by the dependency above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "The members are kept by the dependency above.")]
    static void FillSweepQueries(World world)
    {
        if (typeof(World).GetField("ccdQueries", Fields)?.GetValue(world) is not IList queries || queries.Count != 0) return;
        var type = queries.GetType().GetGenericArguments()[0];
        var make = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(World)]);
        var hits = type.GetField("Hits", BindingFlags.Instance | BindingFlags.Public);
        if (make == null || hits == null) return;
        Reserve(queries, SweptShapes);
        for (int i = 0; i < SweptShapes; i++)
        {
            var query = make.Invoke([world]);
            Reserve(hits.GetValue(query), SweptHits);
            queries.Add(query);
        }
    }

    /// <summary>Gives one of the library's bags (an array and a count, doubled when full) room for <paramref name="capacity"/> entries.</summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, "Jitter2.DataStructures.SlimBag`1", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The field is kept by the dependency above.")]
    static void GrowBag(object? bag, int capacity)
    {
        if (bag?.GetType().GetField("array", Fields) is not { } field || field.GetValue(bag) is not Array current
            || current.Length >= capacity || current.GetType() != field.FieldType) return;
        var larger = Array.CreateInstanceFromArrayType(current.GetType(), capacity);
        Array.Copy(current, larger, current.Length);
        field.SetValue(bag, larger);
    }

    static readonly FieldInfo? BodyContacts = typeof(RigidBody).GetField("InternalContacts", Fields | BindingFlags.Public);
    static readonly FieldInfo? BodyConnections = typeof(RigidBody).GetField("InternalConnections", Fields | BindingFlags.Public);
    static readonly FieldInfo? BodyIsland = typeof(RigidBody).GetField("InternalIsland", Fields | BindingFlags.Public);
    static readonly FieldInfo? IslandBodies = typeof(Jitter2.Collision.Island).GetField("InternalBodies", Fields | BindingFlags.Public);

    /// <summary>
    /// Gives a new body's own sets of contacts and touching bodies, and its island's set of bodies, room for
    /// <paramref name="contacts"/> entries, so that the first time it touches that many things it does not grow them.
    /// </summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicFields, typeof(RigidBody))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields | DynamicallyAccessedMemberTypes.PublicFields, typeof(Jitter2.Collision.Island))]
    internal static void Reserve(RigidBody body, int contacts)
    {
        try
        {
            Reserve(BodyContacts?.GetValue(body), contacts);
            Reserve(BodyConnections?.GetValue(body), Math.Min(contacts, 32));
            if (BodyIsland?.GetValue(body) is { } island) Reserve(IslandBodies?.GetValue(island), 16);
        }
        catch (Exception e) when (e is TargetInvocationException or InvalidCastException or MemberAccessException or ArgumentException)
        {
        }
    }

    /// <summary>
    /// Gives one of the library's lists, sets, tables or stacks room for <paramref name="capacity"/> entries. The
    /// collections are named by type, so the natively compiled build makes the calls as the just-in-time one does (a
    /// capacity method looked up by name is not there in that build); a list of the library's own private entries
    /// is filled with that many empty entries and emptied again.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The entry type is a list's own, which the build keeps.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "The entry type is a list's own, which the build keeps.")]
    internal static void Reserve(object? collection, int capacity)
    {
        switch (collection)
        {
            case null: return;
            case List<Arbiter> list: list.EnsureCapacity(capacity); return;
            case List<RigidBody> list: list.EnsureCapacity(capacity); return;
            case List<RigidBodyShape> list: list.EnsureCapacity(capacity); return;
            case HashSet<Arbiter> set: set.EnsureCapacity(capacity); return;
            case HashSet<RigidBody> set: set.EnsureCapacity(capacity); return;
            case Dictionary<ArbiterKey, Arbiter> table: table.EnsureCapacity(capacity); return;
            case Stack<Island> stack: stack.EnsureCapacity(capacity); return;
            case Queue<RigidBody> queue: queue.EnsureCapacity(capacity); return;
            case Stack<(Island, bool)> stack: stack.EnsureCapacity(capacity); return;
            case IList { Count: 0, IsFixedSize: false, IsReadOnly: false } list when collection.GetType().IsGenericType:
                try
                {
                    var type = collection.GetType().GetGenericArguments()[0];
                    object? empty = type.IsValueType ? RuntimeHelpers.GetUninitializedObject(type) : null;
                    for (int i = 0; i < capacity; i++) list.Add(empty);
                }
                catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidCastException)
                {
                }
                list.Clear();
                return;
        }
    }
}

using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;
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
            pool.EnsureCapacity(Contacts * 2);
            for (int i = rented.Length - 1; i >= 0; i--) pool.Push(rented[i]);

            foreach (var name in new[] { "sortedContacts", "dispatchArbiters", "retiredArbiters", "ccdContacts" })
                if (type.GetField(name, Fields)?.GetValue(world) is { } list) Reserve(list, Contacts);
            // The islands two bodies leave when they meet go back to a pool that starts with no room: the first two
            // cars to touch grew it.
            foreach (var name in new[] { "islandPool", "inactivateIslands" })
                if (type.GetField(name, Fields)?.GetValue(world) is { } stack) Reserve(stack, Contacts);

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

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "List and dictionary capacity members are public and always kept.")]
    static void Reserve(object? collection, int capacity)
    {
        if (collection == null) return;
        var ensure = collection.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public, [typeof(int)]);
        ensure?.Invoke(collection, [capacity]);
    }
}

using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Kovir.Engine.Physics;

/// <summary>
/// Jitter grows the lists of its step (sorted contacts, island ranges, dispatched and swept contacts, moved proxies),
/// its pool of islands, its sweep queries and each body's sets of contacts and connections whenever a race reaches a
/// new peak. Growing them once here, on the world's creation and on a body's, keeps those steps from allocating.
/// Only capacities change: every collection keeps its order, so the simulation is the same. A field this build does
/// not have is left at Jitter's own size.
/// </summary>
internal static class StepReserve
{
    public const int Contacts = 1024, PooledIslands = 16, BodyContacts = 16, BodyConnections = 8, StaticContacts = 7, MeshContacts = 128,
        SweptShapes = 32, SweepHits = 16;

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly FieldInfo? BodyContactsField = typeof(RigidBody).GetField("InternalContacts", Any);
    private static readonly FieldInfo? BodyConnectionsField = typeof(RigidBody).GetField("InternalConnections", Any);
    private static readonly FieldInfo? IslandPoolField = typeof(World).GetField("islandPool", Any);
    private static readonly FieldInfo? IslandBodiesField = typeof(Island).GetField("InternalBodies", Any);

    public static void Fill(World world)
    {
        int missing = 0;
        foreach (var name in new[] { "sortedContacts", "islandRanges", "dispatchArbiters", "retiredArbiters", "ccdContacts", "ccdShapes", "ccdBodies" })
            if (!Grow(typeof(World).GetField(name, Any)?.GetValue(world), Contacts)) missing++;
        if (!Grow(typeof(World).GetField("ccdPairs", Any)?.GetValue(world), Contacts)) missing++;
        if (!GrowBag(typeof(DynamicTree).GetField("movedProxies", Any)?.GetValue(world.DynamicTree), Contacts)) missing++;
        if (!GrowBag(typeof(World).GetField("brokenArbiters", Any)?.GetValue(world), Contacts)) missing++;
        if (!GrowBag(typeof(World).GetField("deferredArbiters", Any)?.GetValue(world), Contacts)) missing++;
        if (!Grow(typeof(DynamicTree).GetField("freeNodes", Any)?.GetValue(world.DynamicTree), Contacts)) missing++;
        if (!Grow(IslandPoolField?.GetValue(world), Contacts)) missing++;
        if (!FillSweeps(world)) missing++;
        if (missing > 0) EngineLog.Warning($"This physics build lacks {missing} of the step's collections that are grown on load; they grow in the step.");
    }

    /// <summary>
    /// Tops the pool of islands up and gives its islands room for a crowd of bodies; called as a body is made (the
    /// static bodies of a track take the first islands, and a removed body's island comes back small).
    /// </summary>
    public static void Islands(World world)
    {
        if (IslandPoolField?.GetValue(world) is not Stack<Island> pool) return;
        foreach (var island in pool)
            if (IslandBodiesField?.GetValue(island) is HashSet<RigidBody> bodies) bodies.EnsureCapacity(BodyContacts);
        while (pool.Count < PooledIslands)
        {
            var island = new Island();
            if (IslandBodiesField?.GetValue(island) is HashSet<RigidBody> bodies) bodies.EnsureCapacity(BodyContacts);
            pool.Push(island);
        }
    }

    /// <summary>Room for the contacts and connections of a body that meets many at once (a kart in a crowd).</summary>
    public static void Body(RigidBody body)
    {
        if (IslandBodiesField?.GetValue(body.Island) is HashSet<RigidBody> island) island.EnsureCapacity(BodyContacts);
        if (BodyContactsField?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(BodyContacts);
        if (BodyConnectionsField?.GetValue(body) is List<RigidBody> connections && connections.Capacity < BodyConnections)
            connections.Capacity = BodyConnections;
    }

    /// <summary>Room for the contacts of a solid static body: a few for a box, up to one per shape for a mesh.</summary>
    public static void Static(RigidBody body, int shapes)
    {
        if (BodyContactsField?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(Math.Clamp(shapes, StaticContacts, MeshContacts));
    }

    // the sweep queries of the bodies with continuous collision, one per shape, each with room for its hits
    private static bool FillSweeps(World world)
    {
        if (typeof(World).GetField("ccdQueries", Any)?.GetValue(world) is not System.Collections.IList queries) return false;
        var type = queries.GetType().GetGenericArguments()[0];
        var hits = type.GetField("Hits", Any);
        if (hits == null || type.GetConstructor(Any, new[] { typeof(World) }) is not { } make) return false;
        while (queries.Count < SweptShapes)
        {
            var query = make.Invoke(new object[] { world });
            Grow(hits.GetValue(query), SweepHits);
            queries.Add(query);
        }
        return true;
    }

    private static bool Grow(object? collection, int capacity)
    {
        switch (collection)
        {
            case null: return false;
            case System.Collections.IList list when collection.GetType().GetProperty("Capacity") is { } p:
                if ((int)p.GetValue(list)! < capacity) p.SetValue(list, capacity);
                return true;
            default:
                // sets and dictionaries
                if (collection.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) }) is not { } ensure) return false;
                ensure.Invoke(collection, new object[] { capacity });
                return true;
        }
    }

    // a bag of Jitter's own keeps its items in one array from the start; an empty one takes a larger array
    private static bool GrowBag(object? bag, int capacity)
    {
        if (bag == null) return false;
        var type = bag.GetType();
        var array = type.GetField("array", Any);
        var counter = type.GetField("counter", Any);
        if (array?.GetValue(bag) is not Array items || counter?.GetValue(bag) is not int count) return false;
        if (items.Length >= capacity) return true;
        var larger = Array.CreateInstance(items.GetType().GetElementType()!, capacity);
        Array.Copy(items, larger, count);
        array.SetValue(bag, larger);
        return true;
    }
}

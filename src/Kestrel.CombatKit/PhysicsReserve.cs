using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrel.CombatKit;

/// <summary>
/// Sizes the physics engine's own bookkeeping before play. Jitter2 grows its contact tables, island sets,
/// pools and work stacks the first time a body touches something, and each level has a new world, so
/// without this every level's first falls and throws would be garbage. The engine offers no public way to
/// size them: they are reached by name here. Any that a new engine version no longer has is named in the log
/// (<see cref="Missing"/>), and the steady-play allocation tests fail, so an upgrade cannot quietly bring the
/// garbage back.
/// </summary>
internal static class PhysicsReserve
{
    /// <summary>Contacts a moving body (a ragdoll's part, a grenade) may have at once.</summary>
    public const int MovingContacts = 8;

    /// <summary>Bodies a moving one is tied to at once: a ragdoll's chest has ten joints, then what it lands on.</summary>
    public const int MovingConnections = 24;

    /// <summary>Bodies one island may hold: two fallen figures in a heap with a grenade.</summary>
    public const int IslandBodies = 32;

    /// <summary>Contacts the whole world may have at once, and so arbiters kept in the engine's pool.</summary>
    public const int WorldContacts = 384;

    /// <summary>Islands made ahead for splits and new bodies.</summary>
    public const int SpareIslands = 64;

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static readonly HashSet<string> MissingNames = [];

    /// <summary>The engine members this could not find (empty while the engine is the one it was written for).</summary>
    public static IReadOnlyCollection<string> Missing
    {
        get { lock (MissingNames) return [.. MissingNames]; }
    }

    /// <summary>
    /// A new body's contact set (and, when it moves, its list of bodies it touches): a static one by how many
    /// fallen parts its top could carry, so the ground takes a heap and a crate a few.
    /// </summary>
    public static void Body(RigidBody body, bool moving, float topArea)
    {
        var contacts = moving ? MovingContacts : Math.Clamp((int)(topArea / 0.15f) + 4, 4, 2 * WorldContacts / 4);
        Grow(Member(body, "InternalContacts"), contacts, "RigidBody.InternalContacts");
        if (moving) Grow(Member(body, "InternalConnections"), MovingConnections, "RigidBody.InternalConnections");
    }

    /// <summary>The world's tables, pools and stacks, for <paramref name="bodies"/> bodies and more to come.</summary>
    public static void World(World world, int bodies)
    {
        var room = bodies + 2 * SpareIslands;
        if (Member(world, "arbiters") is { } arbiters && Member(arbiters, "dictionaries") is Array shards)
        {
            foreach (var shard in shards) Grow(shard, Math.Max(16, 2 * WorldContacts / Math.Max(1, shards.Length)), "World.arbiters");
        }
        else Miss("World.arbiters");
        Fill(Member(world, "arbiterPool"), WorldContacts, typeof(Arbiter), "World.arbiterPool");
        Fill(Member(world, "islandPool"), SpareIslands, typeof(Island), "World.islandPool");
        Grow(Member(world, "inactivateIslands"), room, "World.inactivateIslands");
        foreach (var name in (ReadOnlySpan<string>)["deferredArbiters", "brokenArbiters", "dispatchArbiters", "retiredArbiters"])
            Grow(Member(world, name), WorldContacts, "World." + name);
        foreach (var name in (ReadOnlySpan<string>)["deferredContacts", "deferredConstraints", "deferredSmallConstraints"])
        {
            // Per-thread queues, made on first use by the stepping thread: this is that thread.
            var local = Member(world, name);
            var queue = local?.GetType().GetProperty("Value")?.GetValue(local);
            if (queue is null) Miss("World." + name);
            else Grow(queue, WorldContacts, "World." + name);
        }
        // The island splitter's search lists, one set per stepping thread, made on first use: this is that thread.
        if (typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper") is { } helper)
        {
            foreach (var name in (ReadOnlySpan<string>)["LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight"])
            {
                var own = helper.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)?.GetValue(null);
                Grow(own, room, "IslandHelper." + name);
            }
        }
        else Miss("IslandHelper");
        // The penetration solver keeps per-thread work arrays (about 35 KB), made at the thread's first deep contact:
        // one solved here, on the stepping thread, makes them before the first fall does.
        var probe = new Jitter2.Collision.Shapes.BoxShape(0.5f);
        NarrowPhase.MprEpa(probe, probe, JQuaternion.Identity, JVector.Zero, out _, out _, out _, out _);
        var tree = world.DynamicTree;
        Grow(Member(tree, "freeNodes"), 2 * room, "DynamicTree.freeNodes");
        Grow(Member(tree, "movedProxies"), room, "DynamicTree.movedProxies");
        PairTable(tree);
        Islands(world);
    }

    /// <summary>The fewest slots in the broad phase's table of close pairs; a level's scenery has 60-820 such pairs.</summary>
    public const int PairSlots = 1024;

    /// <summary>
    /// The engine's table of close pairs starts at 16,384 slots and reads every slot twice a step (about a tenth
    /// of a headless fight's time); a level needs a small fraction. Sized for the pairs it holds and half as many
    /// again: when the world is set up, and again at its first step, as scenery added after the set-up (the
    /// grenades' bodies may come first) can fill it past half, when the engine grows it back to its own size.
    /// Play that fills half of it still grows it.
    /// </summary>
    public static void PairTable(DynamicTree tree)
    {
        var info = tree.HashSetInfo;
        var slots = Math.Max(PairSlots, (int)BitOperations.RoundUpToPowerOf2((uint)(3 * info.Count)));
        if (slots == info.TotalSize) return;
        var pairs = Member(tree, "potentialPairs");
        var resize = pairs?.GetType().GetMethod("Resize", Members, [typeof(int)]);
        if (resize is null) { Miss("DynamicTree.potentialPairs"); return; }
        resize.Invoke(pairs, [slots]);
    }

    /// <summary>Every island the world has, and those in its pool, sized for a heap of figures.</summary>
    public static void Islands(World world)
    {
        foreach (var island in world.Islands) Grow(Member(island, "InternalBodies"), IslandBodies, "Island.InternalBodies");
        if (Member(world, "islandPool") is Stack<Island> pool)
            foreach (var island in pool) Grow(Member(island, "InternalBodies"), IslandBodies, "Island.InternalBodies");
    }

    private static object? Member(object owner, string name)
    {
        var type = owner.GetType();
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, Members) is { } f) return f.GetValue(owner);
        }
        return null;
    }

    // EnsureCapacity on whatever collection it is (hash set, list, stack, queue, dictionary, the engine's bag).
    private static void Grow(object? collection, int capacity, string name)
    {
        var ensure = collection?.GetType().GetMethod("EnsureCapacity", Members, [typeof(int)]);
        if (ensure is null) { Miss(name); return; }
        ensure.Invoke(collection, [capacity]);
    }

    // A pool (a stack) topped up with new objects of the engine's own kind.
    private static void Fill(object? pool, int count, Type item, string name)
    {
        var type = pool?.GetType();
        var push = type?.GetMethod("Push", Members);
        var size = type?.GetProperty("Count");
        if (push is null || size is null) { Miss(name); return; }
        Grow(pool, count, name);
        for (var n = (int)size.GetValue(pool)!; n < count; n++)
        {
            if (Activator.CreateInstance(item, nonPublic: true) is not { } o) { Miss(name); return; }
            push.Invoke(pool, [o]);
        }
    }

    private static void Miss(string name)
    {
        lock (MissingNames) MissingNames.Add(name);
    }
}

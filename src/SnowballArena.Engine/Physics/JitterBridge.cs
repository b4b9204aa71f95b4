using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SnowballArena.Engine;

/// <summary>Writes transform poses into Jitter bodies.</summary>
internal static class PoseSync
{
    /// <summary>
    /// Writes the pose into the body where it differs from the last one written (or always, when forced), straight
    /// into the body data: Jitter's setters re-insert every shape into the broad phase per call. A turn goes through
    /// the setter only when asked, for a freely turning body whose world inertia must turn too. Contact points cached
    /// against the old pose no longer hold, as Jitter's own setters also say.
    /// </summary>
    /// <param name="distance">How far the body moved (0 for a turn alone).</param>
    /// <returns>Whether anything was written; the caller brings the broad phase up to date.</returns>
    internal static bool Push(Jitter2.Dynamics.RigidBody body, Vector3 position, Quaternion rotation,
        ref Vector3 lastPosition, ref Quaternion lastRotation, bool force, bool turnBySetter, out float distance)
    {
        bool moved = false;
        distance = 0f;
        if (force || position != lastPosition)
        {
            distance = Vector3.Distance(position, lastPosition);
            lastPosition = position;
            body.Data.Position = JitterConvert.ToJ(position);
            moved = true;
        }
        if (force || rotation != lastRotation)
        {
            lastRotation = rotation;
            var jr = JitterConvert.ToJ(rotation);
            if (turnBySetter) body.Orientation = jr;
            else body.Data.Orientation = jr;
            moved = true;
        }
        if (moved) body.ClearContactCache();
        return moved;
    }
}

/// <summary>A Jitter shape that knows the collider it was made for, so filters and ray casts need no lookup.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    /// <summary>Grows the world box by a margin on every side, until the next box update.</summary>
    void Inflate(float margin);
}

internal static class ShapeBox
{
    public static JBoundingBox Inflated(in JBoundingBox box, float margin)
    {
        var m = new JVector(margin);
        return new JBoundingBox(box.Min - m, box.Max + m);
    }
}

internal sealed class ColliderSphere : SphereShape, IColliderShape
{
    public ColliderSphere(Collider owner, float radius) : base(radius) { Owner = owner; }
    public Collider Owner { get; }
    public void Inflate(float margin) => WorldBoundingBox = ShapeBox.Inflated(WorldBoundingBox, margin);
}

internal sealed class ColliderBox : BoxShape, IColliderShape
{
    public ColliderBox(Collider owner, JVector size) : base(size) { Owner = owner; }
    public Collider Owner { get; }
    public void Inflate(float margin) => WorldBoundingBox = ShapeBox.Inflated(WorldBoundingBox, margin);
}

internal sealed class ColliderCapsule : CapsuleShape, IColliderShape
{
    public ColliderCapsule(Collider owner, float radius, float length) : base(radius, length) { Owner = owner; }
    public Collider Owner { get; }
    public void Inflate(float margin) => WorldBoundingBox = ShapeBox.Inflated(WorldBoundingBox, margin);
}

/// <summary>A primitive moved off its body's origin (collider centre or a collider on a child object).</summary>
internal sealed class ColliderOffset : TransformedShape, IColliderShape
{
    public ColliderOffset(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) { Owner = owner; }
    public Collider Owner { get; }
    public void Inflate(float margin) => WorldBoundingBox = ShapeBox.Inflated(WorldBoundingBox, margin);
}

internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(in Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(in Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// Tuning of Jitter's internal tables, by reflection on the one Jitter version this project pins. Every step
/// only saves work or growth later: a field that is not there is left as it is, and the world works the same.
/// <list type="bullet">
/// <item>Jitter grows a body's contact and connection lists the first time it touches many others at once, and
/// the world's spare arbiters and islands the first time many are in use. Characters and balls meet new
/// partners all through play, so these start with room for a crowd instead of growing during a match.</item>
/// <item>The table of candidate pairs starts at 16384 slots and the collision pass walks every slot each step,
/// which costs more than the rest of the broad phase of a scene this size. A smaller table grows back to the
/// usual size by itself once half of it is in use; a match of ten characters peaks at about 250 candidate
/// pairs, well under half of <see cref="PairSlots"/>, and Jitter never trims a table below its usual size.</item>
/// </list>
/// </summary>
internal static class JitterRoom
{
    private const System.Reflection.BindingFlags Flags =
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;

    private const int BodyRoom = 32, WorldRoom = 512, ArbiterStock = 512, IslandStock = 128, IslandRoom = 16, PairSlots = 1024;

    /// <summary>A crowded match peaks near this many arbiters per body (floor parts, neighbours, balls).</summary>
    private const int ArbitersPerBody = 20;

    /// <summary>The arbiter table is split into shards, one dictionary each; room for this many arbiters in all.</summary>
    private const int ArbiterRoom = 2048;

    private static readonly System.Reflection.FieldInfo Connections = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalConnections", Flags);
    private static readonly System.Reflection.FieldInfo Contacts = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", Flags);

    private static readonly string[] WorldLists =
        ["arbiterPool", "islandPool", "dispatchArbiters", "retiredArbiters", "inactivateIslands", "deferredArbiters", "brokenArbiters",
         "islandRanges", "sortedContacts", "sortedSmallConstraints", "sortedConstraints"];

    private static readonly string[] TreeLists = ["movedProxies", "freeNodes", "tempList"];

    private static readonly System.Reflection.FieldInfo IslandPool = typeof(Jitter2.World).GetField("islandPool", Flags);
    private static readonly System.Reflection.FieldInfo IslandBodies = typeof(Island).GetField("InternalBodies", Flags);

    /// <summary>
    /// Called on a body just made. Jitter gives every new body, static ones too, an island of its own from the spares,
    /// so each body made puts one back: the spares stay stocked for the islands that split off while bodies part.
    /// </summary>
    internal static void Body(Jitter2.Dynamics.RigidBody body) => Guard(body, static b =>
    {
        (Connections?.GetValue(b) as List<Jitter2.Dynamics.RigidBody>)?.EnsureCapacity(BodyRoom);
        (Contacts?.GetValue(b) as HashSet<Jitter2.Dynamics.Arbiter>)?.EnsureCapacity(BodyRoom);
        if (IslandPool?.GetValue(b.World) is Stack<Island> pool) pool.Push(NewIsland(IslandRoom));
    });

    /// <summary>Called on a new, still empty world.</summary>
    internal static void World(Jitter2.World world)
    {
        Guard(world.DynamicTree, ShrinkPairTable);
        Guard(world, static w => ArbiterTable(w, ArbiterRoom));
        Guard(world, GeneralContactSolver);
        GrowLists(world, WorldRoom, WorldRoom);
        Guard(world, static w => SpareIslands(w, IslandStock, IslandRoom));
        Guard(world, static w => SpareArbiters(w, ArbiterStock));
        // The contact manifold's tables are set up on first use, which may be deep into play.
        RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
    }

    private static void Guard<T>(T target, Action<T> step) where T : class
    {
        if (target == null) return;
        try { step(target); }
        catch (Exception)
        {
            // Only saves work or growth later.
        }
    }

    private static void ShrinkPairTable(DynamicTree tree)
    {
        var set = typeof(DynamicTree).GetField("potentialPairs", Flags)?.GetValue(tree);
        var slots = set?.GetType().GetField("Slots");
        if (slots == null || !slots.FieldType.IsArray || slots.GetValue(set) is not Array current) return;
        // Only while the new world's table is still empty: nothing to carry over.
        if (current.Length <= PairSlots || tree.Proxies.Count != 0) return;
        slots.SetValue(set, Array.CreateInstance(slots.FieldType.GetElementType(), PairSlots));
    }

    /// <summary>
    /// Stocks for a scene of more bodies than the usual stocks are made for, called before play: a crowd makes more
    /// touching pairs at once, and larger islands whose body sets would grow while bodies meet. The number of spare
    /// islands needs no help: every body made brings one (<see cref="Body"/>).
    /// </summary>
    internal static void Crowd(Jitter2.World world, int bodies)
    {
        if (bodies <= 0) return;
        int arbiters = Math.Max(ArbiterStock, bodies * ArbitersPerBody);
        GrowLists(world, Math.Max(WorldRoom, arbiters), Math.Max(WorldRoom, bodies * 4));
        Guard(world, w => ArbiterTable(w, Math.Max(ArbiterRoom, arbiters)));
        Guard(world, w => SpareArbiters(w, arbiters));
        Guard(world, w => SpareIslands(w, IslandStock, Math.Clamp(bodies / 3, IslandRoom, 64)));
    }

    /// <summary>Every new touching pair takes an arbiter from Jitter's spares: these start the stock.</summary>
    private static void SpareArbiters(Jitter2.World world, int count)
    {
        if (typeof(Jitter2.World).GetField("arbiterPool", Flags)?.GetValue(world) is not Stack<Jitter2.Dynamics.Arbiter> pool) return;
        while (pool.Count < count)
            pool.Push((Jitter2.Dynamics.Arbiter)Activator.CreateInstance(typeof(Jitter2.Dynamics.Arbiter), nonPublic: true)!);
    }

    /// <summary>Islands come and go as bodies touch and part; Jitter keeps spares, and these start the stock.</summary>
    private static void SpareIslands(Jitter2.World world, int count, int room)
    {
        if (IslandPool?.GetValue(world) is not Stack<Island> pool) return;
        foreach (var spare in pool) (IslandBodies?.GetValue(spare) as HashSet<Jitter2.Dynamics.RigidBody>)?.EnsureCapacity(room);
        while (pool.Count < count) pool.Push(NewIsland(room));
    }

    private static Island NewIsland(int room)
    {
        var island = (Island)Activator.CreateInstance(typeof(Island), nonPublic: true)!;
        (IslandBodies?.GetValue(island) as HashSet<Jitter2.Dynamics.RigidBody>)?.EnsureCapacity(room);
        return island;
    }

    /// <summary>The world's per-step work lists (one entry per arbiter or island at most) and the tree's (per proxy).</summary>
    private static void GrowLists(Jitter2.World world, int worldRoom, int treeRoom)
    {
        foreach (var name in WorldLists) Guard(typeof(Jitter2.World).GetField(name, Flags)?.GetValue(world), l => Grow(l, worldRoom));
        foreach (var name in TreeLists) Guard(typeof(DynamicTree).GetField(name, Flags)?.GetValue(world.DynamicTree), l => Grow(l, treeRoom));
    }

    /// <summary>Gives a list, stack or Jitter bag room for this many entries.</summary>
    private static void Grow(object list, int room)
    {
        var t = list.GetType();
        var ensure = t.GetMethod("EnsureCapacity", [typeof(int)]);
        if (ensure != null)
        {
            ensure.Invoke(list, [room]);
            return;
        }
        // A bag: a plain array and a count; an empty one may simply be given a larger array.
        var array = t.GetField("array", Flags);
        var count = t.GetField("counter", Flags);
        if (array?.GetValue(list) is Array a && a.Length < room && count?.GetValue(list) is int n && n == 0)
            array.SetValue(list, Array.CreateInstance(a.GetType().GetElementType()!, room));
    }

    private static void ArbiterTable(Jitter2.World world, int room)
    {
        var table = typeof(Jitter2.World).GetField("arbiters", Flags)?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Flags)?.GetValue(table) is not Array shards || shards.Length == 0) return;
        // Pairs spread unevenly over the shards: each gets a quarter more than its share.
        int each = Math.Max(64, room * 5 / 4 / shards.Length);
        foreach (var shard in shards)
            shard?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(shard, [each]);
    }

    /// <summary>
    /// Jitter's general contact search keeps its work space per thread and makes it the first time a pair of shapes
    /// needs it, which may be deep into play. One search when the world is made sets it up on the game thread.
    /// </summary>
    private static void GeneralContactSolver(Jitter2.World world)
    {
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        var turn = JQuaternion.Identity;
        var at = JVector.Zero;
        var near = new JVector(0.5f, 0.25f, 0f);
        NarrowPhase.MprEpa(a, b, turn, turn, at, near, out _, out _, out _, out _);
    }
}

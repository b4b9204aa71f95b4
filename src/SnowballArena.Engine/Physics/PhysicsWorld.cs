using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SnowballArena.Engine;

/// <summary>
/// The scene's Jitter2 world behind the game's vocabulary. Each physics step:
/// <list type="number">
/// <item>bodies and colliders activated since the last step join, and transforms are pushed in (moved objects
/// teleport their bodies, rescaled colliders resize their shapes);</item>
/// <item>pairs of two simulated bodies' round shapes are found by a sweep and go through the same filters;</item>
/// <item>Jitter steps once (single-threaded, so the filters below run on the game thread);</item>
/// <item>simulated poses are written back to the transforms;</item>
/// <item>contact-begin and trigger-enter callbacks run, from buffers filled during the step.</item>
/// </list>
/// Triggers never make contacts: the broad-phase filter tests their overlap and rejects the pair. Contacts are
/// tracked per collider pair: a pair reports once when it starts touching and again only after it has separated
/// (its Jitter contact broken) and touched anew. Queries see the poses of the last step.
/// <para>
/// Static colliders sleep in Jitter, and pairs of two static colliders stay out of its broad phase altogether:
/// they never make contacts, and the few overlaps of a static trigger with other static colliders are found here
/// with one tree query per static trigger. Moves made through transforms (teleports, moving or resized static
/// colliders) are written into Jitter directly and the broad phase is refreshed once per step, re-inserting a
/// shape only when it left the box of its tree node, with a margin for the next moves.
/// </para>
/// <para>
/// One file per part of the work: membership (<c>.Membership</c>), the step (<c>.Step</c>), the pairs of two bodies
/// (<c>.BodyPairs</c>), the hooks that run inside Jitter's collision pass (<c>.Detect</c>), the callbacks after it
/// (<c>.Events</c>) and ray casts (<c>.Queries</c>).
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    private readonly World _world;
    private readonly Filters _filters;

    // The per-step lists and pair tables start with room for a full match, so play does not grow them.
    private readonly List<RigidBody> _bodies = new(64);
    private readonly List<Collider> _colliders = new(256);
    private readonly List<RigidBody> _pendingBodies = new(64);
    private readonly List<Collider> _pendingColliders = new(256);
    private readonly List<Collider> _scratchColliders = new(64);
    private readonly List<Collider> _rebuild = new(64);
    private readonly List<Collider> _refresh = new(256);
    private readonly List<Collider> _staticTriggers = new(64);
    private readonly List<IDynamicTreeProxy> _queryHits = new(64);

    private readonly uint[] _layerCollides = new uint[Layers.Count];
    private readonly HashSet<long> _ignoredPairs = new(256);

    // Filled by the Jitter filters during a step.
    private readonly List<Touch> _touchNow = new(256);
    private readonly List<Overlap> _overlapNow = new(256);
    // Pairs in contact / overlapping, with the step they were last seen in.
    private readonly Dictionary<long, PairState> _touching = new(256);
    private readonly Dictionary<long, PairState> _overlapping = new(256);
    private readonly List<PendingEvent> _events = new(256);
    private readonly Collision _collision = new();

    // Vertical rays for layers no simulated body is on read the static grid instead of the tree.
    private readonly StaticRayGrid _staticRays = new();
    private readonly BodyRayIndex _bodyRays = new();
    private int _bodyLayers;
    private bool _bodyLayersDirty = true;
    private int _bodyLayersVersion = -1;

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private long _step;
    private bool _disposed;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World
        {
            // Two substeps of 10 ms keep fast knock-backs stable at 50 steps a second; a modest solver suffices
            // for characters and balls that mostly touch the floor and each other.
            SubstepCount = 2,
            SolverIterations = (4, 2),
            // Lets static bodies sleep, so the broad phase stops tracking them. Simulated bodies never sleep
            // (see RigidBody.Enter): a sleeping body skips collision detection, which would end its contacts.
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
            // Contacts are solved in an order of their own, not the order they were found in: a seeded match
            // then plays out the same in every process.
            SolveMode = SolveMode.Deterministic,
        };
        _world.DynamicTree.Filter = TreeFilter;
        JitterStock.WarmUp();
        _stockPartner = _world.CreateRigidBody();
        _stockPartner.MotionType = MotionType.Static;
        _stockMover = _world.CreateRigidBody();
        _stockMover.MotionType = MotionType.Kinematic;
        _stockMover.DeactivationTime = TimeSpan.MaxValue;
        Stock(0);
        _filters = new Filters(this);
        _world.BroadPhaseFilter = _filters;
        _world.NarrowPhaseFilter = _filters;
        _rayPre = RayAccepts;
        _involvesForgotten = InvolvesForgotten;
        Array.Fill(_layerCollides, uint.MaxValue);
    }

    /// <summary>The Jitter world (for tuning and debug drawing; bodies are managed by the components).</summary>
    public World World => _world;

    public Vector3 gravity
    {
        get => JitterConvert.ToV(_world.Gravity);
        set => _world.Gravity = JitterConvert.ToJ(value);
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount => _step;

    // ---- Layer matrix and pair exclusions ----

    /// <summary>Stops (or restarts) contacts and trigger overlaps between two layers. All layers collide by default.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layerA));
        if (ignore)
        {
            _layerCollides[layerA] &= ~(1u << layerB);
            _layerCollides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollides[layerA] |= 1u << layerB;
            _layerCollides[layerB] |= 1u << layerA;
        }
    }

    /// <summary>Stops (or restarts) contacts and overlaps between two particular colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null) return;
        long key = PairKey(a, b);
        if (ignore)
        {
            _ignoredPairs.Add(key);
            a.ignores = b.ignores = true;
        }
        else _ignoredPairs.Remove(key);
    }

    /// <summary>Pairs of colliders told to ignore each other now.</summary>
    public int IgnoredPairCount => _ignoredPairs.Count;

    // A destroyed collider's exclusions go with it: collider ids are never reused, so they would only pile up.
    private int _forgetId;
    private readonly Predicate<long> _involvesForgotten;

    private bool InvolvesForgotten(long key) => (int)(key >> 32) == _forgetId || (int)(uint)key == _forgetId;

    private void ForgetExclusions(Collider c)
    {
        if (!c.ignores || _ignoredPairs.Count == 0) return;
        c.ignores = false;
        _forgetId = c.id;
        _ignoredPairs.RemoveWhere(_involvesForgotten);
    }

    /// <summary>The layer matrix lets the pair meet and the pair is not told to ignore itself.</summary>
    private bool PairAllowed(Collider a, Collider b) =>
        LayersCollide(a.LayerIndex(), b.LayerIndex()) && (!(a.ignores && b.ignores) || !_ignoredPairs.Contains(PairKey(a, b)));

    private bool LayersCollide(int a, int b)
    {
        if ((uint)a >= Layers.Count) a = 0;
        if ((uint)b >= Layers.Count) b = 0;
        return (_layerCollides[a] & (1u << b)) != 0;
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}

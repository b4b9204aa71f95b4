using System.Runtime.CompilerServices;

namespace SnowballArena.Engine;

/// <summary>A registry member's place in its list, kept by the registry.</summary>
internal interface IRegistryMember
{
    int Slot { get; set; }
}

/// <summary>
/// The render-side view of one scene: its render settings and every rendering component that is
/// currently active and enabled, kept up to date by the components themselves so a backend can
/// walk them each frame without searching the hierarchy or allocating.
/// </summary>
public sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<Scene, RenderRegistry> Table = new();

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<ParticleSystem> _particles = new();

    public RenderSettings Settings { get; } = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<TrailRenderer> Trails => _trails;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    public static RenderRegistry Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Table.GetValue(scene, static _ => new RenderRegistry());
    }

    internal void Add(MeshRenderer r) => Join(_renderers, r);
    internal void Remove(MeshRenderer r) => Leave(_renderers, r);
    internal void Add(Camera c) => AddOnce(_cameras, c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => AddOnce(_lights, l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(TrailRenderer t) => Join(_trails, t);
    internal void Remove(TrailRenderer t) => Leave(_trails, t);
    internal void Add(ParticleSystem p) => Join(_particles, p);
    internal void Remove(ParticleSystem p) => Leave(_particles, p);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    // Renderers, trails and particle systems come and go with every pooled ball, trail and burst: each keeps
    // its slot, so joining and leaving take no search. Leaving moves the last member into the gap; the
    // backend sorts what needs an order (transparent surfaces) itself.
    private static void Join<T>(List<T> list, T item) where T : class, IRegistryMember
    {
        if (item.Slot >= 0) return;
        item.Slot = list.Count;
        list.Add(item);
    }

    private static void Leave<T>(List<T> list, T item) where T : class, IRegistryMember
    {
        int i = item.Slot;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) return;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            moved.Slot = i;
        }
        list.RemoveAt(last);
        item.Slot = -1;
    }

    /// <summary>The active camera with the highest depth (the earliest enabled on a tie), or null.</summary>
    public Camera MainCamera
    {
        get
        {
            Camera best = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (best == null || c.depth > best.depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The sun: the brightest active light, or null.</summary>
    public Light Sun
    {
        get
        {
            Light best = null;
            for (int i = 0; i < _lights.Count; i++)
            {
                var l = _lights[i];
                if (best == null || l.intensity > best.intensity) best = l;
            }
            return best;
        }
    }
}

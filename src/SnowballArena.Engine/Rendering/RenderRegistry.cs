using System.Runtime.CompilerServices;

namespace SnowballArena.Engine;

/// <summary>A registry member's place in its list, kept by the registry.</summary>
internal interface IRegistryMember
{
    int Slot { get; set; }

    /// <summary>Made by a pool: joins and leaves all through play.</summary>
    bool Pooled { get; set; }
}

/// <summary>
/// The render-side view of one scene: its render settings and every rendering component that is
/// currently active and enabled, kept up to date by the components themselves so a backend can
/// walk them each frame without searching the hierarchy or allocating.
/// </summary>
public sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<Scene, RenderRegistry> Table = new();

    private readonly Roster<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly Roster<TrailRenderer> _trails = new();
    private readonly Roster<ParticleSystem> _particles = new();

    public RenderSettings Settings { get; } = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers.Items;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<TrailRenderer> Trails => _trails.Items;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles.Items;

    public static RenderRegistry Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Table.GetValue(scene, static _ => new RenderRegistry());
    }

    internal void Add(MeshRenderer r) => _renderers.Join(r);
    internal void Remove(MeshRenderer r) => _renderers.Leave(r);
    internal void Add(Camera c) => AddOnce(_cameras, c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => AddOnce(_lights, l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(TrailRenderer t) => _trails.Join(t);
    internal void Remove(TrailRenderer t) => _trails.Leave(t);
    internal void Add(ParticleSystem p) => _particles.Join(p);
    internal void Remove(ParticleSystem p) => _particles.Leave(p);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    /// <summary>A pool made this object: its rendering parts are counted as pooled.</summary>
    internal void ExpectPooled(SceneObject o)
    {
        var parts = o.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            switch (parts[i])
            {
                case MeshRenderer r: _renderers.Expect(r); break;
                case TrailRenderer t: _trails.Expect(t); break;
                case ParticleSystem p: _particles.Expect(p); break;
            }
        }
        var children = o.transform.Children;
        for (int i = 0; i < children.Count; i++) ExpectPooled(children[i].sceneObject);
    }

    /// <summary>
    /// Renderers, trails and particle systems come and go with every pooled ball, trail and burst: each keeps
    /// its slot, so joining and leaving take no search. Leaving moves the last member into the gap; the
    /// backend sorts what needs an order (transparent surfaces) itself. The list keeps room for every pooled
    /// member on top of the others in, so a new peak of pooled ones in use never grows it mid-match.
    /// </summary>
    private sealed class Roster<T> where T : class, IRegistryMember
    {
        public readonly List<T> Items = new();
        private int _pooled, _pooledIn;

        public void Expect(T item)
        {
            if (item.Pooled) return;
            item.Pooled = true;
            _pooled++;
            if (item.Slot >= 0) _pooledIn++;
            Room(0);
        }

        public void Join(T item)
        {
            if (item.Slot >= 0) return;
            if (item.Pooled) _pooledIn++;
            else Room(1);
            item.Slot = Items.Count;
            Items.Add(item);
        }

        public void Leave(T item)
        {
            int i = item.Slot;
            if (i < 0 || i >= Items.Count || !ReferenceEquals(Items[i], item)) return;
            int last = Items.Count - 1;
            if (i != last)
            {
                var moved = Items[last];
                Items[i] = moved;
                moved.Slot = i;
            }
            Items.RemoveAt(last);
            item.Slot = -1;
            if (item.Pooled) _pooledIn--;
        }

        private void Room(int joining)
        {
            int need = Items.Count - _pooledIn + joining + _pooled;
            if (Items.Capacity < need) Items.Capacity = Math.Max(need, Items.Capacity * 2);
        }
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

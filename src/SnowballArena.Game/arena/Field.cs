/*
 * Wears a stage down during play in one of two ways, chosen by the caller each frame: UpdateStatus
 * shrinks the floor, UpdateStatusForBreak drops its parts one at a time. Init must run first,
 * since it lists the parts and builds one reusable break body for each; Reset then restores the
 * floor and works out the time per part before a match. Each falling part is driven by its
 * PartBreak routine, which reads the field's clock and clears its own slot in breakRoutines when
 * it lands.
 */
using System.Collections;
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>One stage: a floor of breakable parts and a set of spawn points.</summary>
public sealed class Field : Component
{
    public Transform SpawnPointParent;
    public Transform BreakablePartParent;
    public readonly List<Transform> BreakableParts = new();
    public Routine[] breakRoutines = Array.Empty<Routine>();
    public float timer;
    public float breakPerTime;
    public int currentIndex;
    private Transform[] spawnPoints;

    /// <summary>Seconds over which the stage breaks down or shrinks (from the field manager).</summary>
    public float timeOfOnePlay = 60f;

    public static readonly Color WarnColor = new(1.5f, 0.5f, 0.5f, 2f);

    /// <summary>
    /// Read from the children of SpawnPointParent on first use and kept, so children added later
    /// are not seen; no parent gives an empty array.
    /// </summary>
    public Transform[] SpawnPoints
    {
        get
        {
            if (spawnPoints == null)
            {
                int n = SpawnPointParent != null ? SpawnPointParent.childCount : 0;
                spawnPoints = new Transform[n];
                for (int i = 0; i < n; i++) spawnPoints[i] = SpawnPointParent.GetChild(i);
            }
            return spawnPoints;
        }
    }

    public void Init()
    {
        BreakableParts.Clear();
        int n = BreakablePartParent != null ? BreakablePartParent.childCount : 0;
        // Filled from the last child down to child 1, so child 0 never breaks. Five children give
        // four parts, with child 4 first to go.
        for (int i = n - 1; i >= 1; i--) BreakableParts.Add(BreakablePartParent.GetChild(i));
        breakRoutines = new Routine[n];
        // Made with the stage, so that a match allocates nothing as its parts break.
        _breaks = new PartBreak[BreakableParts.Count];
        for (int i = 0; i < _breaks.Length; i++) _breaks[i] = new PartBreak(this, i);
    }

    public void Reset()
    {
        transform.localScale = Vector3.One;
        int fieldLayer = Layers.NameToLayer(Tags.FieldColliderLayer);
        foreach (var part in BreakableParts)
        {
            part.localPosition = Vector3.Zero;
            part.localRotation = Quaternion.Identity;
            SetLayer(part, fieldLayer);
            var r = part.Owner.GetComponent<MeshRenderer>();
            if (r != null)
                for (int m = 0; m < r.materials.Length; m++) r.materials[m].color = Color.White;
        }
        timer = 0;
        // With 60 s and four parts, the index steps up every 15 s; with no parts the infinite
        // interval keeps it at 0.
        breakPerTime = BreakableParts.Count > 0 ? timeOfOnePlay / BreakableParts.Count : float.PositiveInfinity;
        for (int i = 0; i < breakRoutines.Length; i++)
        {
            // Stops breaks left running from the last match, which would otherwise go on moving
            // parts just put back, and frees each PartBreak for reuse.
            breakRoutines[i].Stop();
            breakRoutines[i] = default;
        }
        currentIndex = 0;
    }

    // A part's colliders may sit on child objects, so the whole part changes layer.
    private static void SetLayer(Transform part, int layer)
    {
        part.Owner.Layer = layer;
        for (int i = 0; i < part.childCount; i++) SetLayer(part.GetChild(i), layer);
    }

    /// <summary>One frame of shrinking.</summary>
    public void UpdateStatus()
    {
        var s = transform.localScale;
        // Losing DeltaTime / timeOfOnePlay a frame, a 60 s stage goes from 1 to the 0.25 limit in
        // about 45 s; its height stays.
        if (s.X < 0.25f) return;
        float d = Time.DeltaTime / timeOfOnePlay;
        transform.localScale = new Vector3(s.X - d, s.Y, s.Z - d);
    }

    /// <summary>One frame of breaking.</summary>
    public void UpdateStatusForBreak()
    {
        timer += Time.DeltaTime;
        int index = (int)MathF.Floor(timer / breakPerTime);
        if (index >= BreakableParts.Count) return;
        // Starts a part only on the frame the index steps up: at 15 s per part, the index turns 1
        // at 15 s and part 0 starts.
        if (index > currentIndex && index - 1 < breakRoutines.Length)
            breakRoutines[index - 1] = StartRoutine(BreakPart(index - 1));
        currentIndex = index;
    }

    /// <summary>A part's break: it flashes twice (towards the warning colour and back, 0.6 s each way), then
    /// falls to -20 over 4 s. Each part keeps one such routine body and reuses it from match to match.</summary>
    public IEnumerator BreakPart(int idx)
    {
        var b = _breaks[idx];
        b.Restart();
        return b;
    }

    private PartBreak[] _breaks = Array.Empty<PartBreak>();

    private sealed class PartBreak : IEnumerator
    {
        private const float FadeSeconds = 0.6f, FallSeconds = 4f, Bottom = -20f;
        private const int Falling = 4, Over = 5;
        private readonly Field _field;
        private readonly int _idx;
        private Transform _part;
        private MeshRenderer _renderer;
        // Stages 0-3 are the fades (warning, white, warning, white), then the fall.
        private int _stage;
        private float _t, _startY;
        private Color _from0, _from1;

        public PartBreak(Field field, int idx) { _field = field; _idx = idx; }

        public object Current { get; private set; }

        public void Restart() { _stage = -1; Current = null; }

        public void Reset() => Restart();

        private bool Paints => _renderer != null && _renderer.materials.Length > 0;

        public bool MoveNext()
        {
            Current = null;
            if (_stage == Over) return false;
            if (_stage < 0)
            {
                _part = _field.BreakableParts[_idx];
                // The part leaves the field collider layer as the flashing starts, well before the
                // fall; Reset puts the layer back.
                SetLayer(_part, 0);
                _renderer = _part.Owner.GetComponent<MeshRenderer>();
                return BeginStage(0);
            }
            if (_stage < Falling)
            {
                // Without a material to paint, BeginStage has already waited the 0.6 s through
                // Current, so the next call moves straight on.
                if (!Paints) return BeginStage(_stage + 1);
                _t += _field.Time.DeltaTime;
                if (_t < FadeSeconds) { Paint(_t / FadeSeconds); return true; }
                Paint(1f);
                return BeginStage(_stage + 1);
            }
            _t += _field.Time.DeltaTime;
            if (_t < FallSeconds) { Fall(_t / FallSeconds); return true; }
            var end = _part.position;
            _part.position = new Vector3(end.X, Bottom, end.Z);
            if (_idx < _field.breakRoutines.Length) _field.breakRoutines[_idx] = default;
            _stage = Over;
            return false;
        }

        private bool BeginStage(int stage)
        {
            _stage = stage;
            _t = 0f;
            if (stage == Falling)
            {
                _startY = _part.position.Y;
                Fall(0f);
                return true;
            }
            if (!Paints)
            {
                Current = Wait.Seconds(FadeSeconds);
                return true;
            }
            var m = _renderer.materials;
            _from0 = m[0].color;
            _from1 = m.Length > 1 ? m[1].color : _from0;
            Paint(0f);
            return true;
        }

        /// <summary>
        /// Even stages head for the warning colour and odd ones for white, so the part is white
        /// again when it falls.
        /// </summary>
        private Color Target => (_stage & 1) == 0 ? WarnColor : Color.White;

        /// <summary>
        /// Only the first two materials are painted; at k = 1 the exact target is set, and the next
        /// stage fades from it.
        /// </summary>
        private void Paint(float k)
        {
            var m = _renderer.materials;
            var to = Target;
            m[0].color = k >= 1f ? to : Color.Lerp(_from0, to, k);
            if (m.Length > 1) m[1].color = k >= 1f ? to : Color.Lerp(_from1, to, k);
        }

        private void Fall(float k)
        {
            var p = _part.position;
            // Squaring k makes the fall speed up: from height 0, half way through the 4 s the part
            // is at -5, not -10.
            _part.position = new Vector3(p.X, MathX.Lerp(_startY, Bottom, k * k), p.Z);
        }
    }
}

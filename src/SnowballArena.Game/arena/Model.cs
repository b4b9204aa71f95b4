using System.Numerics;
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>The visible body of one character: a coloured body material and wheel trails that react to knocks, landings, deaths and kills.</summary>
public sealed class Model : Component
{
    public List<Transform> trailAnchors = new();
    public float trailWidth = 0.1f;
    public int bodyMaterialIndex;
    public BallHolderController controller;
    public readonly List<TrailForPool> trails = new();

    private BallHolderController _subscribed;

    protected override void OnFirstActivate()
    {
        StateManager.CountDown.OnStart.Subscribe(this, static (_, m) => m.RenewTrails()).AddTo(this);
    }

    // Wheel tracks lie in the snow: nothing is drawn while the character is off the ground (knocked up,
    // falling over the sea, carried back by the arm).
    protected override void OnFrame()
    {
        if (controller == null || !controller.IsAlive) return;
        bool onGround = controller.isStanding && !controller.isRescued;
        for (int i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if (Owns(t) && t.trail != null) t.trail.emitting = onGround;
        }
    }

    // The pool takes every trail back after a result and hands it to whoever asks next.
    private bool Owns(TrailForPool t) => t != null && t.IsAlive && t.sceneObject.activeSelf && t.target != null && IsAnchor(t.target);

    // By reference, as the list's own search would find a transform, without its comparer (every character, every frame).
    private bool IsAnchor(Transform target)
    {
        for (int i = 0; i < trailAnchors.Count; i++)
            if (ReferenceEquals(trailAnchors[i], target)) return true;
        return false;
    }

    /// <summary>
    /// A match begins where the character was just placed: trails the pool took back belong to someone
    /// else now, and the ones still here forget the last ground they drew, so no streak runs from where
    /// the character stood before.
    /// </summary>
    public void RenewTrails()
    {
        if (controller == null || !controller.IsAlive) return;
        for (int i = trails.Count - 1; i >= 0; i--)
        {
            if (Owns(trails[i])) trails[i].trail?.Clear();
            else trails.RemoveAt(i);
        }
        float width = trailWidth * CharacterScale();
        foreach (var anchor in trailAnchors)
        {
            bool has = false;
            foreach (var t in trails) has |= t.target == anchor;
            if (!has) RentTrail(anchor, width);
        }
    }

    public void RegisterController(BallHolderController c)
    {
        Unsubscribe();
        controller = c;
        if (c == null) return;
        transform.SetParent(c.transform, false);
        c.OnJumping += OnControllerJumping;
        c.OnLanding += ReactiveTrail;
        c.OnDead += OnControllerDead;
        c.OnKillPlayer += OnControllerKill;
        _subscribed = c;
    }

    // A character destroyed as a whole takes its events with it: no need to rebuild their handler lists.
    protected override void OnDestroyed()
    {
        if (_subscribed != null && _subscribed.sceneObject.IsBeingDestroyed) _subscribed = null;
        else Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (_subscribed == null) return;
        _subscribed.OnJumping -= OnControllerJumping;
        _subscribed.OnLanding -= ReactiveTrail;
        _subscribed.OnDead -= OnControllerDead;
        _subscribed.OnKillPlayer -= OnControllerKill;
        _subscribed = null;
    }

    private void OnControllerJumping(Vector3 _) => CastOffTrail();
    private void OnControllerDead() => CastOffTrail();

    private void OnControllerKill(int _)
    {
        float w = trailWidth * CharacterScale();
        foreach (var t in trails) t.startWidth = w;
    }

    private float CharacterScale() => controller != null && controller.IsAlive ? controller.transform.localScale.X : 1f;

    /// <summary>Leaves the current trails fading where they are and starts fresh hidden ones.</summary>
    public void CastOffTrail()
    {
        foreach (var t in trails) t.CastOffTrail(6f);
        trails.Clear();
        RentTrails(trailWidth * CharacterScale());
    }

    /// <summary>Attaches a fresh, hidden trail to every anchor.</summary>
    private void RentTrails(float width)
    {
        foreach (var anchor in trailAnchors) RentTrail(anchor, width);
    }

    private void RentTrail(Transform anchor, float width)
    {
        var pool = PoolManager.Instance?.wheelTrailPool;
        if (pool == null) return;
        var t = pool.Rent();
        t.transform.position = anchor.position;
        t.Init(0f, anchor, pool);
        t.startWidth = width;
        trails.Add(t);
    }

    /// <summary>The trails show again (after a landing).</summary>
    public void ReactiveTrail()
    {
        foreach (var t in trails) t.time = 5f;
    }

    private MeshRenderer FindRenderer(bool firstChildOfFbx)
    {
        var own = GetComponent<MeshRenderer>();
        if (own != null) return own;
        var fbx = transform.Find("FBX");
        if (fbx == null) return null;
        if (firstChildOfFbx && fbx.childCount > 0) return fbx.GetChild(0).Owner.GetComponent<MeshRenderer>();
        return fbx.Owner.GetComponent<MeshRenderer>();
    }

    public void SetColor(Color color)
    {
        var r = FindRenderer(true);
        if (r != null && bodyMaterialIndex >= 0 && bodyMaterialIndex < r.materials.Length)
        {
            var copy = r.materials[bodyMaterialIndex].Clone();
            copy.color = color;
            r.materials[0] = copy;
        }
        RentTrails(trailWidth);
    }

    public Color GetColor()
    {
        var r = FindRenderer(false);
        if (r == null || bodyMaterialIndex < 0 || bodyMaterialIndex >= r.materials.Length) return Color.White;
        return r.materials[bodyMaterialIndex].color;
    }
}

/*
 * Moves a pooled trail along with its anchor until CastOffTrail drops the anchor and starts a
 * countdown, after which OnFrame returns it to its pool. Init must run at each rental, since it
 * resets what the last use left. The end of the result returns trails that are still active.
 */
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>A pooled wheel trail that follows an anchor, can be cast off to fade where it is, and returns itself.</summary>
public sealed class TrailForPool : Component
{
    public ComponentPool<TrailForPool> pool;
    public TrailRenderer trail;
    public Transform target;
    public float lifetime;
    public float deleteTime = 1e8f;

    public float startWidth
    {
        get => trail != null ? trail.startWidth : 0;
        set { if (trail != null) trail.startWidth = value; }
    }

    public float time
    {
        get => trail != null ? trail.time : 0;
        set { if (trail != null) trail.time = value; }
    }

    protected override void OnCreate()
    {
        trail = GetComponent<TrailRenderer>();
        StateManager.Result.OnEnd.Subscribe(this, static (_, t) =>
        {
            t.time = 0;
            if (t.pool != null && t.sceneObject.activeInHierarchy) t.pool.Return(t);
        }).AddTo(this);
        StateManager.Game.OnStart.Subscribe(this, static (_, t) => t.time = 5).AddTo(this);
    }

    public void Init(float lifetime, Transform anchor, ComponentPool<TrailForPool> pool)
    {
        trail ??= GetComponent<TrailRenderer>();
        // 1e8 seconds is about three years, so in practice only CastOffTrail sets a limit that is
        // reached.
        deleteTime = 1e8f;
        time = lifetime;
        this.lifetime = 0;
        this.pool = pool;
        target = anchor;
        if (anchor != null) transform.position = anchor.position;
        // Clearing comes after the move, or a streak could run from the old place to the anchor.
        trail?.Clear();
    }

    public void CastOffTrail(float deleteTime)
    {
        // The count restarts here, so deleteTime runs from the cast-off, not from Init.
        target = null;
        lifetime = 0;
        this.deleteTime = deleteTime;
    }

    protected override void OnFrame()
    {
        if (lifetime > deleteTime)
        {
            time = 0;
            if (pool != null)
            {
                pool.Return(this);
                return;
            }
        }
        lifetime += Time.DeltaTime;
        if (target != null && Alive.Is(target.Owner)) transform.position = target.position;
    }
}

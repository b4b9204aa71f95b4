/*
 * Restarts its particle systems on Play, then adds up frame time until it passes deleteTime and
 * hands itself back to the pool it was given. The start of the title returns an effect that is
 * still active before its time is up.
 */
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Plays a pooled particle effect for a set time, optionally following a target, then returns itself.</summary>
public sealed class ParticleForPool : Component
{
    public ComponentPool<ParticleForPool> pool;
    public ParticleSystem[] particles = new ParticleSystem[1];
    public Transform target;
    public float time;
    public float deleteTime;

    protected override void OnCreate()
    {
        EnsureOwnSystem();
        StateManager.Title.OnStart.Subscribe(this, static (_, fx) =>
        {
            // An inactive instance counts as already returned, so it does not go back twice.
            if (fx.pool != null && fx.sceneObject.activeInHierarchy) fx.pool.Return(fx);
        }).AddTo(this);
    }

    private void EnsureOwnSystem()
    {
        if (particles == null || particles.Length == 0) particles = new ParticleSystem[1];
        if (particles[0] == null) particles[0] = GetComponent<ParticleSystem>();
    }

    public void Play(float deleteTime, ComponentPool<ParticleForPool> pool, Transform target)
    {
        EnsureOwnSystem();
        time = 0;
        this.deleteTime = deleteTime;
        this.pool = pool;
        this.target = target;
        foreach (var p in particles)
        {
            if (p == null) continue;
            p.Stop();
            p.Clear();
            p.Play();
        }
    }

    protected override void OnFrame()
    {
        // The time is checked before this frame's is added, so the return comes one frame after
        // the limit is passed.
        if (time > deleteTime && pool != null)
        {
            pool.Return(this);
            return;
        }
        time += Time.DeltaTime;
        if (target != null && Alive.Is(target.Owner)) transform.position = target.position;
    }
}

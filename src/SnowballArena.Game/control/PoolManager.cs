using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>The four pools of things that come and go during play, filled gradually at start-up.</summary>
public sealed class PoolManager : SceneSingleton<PoolManager>
{
    public ComponentPool<SnowBall> snowballPool { get; private set; }
    public ComponentPool<ParticleForPool> crashEffectPool { get; private set; }
    public ComponentPool<ParticleForPool> blowEffectPool { get; private set; }
    public ComponentPool<TrailForPool> wheelTrailPool { get; private set; }

    public Prefab snowballTemplate;
    public Prefab snowballCrashEffectTemplate;
    public Prefab blowEffectTemplate;
    public Prefab wheelTrailTemplate;

    protected override void OnCreate()
    {
        if (snowballTemplate != null) snowballPool = new ComponentPool<SnowBall>(transform, snowballTemplate);
        if (snowballCrashEffectTemplate != null) crashEffectPool = new ComponentPool<ParticleForPool>(transform, snowballCrashEffectTemplate);
        if (blowEffectTemplate != null) blowEffectPool = new ComponentPool<ParticleForPool>(transform, blowEffectTemplate);
        if (wheelTrailTemplate != null) wheelTrailPool = new ComponentPool<TrailForPool>(transform, wheelTrailTemplate);

        int n = GameRuleController.Instance != null ? GameRuleController.Instance.PlayerNum : 1;
        Fill(snowballPool, 3 * n);
        Fill(crashEffectPool, 5 * n);
        Fill(blowEffectPool, 3 * n);
        // Trails renewed at each countdown and cast off on every knock-back overlap with the fading ones.
        Fill(wheelTrailPool, 10 * n);
    }

    private int _filling;

    /// <summary>Every pool back to its stock, in the order it was made in (see <see cref="ObjectPool{T}.Restock"/>).</summary>
    public void Restock()
    {
        snowballPool?.Restock();
        crashEffectPool?.Restock();
        blowEffectPool?.Restock();
        wheelTrailPool?.Restock();
    }

    /// <summary>True once every pool holds its start-up stock (with many bots this takes seconds of play).</summary>
    public bool IsFilled => _filling == 0;

    private void Fill<T>(ComponentPool<T> pool, int count) where T : Component
    {
        if (pool == null) return;
        _filling++;
        pool.Preload(count, 1).Subscribe(this, static (_, m) => m._filling--).AddTo(this);
    }
}

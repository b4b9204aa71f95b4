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
        snowballPool?.Preload(3 * n, 1).Subscribe(static _ => { }).AddTo(this);
        crashEffectPool?.Preload(5 * n, 1).Subscribe(static _ => { }).AddTo(this);
        blowEffectPool?.Preload(3 * n, 1).Subscribe(static _ => { }).AddTo(this);
        wheelTrailPool?.Preload(6 * n, 1).Subscribe(static _ => { }).AddTo(this);
    }
}

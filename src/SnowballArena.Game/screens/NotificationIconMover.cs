using System.Collections;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>A badge that pulses for attention while it is shown: a quick swell, a bouncing settle, a rest.</summary>
public sealed class NotificationIconMover : Component
{
    private Routine _pulse;

    protected override void OnEnable()
    {
        _pulse.Stop();
        transform.KillTweens();
        transform.localScale = System.Numerics.Vector3.One;
        _pulse = StartRoutine(Pulse());
    }

    private IEnumerator Pulse()
    {
        while (true)
        {
            transform.TweenScale(1.4f, 0.6f).SetEase(Ease.OutQuad).SetLink(this);
            yield return Wait.Seconds(0.6f);
            transform.TweenScale(1f, 1f).SetEase(Ease.OutBounce).SetLink(this);
            yield return Wait.Seconds(3f);
        }
    }
}

namespace SnowballArena.Engine;

// Placeholder until the tween facility lands.
public sealed class TweenRunner
{
    internal void Tick(float dt, float unscaledDt) { }
    internal void KillOwnedBy(object owner) { }
}

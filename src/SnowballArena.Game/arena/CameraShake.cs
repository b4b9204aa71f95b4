using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game;

/// <summary>
/// The desktop's stand-in for vibration: each haptic pulse shakes the camera briefly, harder for
/// stronger patterns. The shake is added after the rig has placed the camera and taken off again
/// before the next frame, so it never drifts the view.
/// </summary>
public sealed class CameraShake : Component
{
    public float maxOffset = 0.35f;
    public float duration = 0.25f;

    private ScreenShakeHaptics _source;
    private float _strength, _left;
    private Vector3 _applied;
    // Its own randomness: a shake must not change the game's seeded draws.
    private readonly Random _random = new(17);

    protected override void OnCreate()
    {
        _source = GameServices.Current?.Haptics as ScreenShakeHaptics;
        if (_source != null) _source.OnPulse += OnPulse;
    }

    protected override void OnDestroyed()
    {
        if (_source != null) _source.OnPulse -= OnPulse;
    }

    private void OnPulse(HapticPulse p)
    {
        _strength = MathF.Max(_strength * (_left / duration), p.Strength);
        _left = duration;
    }

    protected override void OnFrame()
    {
        if (_applied == Vector3.Zero) return;
        transform.position -= _applied;
        _applied = Vector3.Zero;
    }

    protected override void OnLateFrame()
    {
        if (_left <= 0) return;
        _left -= Time.UnscaledDeltaTime;
        float k = MathF.Max(0, _left / duration) * _strength * maxOffset;
        _applied = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, 0) * k;
        transform.position += _applied;
    }
}

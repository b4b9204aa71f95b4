namespace SnowballArena.Engine.Platform;

/// <summary>The haptic patterns, numbered as the haptics facility numbers them.</summary>
public enum HapticPattern
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
}

/// <summary>Haptic feedback: the plain vibration and the patterns. Does nothing before <see cref="Initialise"/> or after <see cref="Release"/>.</summary>
public interface IHaptics
{
    bool IsInitialised { get; }
    void Initialise();
    void Release();

    /// <summary>The plain vibration.</summary>
    void Vibrate();

    void Play(HapticPattern pattern);
}

/// <summary>One haptic trigger: the pattern (none for the plain vibration) and its strength from 0 to 1.</summary>
public readonly record struct HapticPulse(HapticPattern? Pattern, float Strength);

/// <summary>
/// The desktop has no vibration motor: each trigger is raised as <see cref="OnPulse"/> with a strength
/// the game can turn into a camera shake, and noted in the log at debug level.
/// </summary>
public sealed class ScreenShakeHaptics : IHaptics
{
    public const float VibrateStrength = 0.5f;

    // Indexed by HapticPattern.
    private static readonly float[] Strengths = [0.1f, 0.3f, 0.4f, 0.6f, 0.2f, 0.45f, 0.8f];

    private readonly ILog _log;

    public ScreenShakeHaptics(ILog log) { _log = log; }

    public event Action<HapticPulse> OnPulse;

    public bool IsInitialised { get; private set; }

    public static float StrengthOf(HapticPattern pattern) =>
        (uint)pattern < (uint)Strengths.Length ? Strengths[(int)pattern] : 0f;

    public void Initialise() => IsInitialised = true;

    public void Release() => IsInitialised = false;

    public void Vibrate() => Raise(new HapticPulse(null, VibrateStrength));

    public void Play(HapticPattern pattern)
    {
        if ((uint)pattern >= (uint)Strengths.Length) return;
        Raise(new HapticPulse(pattern, Strengths[(int)pattern]));
    }

    private void Raise(HapticPulse pulse)
    {
        if (!IsInitialised) return;
        if (_log != null && _log.IsEnabled(LogLevel.Debug))
            _log.Debug($"Haptics: {(pulse.Pattern?.ToString() ?? "Vibrate")} ({pulse.Strength:0.##})");
        OnPulse?.Invoke(pulse);
    }
}

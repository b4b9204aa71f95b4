namespace SnowballArena.Engine.Platform;

/// <summary>The game's sound effects.</summary>
public enum SoundId { Roll, Throw, Hit, Crash, Fall, Beep, Go, Win, Lose, Click }

/// <summary>Plays the game's short sound effects; a machine without sound plays none and runs on.</summary>
public interface IAudio
{
    bool Available { get; }
    /// <summary>0 (silent) to 1; applies to every sound.</summary>
    float MasterVolume { get; set; }
    void Play(SoundId id, float volume = 1f, float pitch = 1f);
    /// <summary>Keeps a looping sound going at this volume (0 stops it).</summary>
    void SetLoop(SoundId id, float volume);
}

/// <summary>No sound at all (headless runs).</summary>
public sealed class SilentAudio : IAudio
{
    public static readonly SilentAudio Instance = new();
    public bool Available => false;
    public float MasterVolume { get; set; } = 1f;
    public void Play(SoundId id, float volume = 1f, float pitch = 1f) { }
    public void SetLoop(SoundId id, float volume) { }
}

/// <summary>Remembers what was played, for tests.</summary>
public sealed class RecordingAudio : IAudio
{
    public readonly List<SoundId> Played = new();
    public readonly Dictionary<SoundId, float> Loops = new();
    public bool Available => true;
    public float MasterVolume { get; set; } = 1f;
    public void Play(SoundId id, float volume = 1f, float pitch = 1f) { if (MasterVolume > 0 && volume > 0) Played.Add(id); }
    public void SetLoop(SoundId id, float volume) => Loops[id] = MasterVolume > 0 ? volume : 0;
}

/// <summary>
/// Makes every sound effect from a few oscillators and noise at start-up, so the game ships no audio files:
/// mono samples in -1..1 at <see cref="SampleRate"/>.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public static float[] Make(SoundId id) => Limit(id switch
    {
        SoundId.Roll => Noise(0.6f, 0.25f, 900f, loop: true, seed: 1),
        SoundId.Throw => Sweep(0.18f, 700f, 250f, 0.5f, noise: 0.35f),
        SoundId.Hit => Join(Noise(0.09f, 0.9f, 2500f, seed: 2), Sweep(0.12f, 180f, 70f, 0.8f)),
        SoundId.Crash => Noise(0.35f, 0.8f, 5000f, seed: 3),
        SoundId.Fall => Sweep(0.7f, 620f, 120f, 0.55f),
        SoundId.Beep => Tone(0.14f, 660f, 0.5f),
        SoundId.Go => Tone(0.35f, 990f, 0.55f),
        SoundId.Win => Notes(0.13f, 0.5f, 523.25f, 659.25f, 783.99f, 1046.5f),
        SoundId.Lose => Notes(0.2f, 0.45f, 392f, 349.23f, 311.13f, 261.63f),
        SoundId.Click => Tone(0.045f, 1400f, 0.35f),
        _ => Array.Empty<float>(),
    });

    // Filtered noise can peak past full scale: the whole sound is turned down to fit.
    private static float[] Limit(float[] s)
    {
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.95f) for (int i = 0; i < s.Length; i++) s[i] *= 0.95f / peak;
        return s;
    }

    public static float Seconds(float[] samples) => samples.Length / (float)SampleRate;

    private static int N(float seconds) => (int)(seconds * SampleRate);

    // A quick attack and a smooth fall, so nothing clicks at its ends.
    private static float Envelope(int i, int n)
    {
        float t = i / (float)n;
        float attack = MathF.Min(1f, i / (0.005f * SampleRate));
        return attack * (1f - t) * (1f - t);
    }

    private static float[] Tone(float seconds, float hz, float gain)
    {
        int n = N(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float ph = 2f * MathF.PI * hz * i / SampleRate;
            // A little second harmonic makes it a chime rather than a test tone.
            s[i] = gain * Envelope(i, n) * (0.8f * MathF.Sin(ph) + 0.2f * MathF.Sin(2 * ph));
        }
        return s;
    }

    private static float[] Sweep(float seconds, float fromHz, float toHz, float gain, float noise = 0f)
    {
        int n = N(seconds);
        var s = new float[n];
        var rng = new Random(7);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * t) / SampleRate;
            float v = (1 - noise) * MathF.Sin((float)phase) + noise * (float)(rng.NextDouble() * 2 - 1);
            s[i] = gain * Envelope(i, n) * v;
        }
        return s;
    }

    private static float[] Noise(float seconds, float gain, float cutoffHz, bool loop = false, int seed = 0)
    {
        int n = N(seconds);
        var s = new float[n];
        var rng = new Random(seed);
        float a = MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate), y = 0;
        for (int i = 0; i < n; i++)
        {
            y = (1 - a) * (float)(rng.NextDouble() * 2 - 1) + a * y;
            // A loop keeps a flat level (faded at its seams); a one-shot decays.
            float env = loop ? MathF.Min(1f, MathF.Min(i, n - 1 - i) / (0.02f * SampleRate)) : Envelope(i, n);
            s[i] = gain * env * y * 3f;
        }
        return s;
    }

    private static float[] Notes(float each, float gain, params float[] hz)
    {
        var parts = new float[hz.Length][];
        for (int k = 0; k < hz.Length; k++) parts[k] = Tone(k == hz.Length - 1 ? each * 2.5f : each, hz[k], gain);
        return Join(parts);
    }

    private static float[] Join(params float[][] parts)
    {
        var s = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(s, at); at += p.Length; }
        return s;
    }
}

using Raylib_cs;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Desktop.Platform;

/// <summary>
/// The sound effects through the window library's audio device, made by <see cref="SoundSynth"/> at start-up.
/// Without an audio device the game plays silently: one log line says so.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private const int Voices = 3;
    private readonly Sound[][] _sounds = new Sound[Enum.GetValues<SoundId>().Length][];
    private readonly int[] _next = new int[Enum.GetValues<SoundId>().Length];
    private bool _open;

    public bool Available => _open;
    public float MasterVolume { get; set; } = 1f;

    public static RaylibAudio Open(ILog log)
    {
        var a = new RaylibAudio();
        try
        {
            // Without a sound card or sound server the audio library floods the console while it searches.
            if (!MayHaveOutput()) throw new DllNotFoundException("no audio output");
            Raylib.InitAudioDevice();
            a._open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            a._open = false;
        }
        if (!a._open)
        {
            log?.Info("No audio device: the game plays without sound.");
            return a;
        }
        foreach (var id in Enum.GetValues<SoundId>())
        {
            var wav = ToWav(SoundSynth.Make(id));
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            var first = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            // A few voices per sound, so quick repeats overlap instead of cutting each other off.
            var voices = new Sound[id == SoundId.Roll ? 1 : Voices];
            voices[0] = first;
            for (int v = 1; v < voices.Length; v++) voices[v] = Raylib.LoadSoundAlias(first);
            a._sounds[(int)id] = voices;
        }
        return a;
    }

    /// <summary>On Linux, a sound card, or a sound server's socket, must be there; elsewhere the system always has one.</summary>
    private static bool MayHaveOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        string run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return Environment.GetEnvironmentVariable("PULSE_SERVER") != null
            || (run != null && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0"))));
    }

    public void Play(SoundId id, float volume = 1f, float pitch = 1f)
    {
        if (!_open || MasterVolume <= 0 || volume <= 0) return;
        var voices = _sounds[(int)id];
        int k = _next[(int)id];
        _next[(int)id] = (k + 1) % voices.Length;
        var s = voices[k];
        Raylib.SetSoundVolume(s, Math.Clamp(volume * MasterVolume, 0f, 1f));
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void SetLoop(SoundId id, float volume)
    {
        if (!_open) return;
        var s = _sounds[(int)id][0];
        float v = Math.Clamp(volume * MasterVolume, 0f, 1f);
        if (v <= 0.001f)
        {
            if (Raylib.IsSoundPlaying(s)) Raylib.StopSound(s);
            return;
        }
        Raylib.SetSoundVolume(s, v);
        if (!Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
    }

    /// <summary>16-bit mono PCM in a WAV container.</summary>
    public static byte[] ToWav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SoundSynth.SampleRate); w.Write(SoundSynth.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var f in samples) w.Write((short)Math.Clamp(f * 32767f, -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var voices in _sounds)
        {
            if (voices == null) continue;
            for (int v = voices.Length - 1; v >= 1; v--) Raylib.UnloadSoundAlias(voices[v]);
            Raylib.UnloadSound(voices[0]);
        }
        Raylib.CloseAudioDevice();
        _open = false;
    }
}

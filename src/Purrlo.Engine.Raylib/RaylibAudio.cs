using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Purrlo.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each clip is loaded once; every voice plays an alias of it so one
/// clip can sound several times at once. raylib sounds do not loop, so looping voices are restarted when
/// they run out. Without an audio device every call does nothing and the game runs silent.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    readonly Dictionary<int, Voice> _voices = new();
    readonly List<(AudioClip Clip, Sound Sound)> _loaded = new();
    readonly List<int> _finished = new();
    int _next;

    public bool Available { get; }

    RaylibAudio(bool available) { Available = available; }

    /// <summary>
    /// Opens the default audio device; with none, returns a silent backend and logs one line saying why. A null
    /// device (ALSA's sink that plays nothing) is not opened at all: its mixer thread would never wait.
    /// </summary>
    public static RaylibAudio Open(Action<string>? log = null)
    {
        var probe = AlsaProbe.ProbeDefault(out string reason);
        if (probe is AlsaProbe.Result.NoDevice or AlsaProbe.Result.NullDevice)
        {
            log?.Invoke($"Audio: no audio device ({reason}), the game runs silent");
            return new RaylibAudio(false);
        }
        try
        {
            // raylib warns on its own when the device fails; the line below says it once, in the game's log.
            SetTraceLogLevel(TraceLogLevel.Error);
            InitAudioDevice();
            if (IsAudioDeviceReady()) return new RaylibAudio(true);
            reason = "the device did not open";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
        }
        finally
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
        }
        log?.Invoke($"Audio: no audio device ({reason}), the game runs silent");
        return new RaylibAudio(false);
    }

    public int Play(AudioClip clip, bool loop, float volume)
    {
        int id = ++_next;
        if (!Available) return id;
        var source = SoundOf(clip);
        if (source is not { } s) return id;
        var alias = LoadSoundAlias(s);
        SetSoundVolume(alias, Math.Clamp(volume, 0, 1));
        PlaySound(alias);
        _voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        StopSound(v.Sound);
        UnloadSoundAlias(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) SetSoundVolume(v.Sound, Math.Clamp(volume, 0, 1));
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Loop = loop };
    }

    public void StopAll()
    {
        foreach (var id in _voices.Keys.ToList()) Stop(id);
    }

    public void Update()
    {
        if (!Available) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) PlaySound(v.Sound);
            else _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
    }

    /// <summary>Voices still sounding (for diagnostics and tests).</summary>
    public int ActiveVoices => _voices.Count;

    unsafe Sound? SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is Sound cached) return cached;
        if (clip.BitsPerSample is not (8 or 16) || clip.SampleFrames == 0) return null; // raylib reads 32 bits as float
        Sound sound;
        fixed (byte* p = clip.Data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleFrames, // frames, despite the binding's field name
                SampleRate = (uint)clip.Frequency,
                SampleSize = (uint)clip.BitsPerSample,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            sound = LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        if (!IsSoundValid(sound)) return null;
        clip.BackendHandle = sound;
        _loaded.Add((clip, sound));
        return sound;
    }

    public void Dispose()
    {
        StopAll();
        foreach (var (clip, sound) in _loaded) { UnloadSound(sound); clip.BackendHandle = null; }
        _loaded.Clear();
        if (Available) CloseAudioDevice();
    }

    readonly record struct Voice(Sound Sound, bool Loop);
}

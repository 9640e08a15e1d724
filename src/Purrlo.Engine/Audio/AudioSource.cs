/*
 * Plays one main clip plus any number of overlapping one-shots through the runtime's audio
 * backend, and judges what is still playing by game time, not by asking the backend. Play stamps
 * the start time and keeps the voice number it gets; RefreshPlaying, run by Update and by each
 * read of IsPlaying, ends a non-looping clip once its length has passed. A voice of -1 means there
 * is none to control, so the setters check it before they pass a change on.
 */
namespace Purrlo.Engine;

/// <summary>Plays a clip. The engine keeps the time itself: a non-looping clip stops playing after its
/// length of game time, on every host.</summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private bool _playing;
    private double _startTime;
    private int _voice = -1;
    private bool _mute;
    private float _volume = 1;
    private bool _loop;
    private readonly List<(int voice, double end)> _oneShots = new();

    public AudioClip? Clip
    {
        get => _clip;
        // Stops first because the running voice belongs to the old clip; assigning the same clip
        // again leaves playback alone.
        set { if (!ReferenceEquals(_clip, value)) { Stop(); _clip = value; } }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice >= 0) Backend.SetLoop(_voice, value); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0, 1); ApplyVolume(); }
    }

    public bool PlayOnAwake { get; set; }

    private IAudioBackend Backend => Node.Runtime.Audio;
    private double Now => Node.Runtime.Time.GameTime;

    /// <summary>Seconds into the clip (while playing).</summary>
    public float PlaybackTime
    {
        get
        {
            if (!_playing || _clip == null) return 0;
            double t = Now - _startTime;
            // A looping 2 s clip started 5 s ago reports 1 s.
            if (_loop && _clip.Length > 0) t %= _clip.Length;
            return (float)Math.Min(t, _clip.Length);
        }
    }

    public bool IsPlaying
    {
        get
        {
            RefreshPlaying();
            if (_playing) return true;
            foreach (var o in _oneShots) if (o.end > Now) return true;
            return false;
        }
    }

    private void RefreshPlaying()
    {
        // The small tolerance lets a sum of frame times that lands just under the clip's length
        // count as its end.
        if (_playing && !_loop && (_clip == null || Now - _startTime >= _clip.Length - 1e-6))
        {
            _playing = false;
            if (_voice >= 0) { Backend.Stop(_voice); _voice = -1; }
        }
    }

    private float EffectiveVolume => _mute ? 0 : _volume;

    private void ApplyVolume()
    {
        if (Node == null) return;
        if (_voice >= 0) Backend.SetVolume(_voice, EffectiveVolume);
        foreach (var o in _oneShots) Backend.SetVolume(o.voice, EffectiveVolume);
    }

    /// <summary>Plays the clip from its start (restarting it if it plays).</summary>
    public void Play()
    {
        if (_clip == null || IsDestroyed) return;
        if (_voice >= 0) Backend.Stop(_voice);
        _playing = true;
        _startTime = Now;
        _voice = Backend.Play(_clip, _loop, EffectiveVolume);
    }

    public void Stop()
    {
        // Without a node there is no runtime, and so no backend to call.
        if (Node == null) { _playing = false; return; }
        if (_voice >= 0) Backend.Stop(_voice);
        _voice = -1;
        _playing = false;
    }

    /// <summary>Plays a clip once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip == null || IsDestroyed) return;
        // Entries past their end are dropped here, so the list doesn't grow with each shot.
        _oneShots.RemoveAll(o => o.end <= Now);
        int v = Backend.Play(clip, false, EffectiveVolume * volumeScale);
        _oneShots.Add((v, Now + clip.Length));
    }

    protected override void Awake()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected override void Update() => RefreshPlaying();

    protected override void OnDisable()
    {
        Stop();
        foreach (var o in _oneShots) Backend.Stop(o.voice);
        _oneShots.Clear();
    }

    protected internal override void OnCloned()
    {
        // The copied voice number belongs to the original, so it is forgotten, not stopped. The
        // cloner has already given the copy its own one-shot list, so clearing it leaves the
        // original's alone.
        _playing = false;
        _voice = -1;
        _oneShots.Clear();
    }
}

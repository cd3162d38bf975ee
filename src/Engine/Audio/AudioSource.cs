// A sound player on a scene object: one clip that plays (optionally looping) at a volume, plus
// one-shot sounds with a volume scale. Playing state and position follow the unscaled frame clock here, not the
// device, so they are the same with or without sound hardware.
namespace Engine.Audio;

public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1;
    private bool _mute;
    private int _voice;
    private double _startedAt;     // unscaled time at which position 0 would have been
    private double _pausedAt = -1; // position when paused, or -1
    private bool _playing;
    private readonly List<(int Voice, double EndsAt)> _oneShots = new();

    /// <summary>The clip Play plays.</summary>
    public AudioClip? Clip { get => _clip; set { if (ReferenceEquals(_clip, value)) return; Stop(); _clip = value; } }
    /// <summary>Play starts over at the end instead of stopping.</summary>
    public bool Loop { get; set; }
    /// <summary>Plays the clip when the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>Volume from 0 to 1 (values outside are clamped).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_voice != 0) AudioSystem.Device.SetVolume(_voice, Effective(1));
        }
    }
    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set { _mute = value; if (_voice != 0) AudioSystem.Device.SetVolume(_voice, Effective(1)); }
    }

    /// <summary>True while the clip or a one-shot plays.</summary>
    public bool IsPlaying
    {
        get
        {
            Refresh();
            return (_playing && _pausedAt < 0) || _oneShots.Count > 0;
        }
    }

    /// <summary>Position in the clip, in seconds.</summary>
    public float Time
    {
        get
        {
            Refresh();
            if (!_playing || _clip is null) return 0;
            double pos = _pausedAt >= 0 ? _pausedAt : EngineTime.UnscaledTimeAsDouble - _startedAt;
            return (float)(Loop && _clip.Length > 0 ? pos % _clip.Length : Math.Min(pos, _clip.Length));
        }
    }

    /// <summary>Plays the clip from the start (nothing happens without a clip).</summary>
    public void Play()
    {
        Stop();
        if (_clip is null || !_clip) return;
        _playing = true;
        _pausedAt = -1;
        _startedAt = EngineTime.UnscaledTimeAsDouble;
        _voice = AudioSystem.Device.Play(_clip, Effective(1), Loop, 0);
    }

    /// <summary>Stops the clip (one-shots go on).</summary>
    public void Stop()
    {
        if (_voice != 0) AudioSystem.Device.Stop(_voice);
        _voice = 0;
        _playing = false;
        _pausedAt = -1;
    }

    /// <summary>Pauses the clip, keeping its position.</summary>
    public void Pause()
    {
        if (!IsPlaying || _pausedAt >= 0 || !_playing) return;
        _pausedAt = EngineTime.UnscaledTimeAsDouble - _startedAt;
        if (_voice != 0) AudioSystem.Device.SetPaused(_voice, true);
    }

    /// <summary>Resumes a paused clip.</summary>
    public void UnPause()
    {
        if (_pausedAt < 0) return;
        _startedAt = EngineTime.UnscaledTimeAsDouble - _pausedAt;
        _pausedAt = -1;
        if (_voice != 0) AudioSystem.Device.SetPaused(_voice, false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at the source volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        if (clip is null || !clip) return;
        Refresh();
        int voice = AudioSystem.Device.Play(clip, Effective(volumeScale), false, 0);
        _oneShots.Add((voice, EngineTime.UnscaledTimeAsDouble + clip.Length));
    }

    private float Effective(float scale) => _mute ? 0 : Math.Clamp(_volume * scale, 0, 1);

    private void Refresh()
    {
        double now = EngineTime.UnscaledTimeAsDouble;
        if (_playing && !Loop && _pausedAt < 0 && _clip is not null && now - _startedAt >= _clip.Length) { _playing = false; _voice = 0; }
        _oneShots.RemoveAll(s => now >= s.EndsAt);
    }

    protected internal override void OnEnable() { if (PlayOnAwake) Play(); }

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var (voice, _) in _oneShots) AudioSystem.Device.Stop(voice);
        _oneShots.Clear();
    }
}

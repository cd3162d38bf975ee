// Sound for scripts: one looping music track, one-shot effects and extra sources that scripts play
// themselves, all from the clips of the bundle "sound" (a game module's "<module>_sound" when "sound"
// lacks a clip), with a music volume and an effect volume. The sound objects hang under the entry
// object, so they and whatever they play outlive scene changes. Without an audio device everything
// here works the same and nothing is heard.
using Engine;
using Engine.Audio;

namespace LuaFramework;

public static class PelmoraFrame_SoundManager
{
    private const string BundleName = "sound";

#pragma warning disable IDE1006 // the name the system gives this field
    private static float _volume = 1;
#pragma warning restore IDE1006
    // Kept for what the scripts last asked for; the effect source itself carries the volume that plays.
    internal static float _effectVolume = 1;
#pragma warning disable IDE1006 // the name the system gives this field
    private static AudioSource? _audio;
#pragma warning restore IDE1006
#pragma warning disable IDE1006 // the name the system gives this field
    private static AudioSource? _effectAudio;
#pragma warning restore IDE1006
#pragma warning disable IDE1006 // the name the system gives this field
    private static List<AudioSource>? _effectAudios;
#pragma warning restore IDE1006
#pragma warning disable IDE1006 // the name the system gives this field
    private static SceneObject? effectParent;
#pragma warning restore IDE1006

    // A new engine run (tests, a second headless run in one process) has none of the last run's objects.
    static PelmoraFrame_SoundManager() => EngineLoop.Resetting += Forget;

    /// <summary>Plays the clip <paramref name="name"/> as looping music at the music volume when
    /// <paramref name="canPlay"/>; otherwise stops the music and drops its clip.</summary>
    public static void PlayBacksound(string name, bool canPlay)
    {
        Inst();
        if (!canPlay)
        {
            if (_audio!.Clip)
            {
                _audio.Stop();
                _audio.Clip = null;
            }
            return;
        }
        try
        {
            _audio!.Loop = true;
            _audio.Clip = LoadAudioClip(name);
            _audio.Volume = _volume;
            _audio.Play();
        }
        catch (Exception e)
        {
            Util.Log("播放音效异常:" + name + "--" + e);
        }
    }

    /// <summary>Plays the clip <paramref name="name"/> once on the effect source, its volume scaled by
    /// <paramref name="volumn"/>; a missing clip plays nothing.</summary>
    public static void PlaySound(string name, float volumn)
    {
        Inst();
        var clip = LoadAudioClip(name);
        if (!clip) return;
        try
        {
            _effectAudio!.PlayOneShot(clip!, volumn);
        }
        catch (Exception e)
        {
            Util.Log("音频加载错误：" + name + "  " + e);
        }
    }

    /// <summary>A new, not yet playing source with the clip <paramref name="name"/> at volume
    /// <paramref name="volumn"/>, for the caller to play (and loop); nil when the clip is missing.</summary>
    public static AudioSource? PlayExtendSound(string name, float volumn)
    {
        Inst();
        var clip = LoadAudioClip(name);
        if (!clip) return null;
        try
        {
            var source = effectParent!.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = volumn;
            _effectAudios!.Add(source);
            return source;
        }
        catch (Exception e)
        {
            Util.Log("音频加载错误：" + name + "  " + e);
            return null;
        }
    }

    /// <summary>Destroys a source made by <see cref="PlayExtendSound"/>; any other source, and nil, are left alone.</summary>
    public static void StopExtendSound(AudioSource? audio)
    {
        if (audio is null || _effectAudios is null || !_effectAudios.Remove(audio)) return;
        EngineObject.Destroy(audio);
    }

    /// <summary>Sets the music volume (0 to 1), for the music playing now and every track played later.</summary>
    public static void SetBackMusicVolume(float value)
    {
        Inst();
        _volume = value;
        _audio!.Volume = value;
    }

    /// <summary>Sets the volume of the effect source and of every source <see cref="PlayExtendSound"/> made so far.</summary>
    public static void SetSoundVolume(float value)
    {
        Inst();
        _effectVolume = value;
        _effectAudio!.Volume = value;
        // A source that scripts destroyed themselves stays in the list; it has no volume to set.
        foreach (var source in _effectAudios!)
            if (source) source.Volume = value;
    }

    // Makes whichever sound object is missing (never made, or destroyed) under the entry object.
    internal static void Inst()
    {
        if (!_audio) _audio = MakeSourceObject("musicAudio");
        if (!_effectAudio)
        {
            _effectAudio = MakeSourceObject("effectAudio");
            effectParent = _effectAudio.SceneObject;
        }
        _effectAudios ??= new List<AudioSource>();
    }

    private static AudioSource MakeSourceObject(string name)
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(Main.Inst.Node, true);
        return obj.AddComponent<AudioSource>();
    }

    // The bundle manager's own fallback makes a game module's "<module>_sound" serve when "sound" lacks the clip;
    // a clip in neither is reported by the bundle manager, once, with the names closest to it.
    internal static AudioClip? LoadAudioClip(string name) => PelmoraFrame_ResourceManager.LoadAsset<AudioClip>(BundleName, name);

    private static void Forget()
    {
        _volume = 1;
        _effectVolume = 1;
        _audio = null;
        _effectAudio = null;
        _effectAudios = null;
        effectParent = null;
    }
}

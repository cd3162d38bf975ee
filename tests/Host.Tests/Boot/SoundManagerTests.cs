// The sound manager after a boot, on the silent device: the sound objects under the entry object, the
// two volumes, the module's own sound bundle behind "sound", missing clips, and the script names.
using Engine;
using Engine.Audio;
using LuaFramework;
using S = LuaFramework.PelmoraFrame_SoundManager;

namespace Host.Tests.Boot;

/// <summary>
/// Checks the sound manager on a host booted anew for each test: xUnit makes a new instance per
/// test, and its constructor adds the sound content, starts the boot and runs it until it has
/// started. The tests call the static manager and read the outcome from the two sources below
/// "Main", from the sources PlayExtendSound returns and from the lines logged during the boot.
/// Where an outcome needs frames to pass, such as a destroy or the end of a clip, the test steps
/// the loop itself.
/// </summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly BootFixture _boot = new();

    public SoundManagerTests()
    {
        // Order matters: the clips go in before the boot starts, and no test touches the manager
        // until the boot has finished.
        SoundContent.AddTo(_boot);
        _boot.Start();
        _boot.RunUntilStarted();
        Assert.IsType<NullAudioDevice>(AudioSystem.Device);
    }

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// Looked up by path at each use, so after a sound object is remade this gives the new one; a
    /// test that compares old and new keeps the old in a local.
    /// </summary>
    private static AudioSource Music => SceneObject.Find("Main/musicAudio")!.GetComponent<AudioSource>()!;
    private static AudioSource Effects => SceneObject.Find("Main/effectAudio")!.GetComponent<AudioSource>()!;

    [Fact]
    public void Music_loops_at_the_music_volume_under_the_entry_object_and_outlives_a_scene_change()
    {
        // Stopping before anything played makes the sound objects and stops nothing.
        S.PlayBacksound("music", false);
        Assert.Null(Music.Clip);
        Assert.False(Music.IsPlaying);
        Assert.NotNull(Effects);

        S.SetBackMusicVolume(0.5f);
        S.PlayBacksound("music", true);
        var music = Music;
        Assert.Equal(("music", true, 0.5f), (music.Clip!.Name, music.Loop, music.Volume));
        Assert.True(music.IsPlaying);

        SceneLoader.Register("level", () => new SceneObject("level"));
        PelmoraFrame_SceneManager.ChangeScene("level", false, null);
        _boot.Loop.Step(40, 1f / 30);   // past the clip's one-second length: it loops
        // Still the very same component, so the scene change neither destroyed nor rebuilt it.
        Assert.Same(music, Music);
        Assert.True(music.IsPlaying);
        Assert.Same(Main.Inst.Node, music.Node.Parent);

        S.PlayBacksound("music", false);
        Assert.Null(music.Clip);
        Assert.False(music.IsPlaying);

        // A sound object that was destroyed is made again by the next sound operation.
        EngineObject.Destroy(music.SceneObject);
        // The step lets the destroy take effect before the manager next looks for its object.
        _boot.Loop.Step(1, 1f / 30);
        S.PlayBacksound("music", true);
        Assert.NotSame(music, Music);
        Assert.True(Music.IsPlaying);
        // On the silent device all of this is quiet: no error, no failed play.
        Assert.DoesNotContain(_boot.Lines(LogType.Log), l => l.Contains("播放音效异常"));
        Assert.DoesNotContain(_boot.Lines(LogType.Error), l => l.Contains("music"));
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_is_reported_once()
    {
        S.PlayBacksound("music", true);
        // A known clip plays first, so the missing name has to clear a held clip and stop it, not
        // merely fail to start.
        S.PlayBacksound("fanfare", true);
        Assert.Null(Music.Clip);
        Assert.False(Music.IsPlaying);

        S.PlaySound("fanfare", 1);
        Assert.False(Effects.IsPlaying);
        Assert.Null(S.PlayExtendSound("fanfare", 1));

        // Three calls asked for "fanfare" but one report is allowed; comparing the counts then
        // rules out a warning about it under any other event.
        var reports = _boot.Lines(LogType.Warning).Where(l => l.Contains("\"fanfare\"")).ToArray();
        Assert.Equal(["\"fanfare\" is not in bundle sound"], reports.Of(HostEvents.AssetMissing));
        Assert.Equal(reports.Length, reports.Of(HostEvents.AssetMissing).Count());
        Assert.DoesNotContain(_boot.Lines(LogType.Error), l => l.Contains("fanfare"));
    }

    [Fact]
    public void The_effect_volume_reaches_the_extra_sources_made_before_it_and_not_those_made_after()
    {
        S.PlaySound("click", 0.5f);
        Assert.True(Effects.IsPlaying);

        var before = S.PlayExtendSound("click", 0.3f)!;
        // The extra source comes back holding its clip but not playing; the caller starts it.
        Assert.Equal((0.3f, false, "click"), (before.Volume, before.IsPlaying, before.Clip!.Name));
        Assert.Same(Effects.SceneObject, before.SceneObject);

        S.SetSoundVolume(0.6f);
        var after = S.PlayExtendSound("click", 0.2f)!;
        // The new volume overwrites the 0.3 of the source made earlier, while the later one keeps
        // the 0.2 it was asked for.
        Assert.Equal((0.6f, 0.6f, 0.2f), (Effects.Volume, before.Volume, after.Volume));

        // A source that scripts destroyed themselves stays listed but takes no volume.
        EngineObject.Destroy(after);
        _boot.Loop.Step(1, 1f / 30);
        S.SetSoundVolume(0.1f);
        Assert.Equal(0.1f, before.Volume);
    }

    [Fact]
    public void Only_sources_the_manager_made_are_stopped()
    {
        var made = S.PlayExtendSound("click", 1)!;
        made.Play();
        var foreign = new SceneObject("radio").AddComponent<AudioSource>();

        S.StopExtendSound(foreign);
        S.StopExtendSound(null);
        S.StopExtendSound(made);
        // Stopped a second time before the loop steps; neither this repeat, the null nor the
        // foreign source may throw.
        S.StopExtendSound(made);
        _boot.Loop.Step(1, 1f / 30);

        Assert.True(made.IsDestroyed);
        Assert.False(foreign.IsDestroyed);
    }

    [Fact]
    public void A_modules_sound_bundle_serves_the_clips_the_sound_bundle_lacks()
    {
        // Without the module the clip is unknown, so the later success can only come from the
        // module's bundle.
        Assert.Null(S.PlayExtendSound("deal", 1));

        string? answer = null;
        PelmoraFrame_GameManager.LoadGameModule("cards", a => answer = a);
        // Loading takes frames; the wait is bounded at 600 steps of 1/30, which is 20 seconds of
        // engine time.
        _boot.Loop.StepUntil(() => answer != null, 600, 1f / 30);
        Assert.Equal("ok", answer);

        var deal = S.PlayExtendSound("deal", 1)!;
        Assert.Equal("deal", deal.Clip!.Name);
        Assert.True(PelmoraFrame_ResourceManager.GameAssets.ContainsKey("cards_sounddeal"));
        // The hall's clips still come first.
        Assert.NotNull(S.PlayExtendSound("click", 1));

        PelmoraFrame_GameManager.UnloadGameAssetBundles();
        // Unloading destroys the clip even though a source still holds it, and the next request
        // finds nothing instead of a stale entry.
        Assert.True(deal.Clip.IsDestroyed);
        Assert.Null(S.PlayExtendSound("deal", 1));
    }

    [Fact]
    public void Scripts_reach_both_managers_by_their_plain_names_only()
    {
        var results = LuaManager.inst.lua!.DoString("""
            local S = LuaFramework.SoundManager
            S.SetBackMusicVolume(0.25)
            S.PlayBacksound("music", true)
            local source = S.PlayExtendSound("click", 0.5)
            source:Play()
            S.StopExtendSound(nil)
            return LuaFramework.PelmoraFrame_SoundManager == nil and LuaFramework.PelmoraFrame_SceneManager == nil,
                S.Inst == nil and S.LoadAudioClip == nil, source.IsPlaying, LuaFramework.SceneManager.GetCurSceneName()
            """);

        // One value per returned expression, in order: prefixed names absent, Inst and
        // LoadAudioClip hidden, the extra source playing, the current scene's name.
        Assert.Equal([true, true, true, SceneLoader.ActiveScene.Name], results);
        Assert.Equal(0.25f, Music.Volume);
        Assert.True(Music.IsPlaying);
    }
}

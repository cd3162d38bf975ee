// The content's sounds as committed. Every clip of the content, a team's own included, is checked for what the host
// plays: it decodes to samples of a known shape. The sample content's clips, which content/art/generate_sound.py
// makes, are checked for what it promises: mono 22050 Hz, under full scale and loud enough to hear, effects that
// start and end on silence, and the hall's music meeting itself at the loop seam without a step a listener would
// hear as a click.
using System.Text.RegularExpressions;
using Engine;

namespace Host.Tests.Boot;

public class SampleSoundTests
{
    private static readonly string s_content = Path.Combine(RepoRoot.Path, "content");
    private static readonly string[] s_audioExtensions = [".wav", ".ogg", ".mp3"];

    /// <summary>Every audio file in the content's sound folders: the hall's and each module's.</summary>
    public static TheoryData<string> Clips()
    {
        var folders = Directory.EnumerateDirectories(Path.Combine(s_content, "games")).Select(g => Path.Combine(g, "sound")).Prepend(Path.Combine(s_content, "sound"));
        var files = folders.Where(Directory.Exists).SelectMany(Directory.EnumerateFiles)
            .Where(f => s_audioExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()));
        return new TheoryData<string>(files.Select(f => Path.GetRelativePath(s_content, f)).Order(StringComparer.Ordinal));
    }

    /// <summary>The clips the generator makes, read from its own table (SOUNDS: folder to the names it writes there).</summary>
    public static TheoryData<string> GeneratedClips()
    {
        string script = File.ReadAllText(Path.Combine(s_content, "art", "generate_sound.py"));
        string table = Regex.Match(script, @"^SOUNDS = \{(.*?)^\}", RegexOptions.Multiline | RegexOptions.Singleline).Groups[1].Value;
        var clips = Regex.Matches(table, @"""([^""]+)"": \{([^}]*)\}").SelectMany(folder =>
            Regex.Matches(folder.Groups[2].Value, @"""(\w+)"":").Select(name => $"{folder.Groups[1].Value}/{name.Groups[1].Value}.wav"));
        var names = clips.Order(StringComparer.Ordinal).ToList();
        Assert.True(names.Count > 0, "no clips found in the table of generate_sound.py");
        return new TheoryData<string>(names);
    }

    private static AudioClip Decode(string relative)
    {
        var path = Path.Combine(s_content, relative);
        return Decode(Path.GetFileNameWithoutExtension(path), Path.GetExtension(path), File.ReadAllBytes(path))
            ?? throw new InvalidDataException(relative + " does not decode");
    }

    private static AudioClip? Decode(string name, string extension, byte[] bytes) => AudioClip.Decode(name, extension.ToLowerInvariant(), bytes);

    // What the host needs to play a clip: samples, one or two channels, a rate the mixer takes.
    private static void AssertPlayable(AudioClip clip)
    {
        Assert.InRange(clip.Channels, 1, 2);
        Assert.InRange(clip.Frequency, 8000, 192000);
        Assert.True(clip.SampleCount > 0, $"{clip.Name} holds no samples");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_of_the_content_decodes_to_something_the_host_plays(string relative) => AssertPlayable(Decode(relative));

    [Fact]
    public void A_teams_stereo_clip_at_44100_hz_is_one_the_host_plays()
    {
        const int rate = 44100, frames = 4410;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
        w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 4);
        for (int i = 0; i < frames; i++) { w.Write((short)(i * 7)); w.Write((short)(-i * 7)); }
        var clip = Decode("team_clip", ".wav", ms.ToArray())!;
        AssertPlayable(clip);
        Assert.Equal((2, 44100), (clip.Channels, clip.Frequency));
    }

    [Theory]
    [MemberData(nameof(GeneratedClips))]
    public void Every_generated_clip_is_mono_22050_hz_and_peaks_between_quiet_and_full_scale(string relative)
    {
        var clip = Decode(relative);
        float peak = 0;
        foreach (float v in clip.Samples) peak = Math.Max(peak, Math.Abs(v));
        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, 0.03f, 10f);
        Assert.InRange(peak, 0.25f, 0.95f);
        // Effects start and end on silence, so they never click in or out.
        if (!relative.EndsWith("music.wav")) Assert.InRange(Math.Abs(clip.Samples[0]) + Math.Abs(clip.Samples[^1]), 0, 0.01f);
    }

    [Fact]
    public void The_music_loops_without_a_step_at_its_seam()
    {
        var music = Decode(Path.Combine("sound", "music.wav"));
        var s = music.Samples;
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        float seam = Math.Abs(s[0] - s[^1]), typical = steps[steps.Length / 2];

        Assert.Equal(8f, music.Length, 3);
        Assert.True(seam <= 2 * typical, $"the seam steps by {seam}, a typical step is {typical}");
    }
}

// The sample content's sounds as committed: every clip decodes, stays under full scale and is loud enough
// to hear, and the hall's music meets itself at the loop seam without a step a listener would hear as a click.
using Engine;

namespace Host.Tests.Boot;

public class SampleSoundTests
{
    public static TheoryData<string> Clips()
    {
        var content = Path.Combine(RepoRoot.Path, "content");
        var files = Directory.EnumerateFiles(Path.Combine(content, "sound"), "*.wav")
            .Concat(Directory.EnumerateDirectories(Path.Combine(content, "games")).SelectMany(g =>
                Directory.Exists(Path.Combine(g, "sound")) ? Directory.EnumerateFiles(Path.Combine(g, "sound"), "*.wav") : []));
        return new TheoryData<string>(files.Select(f => Path.GetRelativePath(content, f)).Order(StringComparer.Ordinal));
    }

    private static AudioClip Decode(string relative)
    {
        var path = Path.Combine(RepoRoot.Path, "content", relative);
        return AudioClip.Decode(Path.GetFileNameWithoutExtension(path), ".wav", File.ReadAllBytes(path))
            ?? throw new InvalidDataException(relative + " does not decode");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_decodes_and_peaks_between_quiet_and_full_scale(string relative)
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

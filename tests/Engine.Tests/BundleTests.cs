/*
 * Covers the life of an asset bundle: opening it from a file or from memory, looking assets up,
 * decoding them lazily, unloading, and refusing damaged containers. Most tests open the sample
 * bundle from HallUi, while those about damage build their own bytes. Content is decoded on first
 * use, so several tests depend on the order of load, log check and first access. Failures show up
 * as null or empty assets plus a log entry, not as exceptions.
 */
namespace Engine.Tests;

public class BundleTests : EngineTest
{
    private string WriteBundle(string file, byte[] bytes)
    {
        var path = Path.Combine(DataDir, file);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The tests rely on details of these entries: the mixed-case path, the double extension, the
    /// byte order mark before the text, the 14 bytes of the font and the total of seven. Adding or
    /// changing an entry means updating the round-trip test.
    /// </summary>
    private static byte[] HallUi() => Fixtures.Bundle("hall_ui",
        ("Login/LoginPanel.big.bytes", Fixtures.Utf8("\uFEFFhello 你好")),
        ("login/bg.png", Fixtures.Image(4, 2)),
        ("login/photo.jpg", Fixtures.Image(8, 8, jpeg: true)),
        ("sound/click.wav", Fixtures.Wav(2, 8000, 400)),
        ("sound/beep.mp3", Fixtures.SilentMp3(12)),
        ("fonts/ui.ttf", new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0, 0 }),
        ("data/config.json", Fixtures.Utf8("{\"a\":1}")));

    [Fact]
    public void A_bundle_round_trips_through_the_container_with_every_kind_decoded()
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle("hall_ui.abdata", HallUi()))!;
        Assert.Equal("hall_ui", bundle.Name);
        // Asset names are lower-cased and carry the bundle's root, so "Login/LoginPanel.big.bytes"
        // is listed in this form.
        Assert.Contains("assets/build/hall_ui/login/loginpanel.big.bytes", bundle.GetAllAssetNames());

        // The short name stops at the first dot, so "loginpanel" finds loginpanel.big.bytes. The
        // byte order mark must be gone from the text, and the full path below must return the same
        // object, not a second copy.
        var text = bundle.LoadAsset<TextAsset>("loginpanel")!;
        Assert.Equal("hello 你好", text.Text);
        Assert.Same(text, bundle.LoadAsset("assets/build/hall_ui/login/loginpanel.big.bytes"));

        // An untyped load of an image gives a Texture. Asking for a Sprite under the same name
        // wraps that very texture, with a rectangle over the whole image and a centred pivot.
        var tex = Assert.IsType<Texture>(bundle.LoadAsset("bg"));
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Equal(Color.Red, tex.GetPixel(0, 1));
        Assert.Equal(Color.Blue, tex.GetPixel(3, 0));
        var sprite = bundle.LoadAsset<Sprite>("bg.png")!;
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(8, bundle.LoadAsset<Texture>("photo")!.Width);

        var clip = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal((2, 8000, 400), (clip.Channels, clip.Frequency, clip.SampleCount));
        // 400 frames at 8000 per second last 0.05 seconds. The length comes from frames, not from
        // the 800 interleaved stereo values.
        Assert.Equal(0.05f, clip.Length, 5);
        Assert.Equal(16 / 32768f, clip.Samples[1]);
        var mp3 = bundle.LoadAsset<AudioClip>("beep")!;
        Assert.Equal((1, 44100), (mp3.Channels, mp3.Frequency));
        Assert.True(mp3.SampleCount > 0 && mp3.Samples.ToArray().All(s => s == 0));

        Assert.Equal(14, bundle.LoadAsset<Font>("ui")!.Bytes.Length);
        Assert.Equal("{\"a\":1}", bundle.LoadAsset<TextAsset>("config")!.Text);
        // The name exists but belongs to an image, so a request for the wrong type gives null just
        // as an unknown name does.
        Assert.Null(bundle.LoadAsset<AudioClip>("bg"));
        Assert.Null(bundle.LoadAsset("missing"));
        // One asset per entry: the sprite made from bg above does not add an eighth.
        Assert.Equal(7, bundle.LoadAllAssets().Length);
    }

    /// <summary>
    /// Each row pairs bytes with a part of the expected reason. The rows break different checks:
    /// the text is long enough to pass the length check and reach the signature check, and the
    /// truncated bundle keeps its opening signature but loses the ZIP directory, which sits at the
    /// end.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty", Array.Empty<byte>(), "too short" },
        { "text", Fixtures.Utf8("this is not a bundle at all, just some words"), "no ZIP signature" },
        { "truncated", HallUi()[..200], "damaged container" },
        { "foreign zip", Fixtures.Zip(("readme.txt", Fixtures.Utf8("hi"))), "not under assets/build/" },
        { "two bundles", Fixtures.Zip(("assets/build/a/x.txt", new byte[1]), ("assets/build/b/y.txt", new byte[1])), "two bundles" },
        { "escaping path", Fixtures.Zip(("assets/build/a/../../x.txt", new byte[1])), "relative path part" },
        { "no assets", Fixtures.Zip(), "no assets" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_a_reason(string label, byte[] bytes, string reason)
    {
        var log = CaptureLog();
        var path = WriteBundle(label.Replace(' ', '_') + ".abdata", bytes);
        // File, memory and asynchronous loading must refuse the same bytes. The asynchronous
        // request still finishes and carries the reason in Error, so a caller waiting on IsDone
        // does not hang.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        var request = AssetBundle.LoadFromFileAsync(path);
        Assert.True(Loop.StepUntil(() => request.IsDone));
        Assert.Null(request.AssetBundle);
        Assert.Contains(reason, request.Error);
        Assert.Contains(log, e => e.Type == LogType.Error && e.Text.Contains(path) && e.Text.Contains(reason));
        // A refused bundle must not stay registered among the loaded ones.
        Assert.Empty(AssetBundle.AllLoaded);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        var log = CaptureLog();
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(DataDir, "nope.abdata")));
        Assert.Contains(log, e => e.Text.Contains("cannot read") && e.Text.Contains("nope.abdata"));
    }

    [Fact]
    public void Bundles_and_assets_load_asynchronously()
    {
        var open = AssetBundle.LoadFromMemoryAsync(HallUi());
        bool completedEventSeen = false;
        // The handler is attached after the request was started, so completion must not be
        // announced before the caller gets this chance.
        open.Completed += _ => completedEventSeen = true;
        Assert.True(Loop.StepUntil(() => open.IsDone));
        Assert.True(completedEventSeen);
        var bundle = open.AssetBundle!;

        var load = bundle.LoadAssetAsync<Sprite>("bg");
        Assert.True(Loop.StepUntil(() => load.IsDone));
        var sprite = Assert.IsType<Sprite>(load.Asset);
        // Asynchronous and direct loads share their results: the texture under the sprite is the
        // one a later call returns.
        Assert.Same(sprite.Texture, bundle.LoadAsset<Texture>("bg"));

        var miss = bundle.LoadAssetAsync("missing");
        Assert.True(Loop.StepUntil(() => miss.IsDone));
        Assert.Null(miss.Asset);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_destroys_loaded_assets_only_when_asked(bool destroyLoaded)
    {
        var log = CaptureLog();
        var bundle = AssetBundle.LoadFromMemory(HallUi())!;
        var text = bundle.LoadAsset<TextAsset>("loginpanel")!;
        bundle.Unload(destroyLoaded);

        // The variable still holds a reference, as the call further down shows. The comparison is
        // true because the engine's == treats a destroyed object as null, so Assert.Null, which
        // looks at the reference, would fail here. The same holds for the text below.
        Assert.True(bundle == null);
        Assert.Empty(AssetBundle.AllLoaded);
        Assert.Equal(destroyLoaded, text == null);
        if (!destroyLoaded) Assert.Equal("hello 你好", text!.Text);
        // Loading from an unloaded bundle gives null and a log entry instead of throwing.
        Assert.Null(bundle!.LoadAsset("loginpanel"));
        Assert.Contains(log, e => e.Text.Contains("was unloaded"));

        // After unloading, the same bytes can be opened again, and they yield new asset objects
        // even if the old text is still alive.
        var again = AssetBundle.LoadFromMemory(HallUi())!;
        Assert.NotSame(text, again.LoadAsset<TextAsset>("loginpanel"));
    }

    [Fact]
    public void Assets_nothing_references_are_released()
    {
        var bundle = AssetBundle.LoadFromMemory(HallUi())!;
        // Only a weak reference may reach this method. The load sits in its own function so that
        // no local or temporary here keeps the texture alive, which would make the collection
        // check fail.
        var weak = LoadWeakly(bundle);
        bool released = false;
        Assets.Released += () => released = true;
        var op = Assets.UnloadUnusedAssets();
        Loop.Step(1, 0.1f);
        Assert.True(op.IsDone);
        Assert.True(released);
        Assert.False(weak.TryGetTarget(out _));
        // The bundle is still open, so a released asset can be loaded again.
        Assert.NotNull(bundle.LoadAsset<Texture>("bg"));

        static WeakReference<Texture> LoadWeakly(AssetBundle b) => new(b.LoadAsset<Texture>("bg")!);
    }

    [Fact]
    public void A_damaged_entry_fails_that_asset_only_when_it_is_first_read()
    {
        var log = CaptureLog();
        var bytes = Fixtures.Bundle("b", ("bad.png", Fixtures.Utf8("not a png")), ("good.txt", Fixtures.Utf8("fine")), ("flip.txt", Fixtures.Utf8("stored text")));
        // Flip one byte inside the last entry's data: only its checksum can tell.
        int at = IndexOf(bytes, Fixtures.Utf8("stored text"));
        // Finding the text proves that the entry is stored uncompressed, and it keeps the index
        // below from being -1. Flipping 0x20 turns "s" (0x73) into "S" (0x53), which is still
        // valid text.
        Assert.True(at >= 0);
        bytes[at] ^= 0x20;
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        // A file that is not of its kind is refused at load, by its header.
        Assert.Null(bundle.LoadAsset("bad"));
        Assert.Contains(log, e => e.Type == LogType.Error && e.Text.StartsWith("IMAGE undecodable: cannot decode assets/build/b/bad.png"));
        // The whole entry, and so its checksum, is read when its content is first needed.
        var flip = bundle.LoadAsset<TextAsset>("flip")!;
        // This check must come before Bytes is touched, because that access reads the entry and
        // logs the damage.
        Assert.DoesNotContain(log, e => e.Text.Contains("damaged entry"));
        Assert.Empty(flip.Bytes);
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("good")!.Text);
        Assert.Single(log, e => e.Type == LogType.Error && e.Text.Contains("damaged entry assets/build/b/flip.txt"));
    }

    [Fact]
    public void Images_sounds_and_texts_are_read_and_decoded_when_first_used()
    {
        var log = CaptureLog();
        // The overwrite below starts at byte 41 because a PNG's 8-byte signature, 25-byte IHDR
        // chunk and the 8 bytes of IDAT length and type come first. It stops before the final 12
        // bytes, the IEND chunk.
        var image = Fixtures.Image(4, 2);
        // A valid header over image data that does not decode: the size is known at load, the fault at first use.
        var broken = image.Select((b, i) => i >= 41 && i < image.Length - 12 ? (byte)0xAB : b).ToArray();
        var wav = Fixtures.Wav(1, 8000, 100);
        // Keeps the 12 bytes of RIFF and WAVE header and follows them with zeros, so there is no
        // format or data chunk to find.
        var brokenWav = wav.Take(12).Concat(new byte[30]).ToArray();
        var bundle = AssetBundle.LoadFromMemory(Fixtures.Bundle("b", ("ok.png", image), ("broken.png", broken), ("ok.wav", wav), ("broken.wav", brokenWav)))!;

        // Image and sound share the names "ok" and "broken", so the requested type decides which
        // entry is returned.
        var ok = bundle.LoadAsset<Texture>("ok")!;
        var bad = bundle.LoadAsset<Texture>("broken")!;
        var clip = bundle.LoadAsset<AudioClip>("ok")!;
        var silent = bundle.LoadAsset<AudioClip>("broken")!;
        Assert.Equal((4, 2, 4, 2), (ok.Width, ok.Height, bad.Width, bad.Height));
        Assert.Equal(new Rect(0, 0, 4, 2), bundle.LoadAsset<Sprite>("broken")!.Rect);
        // Sizes and the sprite's rectangle were available without decoding. The pixel and sample
        // reads further down trigger the errors, so this line has to stay above them.
        Assert.DoesNotContain(log, e => e.Type == LogType.Error);

        Assert.Equal(Color.Red, ok.GetPixel(0, 1));
        // Broken content falls back to transparent black pixels and a clip of zero samples, so
        // callers get usable objects and the fault appears only in the log.
        Assert.Equal(new Color(0, 0, 0, 0), bad.GetPixel(0, 1));
        Assert.Equal((1, 8000, 100), (clip.Channels, clip.Frequency, clip.SampleCount));
        Assert.Equal(0, silent.SampleCount);
        Assert.Contains(log, e => e.Type == LogType.Error && e.Text.StartsWith("IMAGE undecodable: cannot decode 'broken'"));
        Assert.Contains(log, e => e.Type == LogType.Error && e.Text.StartsWith("AUDIO undecodable: cannot decode 'broken'"));
    }

    [Fact]
    public void Assets_not_used_yet_stay_whole_after_their_bundle_is_closed()
    {
        var bundle = AssetBundle.LoadFromMemory(HallUi())!;
        var tex = bundle.LoadAsset<Texture>("bg")!;
        var clip = bundle.LoadAsset<AudioClip>("click")!;
        var text = bundle.LoadAsset<TextAsset>("config")!;
        // Nothing has read the content of the three assets yet, so they must still be able to
        // reach their bytes once the bundle is gone.
        bundle.Unload(false);
        Assert.Equal(Color.Blue, tex.GetPixel(3, 0));
        Assert.Equal(400, clip.SampleCount);
        Assert.Equal("{\"a\":1}", text.Text);
    }

    /// <summary>
    /// Returns the start of the first match or -1. A needle longer than the haystack never enters
    /// the loop, and an empty one matches at 0.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }
}

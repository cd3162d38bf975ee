// The masked bundle format: 13 copies of the name header in front of the bundle bytes.
namespace Host.Tests.Boot;

/// <summary>
/// Round trips through PelmoraFrame_EncryptionFile on real files in a temporary folder:
/// SaveEncryption masks a file in place and LoadEncryption gives back the bytes behind the header.
/// The header's length follows from the file's name, so a test that renames a masked file would
/// read it wrongly.
/// </summary>
public class MaskedBundleTests
{
    /// <summary>
    /// The cast wraps after 255, so bytes 256 to 299 hold 0 to 43 again. Neighbouring bytes differ,
    /// which makes a header cut at the wrong place show up in the comparison.
    /// </summary>
    private static readonly byte[] s_bundle = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();

    /// <summary>
    /// The length counts UTF-8 bytes, not characters: a.abdata has 8, giving 8 * 13 = 104, while
    /// the two Chinese characters take 3 bytes each, giving (6 + 7) * 13 = 169.
    /// </summary>
    [Theory]
    [InlineData("a.abdata", 104)]
    [InlineData("ab.abdata", 117)]
    [InlineData("大厅.abdata", 13 * 13)]
    public void Load_strips_a_header_as_long_as_13_times_the_name(string name, int headerLength)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, name);
        File.WriteAllBytes(path, s_bundle);
        PelmoraFrame_EncryptionFile.SaveEncryption(path);

        Assert.Equal(headerLength + s_bundle.Length, new FileInfo(path).Length);
        Assert.Equal(s_bundle, PelmoraFrame_EncryptionFile.LoadEncryption(path));
    }

    [Fact]
    public void Saving_twice_masks_once()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "hall_ui.abdata");
        File.WriteAllBytes(path, s_bundle);
        PelmoraFrame_EncryptionFile.SaveEncryption(path);
        byte[] once = File.ReadAllBytes(path);
        // The second save has to recognise its own header; a second one would add 13 * 14 = 182
        // bytes.
        PelmoraFrame_EncryptionFile.SaveEncryption(path);
        Assert.Equal(once, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The header for a.abdata is 104 bytes, so 103 is the longest file that is still too short.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(103)]
    public void Missing_or_short_files_give_no_bundle(int length)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "a.abdata");
        File.WriteAllBytes(path, new byte[length]);
        Assert.Null(PelmoraFrame_EncryptionFile.LoadEncryption(path));
        Assert.Null(PelmoraFrame_EncryptionFile.LoadEncryption(Path.Combine(dir.Path, "none.abdata")));
        // Exactly a header and nothing else is an empty bundle, which the bundle opener then refuses.
        File.WriteAllBytes(path, new byte[104]);
        Assert.Empty(PelmoraFrame_EncryptionFile.LoadEncryption(path)!);
    }

    [Fact]
    public void Text_mask_is_its_own_inverse_and_keeps_code_unit_count()
    {
        const string key = "IANORwLhohHtRLv{maD";
        string masked = PelmoraFrame_EncryptionFile.TextEncrypt("hall_ui.abdata — 大厅", key);
        // Length counts UTF-16 units, so a mask that turned the dash and the Chinese characters
        // into separate UTF-8 bytes would give a longer text.
        Assert.Equal("hall_ui.abdata — 大厅".Length, masked.Length);
        Assert.Equal("hall_ui.abdata — 大厅", PelmoraFrame_EncryptionFile.TextDecrypt(masked, key));
    }
}

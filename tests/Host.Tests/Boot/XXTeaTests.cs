// XXTEA against vectors computed with Wheeler and Needham's published btea routine (compiled from C),
// and the encrypted text file format around it.
using System.Text;

namespace Host.Tests.Boot;

public class XXTeaTests
{
    [Fact]
    public void Word_cipher_matches_the_reference_routine_and_inverts()
    {
        Assert.Equal(new uint[] { 0x053704ab, 0x575d8c80 }, XXTEA.Encrypt(new uint[2], new uint[4]));

        uint[] key = [0x00112233, 0x44556677, 0x8899aabb, 0xccddeeff];
        uint[] words = XXTEA.Encrypt([0x01234567, 0x89abcdef, 0xfedcba98, 0x76543210], key);
        Assert.Equal(new uint[] { 0xbc071333, 0x39cef74c, 0xd7385f06, 0x1b9196f9 }, words);
        Assert.Equal(new uint[] { 0x01234567, 0x89abcdef, 0xfedcba98, 0x76543210 }, XXTEA.Decrypt(words, key));
    }

    [Theory]
    // The key text is cut to 16 bytes and a short one is zero-filled, both as the reference routine was fed.
    [InlineData("abc", "0123456789abcdefXYZ", "a568ef932839c67a")]
    [InlineData("Hello, XXTEA!", "short", "075268a292651e2c69220e5eb55a78ad9b89f77f")]
    public void Byte_form_appends_the_length_word(string text, string key, string cipherHex)
    {
        byte[] cipher = XXTEA.Encrypt(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(key));
        Assert.Equal(cipherHex, Convert.ToHexStringLower(cipher));
        Assert.Equal(text, Encoding.UTF8.GetString(XXTEA.Decrypt(cipher, Encoding.UTF8.GetBytes(key))));
    }

    [Theory]
    [InlineData(4u, true)]
    [InlineData(5u, false)]
    [InlineData(0x80000000u, false)]
    public void The_length_word_must_fit_the_data(uint lengthWord, bool fits)
    {
        // A wrong key or a damaged file leaves a garbage length word; it must never make the reader run past the data.
        byte[] key = Encoding.UTF8.GetBytes("k");
        uint[] words = XXTEA.Encrypt([0x04030201, lengthWord], XXTEA.ToUInt32Array(key, false));
        byte[] cipher = XXTEA.ToByteArray(words, false);
        if (fits) Assert.Equal(new byte[] { 1, 2, 3, 4 }, XXTEA.Decrypt(cipher, key));
        else Assert.Throws<InvalidDataException>(() => XXTEA.Decrypt(cipher, key));
    }

    [Theory]
    [InlineData("", 16, 0)]
    [InlineData("abc", 24, 8)]
    [InlineData("雀魂 mahjong ✓", 16 + 24, 24)]
    public void Text_file_has_its_header_and_reads_back(string text, int fileLength, int lengthField)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "sub", "save.dat");
        PelmoraFrame_XXTeaFile.SaveFileByXXTea(path, text);

        byte[] file = File.ReadAllBytes(path);
        Assert.Equal(fileLength, file.Length);
        Assert.Equal("456e6372797074585800cccc", Convert.ToHexStringLower(file.AsSpan(0, 12)));
        Assert.Equal(lengthField, BitConverter.ToInt32(file, 12));
        Assert.Equal(text, PelmoraFrame_XXTeaFile.LoadFileByXXTea(path));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(20)]
    public void Short_or_damaged_text_files_read_as_empty(int length)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "bad.dat");
        File.WriteAllBytes(path, Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 1)).ToArray());
        Assert.Equal("", PelmoraFrame_XXTeaFile.LoadFileByXXTea(path));
        Assert.Equal("", PelmoraFrame_XXTeaFile.LoadFileByXXTea(Path.Combine(dir.Path, "missing.dat")));
    }
}

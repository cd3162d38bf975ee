// The utility library's conversions, encodings and display helpers at their edges: halves, negative and
// 18-digit amounts, bad hexadecimal, cultures.
using System.Globalization;
using System.Security.Cryptography;
using LuaFramework;

namespace Host.Tests.Utility;

/// <summary>
/// Each test runs under en-US and hands the previous culture back in Dispose, so expected texts
/// don't depend on the machine. A test may switch the culture itself without cleaning up. The rows
/// pin results at boundaries, so a change of rounding or of a length limit shows up here.
/// </summary>
public sealed class UtilTextTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the old culture before
    /// it is replaced.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    // Group and decimal separators follow the current culture; these cases are written for English.
    public UtilTextTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. A text is parsed as an
    /// integer, and null counts as 0.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4999, 2)]
    [InlineData("42", 42)]
    [InlineData(null, 0)]
    public void Int_and_Long_round_halves_to_even(object? input, long expected)
    {
        Assert.Equal((int)expected, LuaFramework.Util.Int(input));
        Assert.Equal(expected, LuaFramework.Util.Long(input));
    }

    /// <summary>
    /// The text "2.5" fails although the number 2.5 is accepted, and 99999999999 is above the
    /// 32-bit maximum of 2147483647. ThrowsAny takes any exception type, so only the failure is
    /// fixed.
    /// </summary>
    [Theory]
    [InlineData("2.5")]
    [InlineData("abc")]
    [InlineData("99999999999")]
    public void Int_of_a_text_that_is_no_32_bit_integer_fails(string input) =>
        Assert.ThrowsAny<Exception>(() => LuaFramework.Util.Int(input));

    /// <summary>
    /// 0.125 is exact in binary and its half goes to the even digit, giving 0.12. The double
    /// nearest to -1.005 lies slightly closer to zero, so it gives -1.
    /// </summary>
    [Theory]
    [InlineData(2.345678, 2.35f)]
    [InlineData(0.125, 0.12f)]
    [InlineData(-1.005, -1f)]
    [InlineData(null, 0f)]
    public void Float_rounds_to_two_decimals(object? input, float expected) => Assert.Equal(expected, LuaFramework.Util.Float(input));

    /// <summary>
    /// The unit follows the length of the written number, minus sign included. Eight characters
    /// stay grouped, 9 to 11 give M, 12 gives B and 15 to 17 give T. So 99999999 is grouped while
    /// -10000000, with nine characters, is -10.00M. From 18 characters on the result is the fixed
    /// 99999.99T, without a sign even for negative amounts. Halves agree with rounding to even:
    /// 100.005 gives 100.00 and 100.015 gives 100.02.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(99999999L, "99,999,999")]
    [InlineData(-9999999L, "-9,999,999")]
    [InlineData(100000000L, "100.00M")]
    [InlineData(-10000000L, "-10.00M")]
    [InlineData(100005000L, "100.00M")]
    [InlineData(100015000L, "100.02M")]
    [InlineData(12345678901L, "12345.68M")]
    [InlineData(123456789012L, "123.46B")]
    [InlineData(-12345678901L, "-12.35B")]
    [InlineData(999999999999999L, "1000.00T")]
    [InlineData(12345678901234567L, "12345.68T")]
    [InlineData(100000000000000000L, "99999.99T")]
    [InlineData(-10000000000000000L, "99999.99T")]
    [InlineData(long.MinValue, "99999.99T")]
    public void MergeChip_shortens_by_the_length_of_the_amount(long value, string expected) =>
        Assert.Equal(expected, LuaFramework.Util.MergeChip(value));

    /// <summary>
    /// German swaps the two separators, while the unit letter stays the same.
    /// </summary>
    [Fact]
    public void MergeChip_uses_the_current_cultures_separators()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("12.345.678", LuaFramework.Util.MergeChip(12345678));
        Assert.Equal("123,46M", LuaFramework.Util.MergeChip(123456789));
    }

    /// <summary>
    /// A started hour counts in full: 86401 seconds are one day and one second, shown as one day
    /// and one hour. Text that is not a whole number, and null, give an empty result instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("90000", "1天1小时")]
    [InlineData("86401", "1天1小时")]
    [InlineData("3600", "0天1小时")]
    [InlineData("0", "0天0小时")]
    [InlineData("172800", "2天0小时")]
    [InlineData("1.5", "")]
    [InlineData("soon", "")]
    [InlineData(null, "")]
    public void GetTimeFormat_gives_days_and_hours_rounded_up(string? time, string expected) =>
        Assert.Equal(expected, LuaFramework.Util.GetTimeFormat(time!));

    /// <summary>
    /// Sections of the same name are joined in order; items are trimmed, blank lines dropped, and
    /// each item ends with \n. Lines are split at \r\n, so the last row, with bare \n, contains no
    /// line equal to [A] and gives nothing.
    /// </summary>
    [Theory]
    [InlineData("[A]\r\nx=1\r\n[B]\r\ny=2\r\n[A]\r\nz=3\r\n", "A", "x=1\nz=3\n")]
    [InlineData("[A]\r\n  x=1  \r\n\r\n[B]\r\n", "A", "x=1\n")]
    [InlineData("[A]\r\nx=1\r\n", "B", "")]
    [InlineData("[A]\nx=1\ny=2", "A", "")]
    public void GetAllSectionsItems_collects_the_named_sections(string text, string section, string expected) =>
        Assert.Equal(expected, LuaFramework.Util.GetAllSectionsItems(text, section));

    /// <summary>
    /// Even plain letters are escaped, unlike in usual URL encoding. The mode names the encoding: 中
    /// is two bytes in gb2312 and three in utf-8. .NET offers gb2312 only after its code pages
    /// provider is registered.
    /// </summary>
    [Theory]
    [InlineData("ab", "utf-8", "%61%62")]
    [InlineData("中", "gb2312", "%D6%D0")]
    [InlineData("中", "utf-8", "%E4%B8%AD")]
    [InlineData("", "utf-8", "")]
    public void UrlEncode_writes_every_byte_in_hexadecimal(string text, string mode, string expected) =>
        Assert.Equal(expected, LuaFramework.Util.UrlEncode(text, mode));

    [Fact]
    public void Hashes_and_encodings_use_the_named_byte_forms()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", LuaFramework.Util.Md5("abc"));
        // The four bytes are 中文 in GB2312, so this hash differs from one over UTF-8. The next line
        // checks the same bytes directly.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData([0xD6, 0xD0, 0xCE, 0xC4])), LuaFramework.Util.Md5_GB("中文"));
        Assert.Equal(new byte[] { 0xD6, 0xD0, 0xCE, 0xC4 }, LuaFramework.Util.StrEncode("中文"));
        // 中 is E4 B8 AD in UTF-8; three bytes make four Base64 characters without padding.
        Assert.Equal("5Lit", LuaFramework.Util.Base64("中"));
        Assert.Equal("中", LuaFramework.Util.FromUTF8Bytes(LuaFramework.Util.ToUTF8Bytes("中")));
        Assert.Equal(new byte[] { 0, 1, 2 }, LuaFramework.Util.LuaByteBufferToByte(LuaFramework.Util.ByteToLuaByteBuffer([0, 1, 2])));
    }

    /// <summary>
    /// Escaping works on UTF-16 units, so the emoji becomes two escapes, one for each surrogate.
    /// Digits are written in lower case and ASCII passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("a中b", "a\\u4e2db")]
    [InlineData("plain", "plain")]
    [InlineData("é😀", "\\u00e9\\ud83d\\ude00")]
    public void Non_ascii_code_units_round_trip_through_escapes(string text, string escaped)
    {
        Assert.Equal(escaped, LuaFramework.Util.EncodeNonAsciiCharacters(text));
        Assert.Equal(text, LuaFramework.Util.DecodeEncodedNonAsciiCharacters(escaped));
    }

    [Fact]
    public void Decoding_reads_upper_case_digits_and_refuses_a_group_that_is_not_hexadecimal()
    {
        Assert.Equal("中", LuaFramework.Util.DecodeEncodedNonAsciiCharacters("\\u4E2D"));
        Assert.Equal("\\u12", LuaFramework.Util.DecodeEncodedNonAsciiCharacters("\\u12"));
        var e = Assert.Throws<FormatException>(() => LuaFramework.Util.DecodeEncodedNonAsciiCharacters("x\\uzz12"));
        Assert.Contains("zz12", e.Message);
    }

    [Fact]
    public void The_clock_helpers_agree_and_random_numbers_stay_in_range()
    {
        // Both clocks are read one after the other, seconds first.
        long seconds = LuaFramework.Util.GetTimeStamp(true), millis = LuaFramework.Util.GetTime();
        // Whole seconds drop the fraction, so the two may differ by up to a second.
        Assert.InRange(millis / 1000.0 - seconds, -1, 1);
        // With false the stamp is in milliseconds. It is read after millis, so the difference
        // should not be negative; a second is allowed for a slow run.
        Assert.InRange(LuaFramework.Util.GetTimeStamp(false) - millis, 0, 1000);
        for (int i = 0; i < 200; i++)
        {
            // The integer upper bound is exclusive: Random(3, 5) gives 3 or 4. The float form
            // below is checked with both ends allowed.
            Assert.InRange(LuaFramework.Util.Random(3, 5), 3, 4);
            Assert.InRange(LuaFramework.Util.RandomF(-1f, 1f), -1f, 1f);
        }
    }
}

// Util's conversions, hashes and encodings: what scripts use to turn numbers, texts and bytes into one
// another, and the two display helpers for amounts and durations. Conversions follow the platform's
// general rules (current culture, halves to even); a text that does not convert is a script error.
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using LuaBinding;

namespace LuaFramework;

public partial class Util
{
    private static readonly UTF8Encoding s_utf8NoBom = new(false);
    private static readonly Regex s_encodedNonAscii = new(@"\\u(?<Value>[a-zA-Z0-9]{4})", RegexOptions.Compiled);

    // GB2312 and the other code pages are not built into .NET; their provider is registered once, on first need.
    private static readonly Lazy<Encoding> s_gb2312 = new(() => EncodingNamed("gb2312"));

    /// <summary>The encoding called <paramref name="name"/> (code pages such as "gb2312" included).</summary>
    public static Encoding EncodingNamed(string name)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(name);
    }

    /// <summary>True for nil or the empty text.</summary>
    public static bool IsNullOrEmpty(string? str) => string.IsNullOrEmpty(str);

    /// <summary><paramref name="o"/> as a 32-bit integer: nil 0, fractions rounded half to even, a text must hold an integer.</summary>
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.CurrentCulture);

    /// <summary><paramref name="o"/> as a 64-bit integer, by the same rules as <see cref="Int"/>.</summary>
    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.CurrentCulture);

    /// <summary><paramref name="o"/> as a 32-bit float rounded to 2 decimals, half to even.</summary>
    public static float Float(object? o) => (float)Math.Round(Convert.ToSingle(o, CultureInfo.CurrentCulture), 2, MidpointRounding.ToEven);

    /// <summary><paramref name="o"/> as text; nil gives the empty text.</summary>
    public static string String(object? o) => o is null ? "" : Convert.ToString(o, CultureInfo.CurrentCulture) ?? "";

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="input"/>, 32 lower-case hexadecimal digits.</summary>
    public static string Md5(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>MD5 of the GB2312 bytes of <paramref name="input"/>, 32 lower-case hexadecimal digits.</summary>
    public static string Md5_GB(string input) => Convert.ToHexStringLower(MD5.HashData(s_gb2312.Value.GetBytes(input)));

    /// <summary>MD5 of the content of <paramref name="file"/>, 32 lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>Standard Base64 of the UTF-8 bytes of <paramref name="input"/>.</summary>
    public static string Base64(string input) => Convert.ToBase64String(Encoding.UTF8.GetBytes(input));

    /// <summary>The UTF-8 bytes of <paramref name="input"/>.</summary>
    public static byte[] ToUTF8Bytes(string input) => Encoding.UTF8.GetBytes(input);

    /// <summary>The text decoded from UTF-8 bytes.</summary>
    public static string FromUTF8Bytes(byte[] input) => Encoding.UTF8.GetString(input);

    /// <summary>The GB2312 bytes of <paramref name="str"/>.</summary>
    public static byte[] StrEncode(string str) => s_gb2312.Value.GetBytes(str);

    /// <summary>Every byte of <paramref name="str"/> in the encoding named <paramref name="mode"/> as "%" and two upper-case hexadecimal digits.</summary>
    public static string UrlEncode(string str, string mode)
    {
        var bytes = EncodingNamed(mode).GetBytes(str);
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes) text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>Code units below 128 unchanged, every other one as "\u" and four lower-case hexadecimal digits.</summary>
    public static string EncodeNonAsciiCharacters(string value)
    {
        var text = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (c < 128) text.Append(c);
            else text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Every "\u" and four letters or digits replaced by the code unit they name; a group that is not hexadecimal is an error.</summary>
    public static string DecodeEncodedNonAsciiCharacters(string value) =>
        s_encodedNonAscii.Replace(value, m =>
        {
            var digits = m.Groups["Value"].Value;
            if (!ushort.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
                throw new FormatException($"\\u{digits} is not a hexadecimal code unit");
            return ((char)unit).ToString();
        });

    /// <summary>A Lua byte string holding <paramref name="buf"/>.</summary>
    public static LuaByteBuffer ByteToLuaByteBuffer(byte[] buf) => new(buf);

    /// <summary>The bytes of a Lua byte string.</summary>
    public static byte[] LuaByteBufferToByte(LuaByteBuffer data) => data.buffer;

    /// <summary>A short text for an amount: grouped up to 8 characters, then millions, billions and trillions with two decimals.</summary>
    public static string MergeChip(long value)
    {
        var length = value.ToString(CultureInfo.InvariantCulture).Length;
        if (length <= 8) return value.ToString("N0", CultureInfo.CurrentCulture);
        if (length >= 18) return "99999.99T";
        var (unit, suffix) = length <= 11 ? (1_000_000m, "M") : length <= 14 ? (1_000_000_000m, "B") : (1_000_000_000_000m, "T");
        return Math.Round(value / unit, 2, MidpointRounding.ToEven).ToString("F2", CultureInfo.CurrentCulture) + suffix;
    }

    /// <summary>Days and hours (rounded up) of a duration in seconds as "{0}天{1}小时"; the empty text when it is not an integer.</summary>
    public static string GetTimeFormat(string time)
    {
        if (!long.TryParse(time, NumberStyles.Integer, CultureInfo.CurrentCulture, out var t)) return "";
        var days = t / 86400;
        var hours = (long)Math.Ceiling(t % 86400 / 3600.0);
        return string.Format(CultureInfo.CurrentCulture, "{0}天{1}小时", days, hours);
    }

    /// <summary>The non-empty trimmed lines of every section named <paramref name="sections"/> of an INI-like text, each followed by "\n".</summary>
    public static string GetAllSectionsItems(string fileStrs, string sections)
    {
        var result = new StringBuilder();
        var header = "[" + sections + "]";
        var inside = false;
        foreach (var piece in fileStrs.Split('\r'))
        {
            var isHeader = piece.Contains('[') && piece.Contains(']');
            var trimmed = piece.Trim();
            if (inside && !isHeader && trimmed.Length > 0) result.Append(trimmed).Append('\n');
            inside = trimmed == header || (inside && !isHeader);
        }
        return result.ToString();
    }
}

// Corrected Block TEA (XXTEA, Wheeler and Needham) over byte and word arrays.
// Bytes map to little-endian words; the byte form carries the plaintext length in an extra last word,
// so a decryption can cut the zero padding off again.
public static class XXTEA
{
    private const uint Delta = 0x9E3779B9;

    /// <summary>Encrypts bytes: words plus a length word, enciphered; the empty array comes back unchanged.</summary>
    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0) return data;
        return ToByteArray(Encrypt(ToUInt32Array(data, true), ToUInt32Array(key, false)), false);
    }

    /// <summary>Decrypts bytes made by <see cref="Encrypt(byte[], byte[])"/>; fails when the length word does not fit the data.</summary>
    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0) return data;
        return ToByteArray(Decrypt(ToUInt32Array(data, false), ToUInt32Array(key, false)), true);
    }

    /// <summary>Enciphers the words in place and returns them; fewer than two words are left alone.</summary>
    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        int n = v.Length;
        if (n < 2) return v;
        k = FixKey(k);
        uint z = v[n - 1], y, sum = 0;
        int rounds = 6 + 52 / n;
        while (rounds-- > 0)
        {
            sum += Delta;
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e, k);
        }
        return v;
    }

    /// <summary>Deciphers the words in place and returns them; fewer than two words are left alone.</summary>
    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        int n = v.Length;
        if (n < 2) return v;
        k = FixKey(k);
        int rounds = 6 + 52 / n;
        uint sum = unchecked((uint)rounds * Delta), y = v[0], z;
        while (rounds-- > 0)
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, k);
            }
            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, p, e, k);
            sum -= Delta;
        }
        return v;
    }

    /// <summary>Bytes to little-endian words, zero-filled; with <paramref name="IncludeLength"/> the byte count is appended as one more word.</summary>
    public static uint[] ToUInt32Array(byte[] data, bool IncludeLength)
    {
        int words = (data.Length + 3) / 4;
        var result = new uint[IncludeLength ? words + 1 : words];
        for (int j = 0; j < data.Length; j++)
            result[j >> 2] |= (uint)data[j] << ((j & 3) << 3);
        if (IncludeLength) result[words] = (uint)data.Length;
        return result;
    }

    /// <summary>Words to bytes; with <paramref name="IncludeLength"/> the last word gives the byte count, which must fit the other words.</summary>
    public static byte[] ToByteArray(uint[] data, bool IncludeLength)
    {
        long n = (long)data.Length << 2;
        if (IncludeLength)
        {
            // A wrong key or a damaged file leaves garbage here; refuse it rather than read past the data.
            uint m = data.Length == 0 ? 0 : data[^1];
            if (m > (uint)int.MaxValue || m > n - 4)
                throw new InvalidDataException($"XXTEA: length word {m} does not fit {n - 4} bytes of data");
            n = m;
        }
        var result = new byte[n];
        for (int j = 0; j < n; j++)
            result[j] = (byte)(data[j >> 2] >> ((j & 3) << 3));
        return result;
    }

    private static uint[] FixKey(uint[] k)
    {
        if (k.Length >= 4) return k;
        var fixedKey = new uint[4];
        k.CopyTo(fixedKey, 0);
        return fixedKey;
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        ((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));
}

using System.Buffers.Binary;
using System.Text;
using Engine;

namespace LuaCore;

/// <summary>
/// The published XXTEA block cipher (Corrected Block TEA) in its common byte-array form, which is how
/// the game's scripts are enciphered: data and key are read as little-endian 32-bit words (the last
/// word zero-padded), the key padded with zero words to 128 bits; enciphering appends a word holding
/// the plaintext length, and deciphering gives that many bytes back. Stateless; any thread.
/// </summary>
public static class Xxtea
{
    private const uint Delta = 0x9E3779B9;

    /// <summary>Enciphers data under the key text (its UTF-8 bytes, first 16 used). Empty data gives empty output.</summary>
    public static byte[] Encrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0) return [];
        uint[] v = ToWords(data, appendLength: true);
        EncryptWords(v, KeyWords(key));
        return ToBytes(v, v.Length * 4);
    }

    /// <summary>
    /// Deciphers under the key text. Returns null, with a logged error, when the data can not be
    /// ciphertext of this form: shorter than two words, or a length word that does not fit the data
    /// (larger than the data words hold, or so small that whole words would be padding).
    /// </summary>
    public static byte[]? Decrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0) return [];
        if (data.Length < 8)
        {
            Log.Error($"XXTEA: ciphertext of {data.Length} bytes is shorter than two words.");
            return null;
        }
        uint[] v = ToWords(data, appendLength: false);
        DecryptWords(v, KeyWords(key));
        long capacity = (long)(v.Length - 1) * 4;
        uint length = v[^1];
        if (length > capacity || length + 3 < capacity)
        {
            Log.Error($"XXTEA: length word {length} does not fit {capacity} bytes of data (wrong key or damaged data).");
            return null;
        }
        return ToBytes(v, (int)length);
    }

    internal static uint[] KeyWords(string key)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(key);
        var k = new uint[4];
        for (int i = 0; i < Math.Min(bytes.Length, 16); i++) k[i >> 2] |= (uint)bytes[i] << ((i & 3) << 3);
        return k;
    }

    private static uint[] ToWords(byte[] data, bool appendLength)
    {
        int n = (data.Length + 3) >> 2;
        var v = new uint[appendLength ? n + 1 : n];
        for (int i = 0; i < data.Length; i++) v[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        if (appendLength) v[n] = (uint)data.Length;
        return v;
    }

    private static byte[] ToBytes(uint[] v, int length)
    {
        var bytes = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), v[i]);
        return length == bytes.Length ? bytes : bytes.AsSpan(0, length).ToArray();
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    internal static void EncryptWords(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return;
        uint z = v[n], y, sum = 0;
        int rounds = 6 + 52 / (n + 1);
        while (rounds-- > 0)
        {
            sum = unchecked(sum + Delta);
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                z = v[p] = unchecked(v[p] + Mx(sum, y, z, p, e, k));
            }
            y = v[0];
            z = v[n] = unchecked(v[n] + Mx(sum, y, z, p, e, k));
        }
    }

    private static void DecryptWords(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return;
        uint z, y = v[0];
        int rounds = 6 + 52 / (n + 1);
        uint sum = unchecked((uint)rounds * Delta);
        while (sum != 0)
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] = unchecked(v[p] - Mx(sum, y, z, p, e, k));
            }
            z = v[n];
            y = v[0] = unchecked(v[0] - Mx(sum, y, z, p, e, k));
            sum = unchecked(sum - Delta);
        }
    }
}

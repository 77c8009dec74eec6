/*
 * Checks Xxtea in its byte-array form: known ciphertexts in both directions, round trips by
 * length, and input that Decrypt must refuse. A refusal shows as a null result and a message in
 * Logged, and the rejection tests look at both. Ciphertext holds the data padded to whole 4-byte
 * words plus a last word with its length, so EncipherWordsVerbatim exists to build input whose
 * length word is false.
 */
using System.Text;
using LuaCore;

namespace Game.Tests.Host.Lua;

public class XxteaTests : GameTestBase
{
    // Answers of an independent implementation of the same byte-array form.
    [Theory]
    [InlineData("hostkey", "print(1)", "b7c4b7c3e61172a58e58e60e")]
    [InlineData("abcdefg", "Hello, world!", "67f5a931c68ff17e580e9fcc5b14b8db00771e1e")]
    [InlineData("zzzzzzz", "A", "bccdfc846e9db7b4")]
    [InlineData("hostkey", "été 世界 12345678", "312bb74124653216b954129037474a3eb86a9b42c631bacd7b84987a")]
    [InlineData("abcdefghijklmnopqrst", "sixteen byte key", "859cdef4c76913bae3e65d7ca02d659029d04cb2")]
    public void Enciphers_and_deciphers_known_answers(string key, string plain, string cipherHex)
    {
        // "A" is one byte: one padded word plus the length word make the 8 bytes of its expected
        // ciphertext.
        byte[] data = Encoding.UTF8.GetBytes(plain);
        Assert.Equal(cipherHex, Convert.ToHexStringLower(Xxtea.Encrypt(data, key)));
        Assert.Equal(data, Xxtea.Decrypt(Convert.FromHexString(cipherHex), key));
    }

    [Fact]
    public void Round_trips_every_length_around_the_word_boundaries()
    {
        // Lengths 0 to 40 meet each remainder modulo 4 at least ten times; the empty array must
        // come back empty, not null.
        for (int n = 0; n <= 40; n++)
        {
            byte[] data = Enumerable.Range(0, n).Select(i => (byte)(i * 37)).ToArray();
            Assert.Equal(data, Xxtea.Decrypt(Xxtea.Encrypt(data, "abcdefg"), "abcdefg"));
        }
    }

    [Theory]
    [InlineData("b7c4b7", "shorter than two words")]                       // 3 bytes
    [InlineData("b7c4b7c3e6117200", "does not fit")]                       // two words that decipher to nonsense
    public void Rejects_data_that_is_not_ciphertext_of_this_form(string hex, string message)
    {
        Assert.Null(Xxtea.Decrypt(Convert.FromHexString(hex), "hostkey"));
        Assert.Contains(Logged, l => l.Message.Contains(message));
    }

    [Fact]
    public void Rejects_a_length_word_that_exceeds_the_data_or_leaves_whole_padding_words()
    {
        byte[] cipher = Xxtea.Encrypt(new byte[12], "hostkey");
        Assert.Null(Xxtea.Decrypt(cipher, "wrongky"));
        // A length word of 100 where three data words hold 12 bytes.
        byte[] plainWords = new byte[16];
        // Byte 12 starts the fourth and last word, the one read as the length.
        BitConverter.GetBytes(100u).CopyTo(plainWords, 12);
        Assert.Null(Xxtea.Decrypt(EncipherWordsVerbatim(plainWords), "hostkey"));
        BitConverter.GetBytes(1u).CopyTo(plainWords, 12); // 1 byte in 12: two whole words would be padding
        Assert.Null(Xxtea.Decrypt(EncipherWordsVerbatim(plainWords), "hostkey"));
        // One message for each refusal above: wrong key, length too large, length too small.
        Assert.Equal(3, Logged.Count(l => l.Message.Contains("does not fit")));
    }

    // Enciphers words as they are, with a length word of the test's choosing in the last one.
    private static byte[] EncipherWordsVerbatim(byte[] plainWords)
    {
        uint[] v = new uint[plainWords.Length / 4];
        for (int i = 0; i < v.Length; i++) v[i] = BitConverter.ToUInt32(plainWords, i * 4);
        // Enciphers in place, so v holds the ciphertext afterwards.
        Xxtea.EncryptWords(v, Xxtea.KeyWords("hostkey"));
        return v.SelectMany(BitConverter.GetBytes).ToArray();
    }
}

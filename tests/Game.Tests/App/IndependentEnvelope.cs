/*
 * Produces and opens Base64 text whose bytes are the salt, then the IV, then the ciphertext. Both
 * directions derive the key from the pass phrase and salt through Key, get a block engine from
 * Engine, and carry the previous ciphertext block in a local chain. The helper holds no state
 * between calls.
 */
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;

namespace Pimo.Game.Tests.App;

/// <summary>
/// The content envelope written again from its definition, over the raw Rijndael block function only:
/// its own CBC chaining and PKCS#7 padding, so a fault in the game's cipher set-up shows as a mismatch.
/// </summary>
internal static class IndependentEnvelope
{
    /// <summary>
    /// In bytes, so 256 bits; AES fixes its block at 128 bits, hence the Rijndael engine.
    /// </summary>
    const int BLOCK = 32;

    public static string Encrypt(string plainText, string passPhrase, byte[] salt, byte[] iv) =>
        EncryptBytes(Encoding.UTF8.GetBytes(plainText), passPhrase, salt, iv);

    public static string EncryptBytes(byte[] data, string passPhrase, byte[] salt, byte[] iv)
    {
        // Padding is never zero: 5 bytes of data get 27 more, and 32 bytes get a whole extra block
        // of 32, so Decrypt can rely on the last byte.
        int pad = BLOCK - data.Length % BLOCK;
        var padded = new byte[data.Length + pad];
        data.CopyTo(padded, 0);
        for (int i = data.Length; i < padded.Length; i++) padded[i] = (byte)pad;

        var engine = Engine(true, Key(passPhrase, salt));
        // Cloned because ProcessBlock writes into chain, which would otherwise overwrite the
        // caller's IV.
        var chain = (byte[])iv.Clone();
        var output = new byte[salt.Length + iv.Length + padded.Length];
        salt.CopyTo(output, 0);
        iv.CopyTo(output, salt.Length);
        for (int at = 0; at < padded.Length; at += BLOCK)
        {
            var block = new byte[BLOCK];
            for (int i = 0; i < BLOCK; i++) block[i] = (byte)(padded[at + i] ^ chain[i]);
            // The output lands in chain, so it is already the value to XOR into the next block.
            engine.ProcessBlock(block, 0, chain, 0);
            Array.Copy(chain, 0, output, salt.Length + iv.Length + at, BLOCK);
        }
        return Convert.ToBase64String(output);
    }

    public static string Decrypt(string cipherText, string passPhrase)
    {
        var all = Convert.FromBase64String(cipherText);
        // The split assumes a 32-byte salt and a 32-byte IV, whereas EncryptBytes writes whatever
        // salt length it is given; only 32-byte salts can be read back here.
        var salt = all[..32];
        var chain = all[32..64];
        var body = all[64..];
        Assert.True(body.Length > 0 && body.Length % BLOCK == 0, $"the ciphertext is {body.Length} bytes, not whole blocks");

        var engine = Engine(false, Key(passPhrase, salt));
        var plain = new byte[body.Length];
        for (int at = 0; at < body.Length; at += BLOCK)
        {
            var block = new byte[BLOCK];
            engine.ProcessBlock(body, at, block, 0);
            for (int i = 0; i < BLOCK; i++) plain[at + i] = (byte)(block[i] ^ chain[i]);
            // Chaining uses the ciphertext block just read, not the plaintext made from it.
            chain = body[at..(at + BLOCK)];
        }
        int pad = plain[^1];
        // The range check comes first, because a larger value could send the loop below to a
        // negative index.
        Assert.InRange(pad, 1, BLOCK);
        for (int i = plain.Length - pad; i < plain.Length; i++) Assert.Equal(pad, plain[i]);
        return Encoding.UTF8.GetString(plain, 0, plain.Length - pad);
    }

    static byte[] Key(string passPhrase, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, 1000, HashAlgorithmName.SHA1, 32);

    static RijndaelEngine Engine(bool encrypt, byte[] key)
    {
        // 256 is the block size in bits; the key size comes from the KeyParameter.
        var engine = new RijndaelEngine(256);
        engine.Init(encrypt, new KeyParameter(key));
        Assert.Equal(BLOCK, engine.GetBlockSize());
        return engine;
    }
}

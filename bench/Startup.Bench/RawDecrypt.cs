/*
 * Sets the floor that start-up is measured against: the texts are decrypted one after another on
 * the calling thread, with a fresh key and cipher for each.
 */
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Pimo.Bench.Startup;

/// <summary>The bundle texts decrypted with the library alone: Base64, PBKDF2, Rijndael-256 CBC, Base64 again.</summary>
public static class RawDecrypt
{
    public static long Run(IReadOnlyList<string> texts, string passPhrase)
    {
        long bytes = 0;
        foreach (var text in texts)
        {
            // The envelope holds 32 bytes of salt, 32 of IV, then the ciphertext: a 96-byte one
            // carries a single 32-byte block.
            var envelope = Convert.FromBase64String(text);
            var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), envelope.AsSpan(0, 32), 1000, HashAlgorithmName.SHA1, 32);
            var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
            cipher.Init(false, new ParametersWithIV(new KeyParameter(key), envelope, 32, 32));
            var plain = new byte[cipher.GetOutputSize(envelope.Length - 64)];
            int n = cipher.ProcessBytes(envelope, 64, envelope.Length - 64, plain, 0);
            // DoFinal drops the padding, so n can end below the buffer's length and must bound the
            // decode.
            n += cipher.DoFinal(plain, n);
            bytes += Convert.FromBase64String(Encoding.UTF8.GetString(plain, 0, n)).Length;
        }
        return bytes;
    }
}

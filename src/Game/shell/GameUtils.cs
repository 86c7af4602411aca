using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;
using Pimo.Engine;

namespace Pimo.Game;

/// <summary>
/// The content envelope and the coin format. An envelope is Base64 of salt ‖ IV ‖ ciphertext: Rijndael with
/// a 256-bit block in CBC with PKCS#7, keyed by PBKDF2 (HMAC-SHA1, 1000 iterations) of the pass phrase.
/// </summary>
public static class GameUtils
{
    public const int KEY_SIZE = 256;
    const int BLOCK_BYTES = 32;
    const int DERIVATION_ITERATIONS = 1000;

    // Below this many blocks per slice, handing slices to other cores costs more than it saves.
    const int SLICE_MIN_BLOCKS = 24;

    // Small slices let whichever workers are running share a text; past ten, setting one up costs more than its share.
    const int SLICES_MAX = 10;

    static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Decrypts an envelope on a worker thread; a bad text faults the task with <see cref="ContentDecryptException"/>.</summary>
    public static Task<string> DecryptString(string cipherText, string passPhrase, int Keysize)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        ArgumentNullException.ThrowIfNull(passPhrase);
        CheckKeySize(Keysize);
        return BackgroundWork.Start(() => Decrypt(cipherText, passPhrase, Keysize));
    }

    /// <summary>
    /// Reads an envelope, decrypts it with the content pass phrase and hands the plain text to <paramref name="then"/>,
    /// all on one worker; <paramref name="onDone"/> with its result, or <paramref name="onError"/>, then runs on the main thread.
    /// Decryption errors are <see cref="ContentDecryptException"/>, or <see cref="ContentSettingsException"/> when there is no pass phrase.
    /// </summary>
    public static void DecodeOnWorker<T>(Func<string> read, Func<string, T> then, Action<T> onDone, Action<Exception> onError)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(then);
        Runtime.Current.RunInBackground(() => then(Decrypt(read(), GameConstant.DECODE_STRING, KEY_SIZE)), onDone, onError);
    }

    /// <summary>Writes the envelope <see cref="DecryptString"/> reads, with a fresh salt and IV each time.</summary>
    public static string EncryptString(string plainText, string passPhrase, int Keysize)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        ArgumentNullException.ThrowIfNull(passPhrase);
        CheckKeySize(Keysize);
        int k = Keysize / 8;
        var salt = Generate256BitsOfRandomEntropy();
        var iv = Generate256BitsOfRandomEntropy();
        var key = DeriveKey(passPhrase, salt, k);

        var cipher = NewCipher(true, key, iv);
        var plain = Encoding.UTF8.GetBytes(plainText);
        var envelope = new byte[2 * k + cipher.GetOutputSize(plain.Length)];
        salt.CopyTo(envelope, 0);
        iv.CopyTo(envelope, k);
        int length = cipher.ProcessBytes(plain, 0, plain.Length, envelope, 2 * k);
        length += cipher.DoFinal(envelope, 2 * k + length);
        return Convert.ToBase64String(envelope, 0, 2 * k + length);
    }

    /// <summary>32 bytes from the cryptographic random source.</summary>
    public static byte[] Generate256BitsOfRandomEntropy() => RandomNumberGenerator.GetBytes(32);

    static string Decrypt(string cipherText, string passPhrase, int keySize)
    {
        int k = keySize / 8;
        byte[] envelope;
        try
        {
            envelope = Convert.FromBase64String(cipherText);
        }
        catch (FormatException)
        {
            throw new ContentDecryptException("the encrypted text is not valid Base64");
        }
        int cipherLength = envelope.Length - 2 * k;
        if (cipherLength < BLOCK_BYTES || cipherLength % BLOCK_BYTES != 0)
            throw new ContentDecryptException($"the encrypted text is {envelope.Length} bytes long; it needs {2 * k} bytes of salt and IV and then whole {BLOCK_BYTES}-byte blocks");

        var key = DeriveKey(passPhrase, envelope.AsSpan(0, k).ToArray(), k);
        var plain = new byte[cipherLength];
        int length;
        try
        {
            length = DecryptSlices(new KeyParameter(key), envelope, k, plain);
        }
        catch (InvalidCipherTextException)
        {
            throw new ContentDecryptException("the encrypted text does not decrypt (bad padding: a wrong pass phrase or a damaged text)");
        }
        try
        {
            return s_strictUtf8.GetString(plain, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw new ContentDecryptException("the encrypted text decrypts to bytes that are not UTF-8 text (a wrong pass phrase or a damaged text)");
        }
    }

    static byte[] DeriveKey(string passPhrase, byte[] salt, int bytes) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, DERIVATION_ITERATIONS, HashAlgorithmName.SHA1, bytes);

    /// <summary>
    /// CBC-decrypts the ciphertext after salt and IV into <paramref name="plain"/> and returns the unpadded length.
    /// A CBC block decrypts from itself and the ciphertext block before it alone, so a long text is cut into
    /// slices that decrypt side by side, each starting from the block before it as its IV; the last one checks
    /// and strips the padding.
    /// </summary>
    static int DecryptSlices(KeyParameter key, byte[] envelope, int ivBytes, byte[] plain)
    {
        int start = 2 * ivBytes;
        int blocks = plain.Length / BLOCK_BYTES;
        int slices = Math.Clamp(blocks / SLICE_MIN_BLOCKS, 1, Math.Min(SLICES_MAX, Environment.ProcessorCount));

        int First(int slice) => (int)((long)blocks * slice / slices);

        int lastLength = 0;
        void Slice(int slice)
        {
            int from = First(slice), to = First(slice + 1);
            var iv = new ParametersWithIV(key, envelope, from == 0 ? ivBytes : start + (from - 1) * BLOCK_BYTES, BLOCK_BYTES);
            if (slice < slices - 1)
            {
                var cbc = new CbcBlockCipher(new RijndaelEngine(BLOCK_BYTES * 8));
                cbc.Init(false, iv);
                for (int b = from; b < to; b++) cbc.ProcessBlock(envelope, start + b * BLOCK_BYTES, plain, b * BLOCK_BYTES);
                return;
            }
            var padded = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(BLOCK_BYTES * 8)), new Pkcs7Padding());
            padded.Init(false, iv);
            int at = from * BLOCK_BYTES;
            int n = padded.ProcessBytes(envelope, start + at, (to - from) * BLOCK_BYTES, plain, at);
            n += padded.DoFinal(plain, at + n);
            lastLength = at + n;
        }

        BackgroundWork.For(slices, Slice, helpers: slices - 1);
        return lastLength;
    }

    static PaddedBufferedBlockCipher NewCipher(bool encrypt, byte[] key, byte[] iv)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher;
    }

    // The IV is one block, and the envelope takes IV and key of the same length, so only a 256-bit key fits.
    static void CheckKeySize(int keySize)
    {
        if (keySize != KEY_SIZE)
            throw new ArgumentOutOfRangeException("Keysize", keySize, $"The content envelope uses {KEY_SIZE}-bit keys only.");
    }

    // ---- coin format --------------------------------------------------------------------------

    /// <summary>"vi" for Vietnamese, "en-US" for every other language.</summary>
    public static string GetLanguageString(string language) =>
        string.Equals(language, "vi", StringComparison.OrdinalIgnoreCase) || language.StartsWith("vi-", StringComparison.OrdinalIgnoreCase) ? "vi" : "en-US";

    /// <summary>A coin amount in whole thousands groups of the device language: 1,234,567 or 1.234.567.</summary>
    public static string CoinToString(int coin) => CoinToString(coin, GetLanguageString(PlatformFacts.DeviceLanguage));

    // The few amounts a screen shows over and over (prices, the purse) are formatted once, by separator. Keyed by
    // the amount alone: a key of amount and separator starts a comparer for its parts at the first match, in play.
    static readonly Dictionary<int, string> s_commaTexts = new();
    static readonly Dictionary<int, string> s_dotTexts = new();
    static readonly Lock s_coinTextsLock = new();
    const int COIN_TEXTS_KEPT = 256;

    internal static string CoinToString(int coin, string culture)
    {
        char separator = culture == "vi" ? '.' : ',';
        var texts = separator == '.' ? s_dotTexts : s_commaTexts;
        lock (s_coinTextsLock)
        {
            if (texts.TryGetValue(coin, out var known)) return known;
        }
        var text = FormatCoins(coin, separator);
        lock (s_coinTextsLock)
        {
            if (texts.Count < COIN_TEXTS_KEPT) texts[coin] = text;
        }
        return text;
    }

    static string FormatCoins(int coin, char separator)
    {
        // Through long, so int.MinValue has a magnitude.
        long magnitude = Math.Abs((long)coin);
        Span<char> buffer = stackalloc char[16];
        int at = buffer.Length;
        int digits = 0;
        do
        {
            if (digits > 0 && digits % 3 == 0) buffer[--at] = separator;
            buffer[--at] = (char)('0' + (int)(magnitude % 10));
            magnitude /= 10;
            digits++;
        }
        while (magnitude > 0);
        if (coin < 0) buffer[--at] = '-';
        return new string(buffer[at..]);
    }
}

/// <summary>An encrypted content text cannot be read; nothing of it is returned.</summary>
public sealed class ContentDecryptException(string message) : Exception(message);

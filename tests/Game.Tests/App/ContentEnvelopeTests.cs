using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Pimo.Engine;

namespace Pimo.Game.Tests.App;

public class ContentEnvelopeTests : ProfileFixture
{
    const string PASS = "a test pass phrase";

    sealed record Vector(string passPhrase, string plainText, string cipherText);

    // Beside this source file, so the checked-in vector is read as committed.
    static Vector Fixture([CallerFilePath] string here = "") =>
        JsonSerializer.Deserialize<Vector>(File.ReadAllText(Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "envelope-vector.json")))!;

    static string Decrypt(string text, string pass) => GameUtils.DecryptString(text, pass, 256).GetAwaiter().GetResult();

    // If the game read its envelope differently from how it was written (salt, IV, key, padding), no content would load.
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("exactly thirty-two bytes long!!!")]
    [InlineData("Xin chào — 1.234.567 xu, ✓ and a block and a bit more")]
    public void Encrypt_then_decrypt_gives_the_text_back(string text)
    {
        var envelope = GameUtils.EncryptString(text, PASS, 256);

        Assert.Equal(text, Decrypt(envelope, PASS));
        Assert.Equal(text, IndependentEnvelope.Decrypt(envelope, PASS));
        int cipherBytes = Convert.FromBase64String(envelope).Length - 64;
        Assert.Equal((Encoding.UTF8.GetByteCount(text) / 32 + 1) * 32, cipherBytes);
    }

    // Long texts decrypt in slices on several cores; a slice started from the wrong block, or a lost tail,
    // would garble or cut the bundle.
    [Theory]
    [InlineData(24 * 32 - 1)]
    [InlineData(24 * 32 * 2)]
    [InlineData(24 * 32 * 7 + 5)]
    [InlineData(100_000)]
    public void Long_text_decrypts_the_same_in_slices(int length)
    {
        var text = string.Concat(Enumerable.Range(0, length / 7 + 1).Select(i => $"{i % 1000,6}|"))[..length];
        var envelope = GameUtils.EncryptString(text, PASS, 256);

        Assert.Equal(text, Decrypt(envelope, PASS));
        Assert.Equal(text, IndependentEnvelope.Decrypt(envelope, PASS));
    }

    // The padding check belongs to the last slice only; a long damaged text must still fail as a whole.
    [Fact]
    public async Task Long_text_with_a_damaged_last_block_does_not_decrypt()
    {
        var bytes = Convert.FromBase64String(GameUtils.EncryptString(new string('x', 50_000), PASS, 256));
        // A byte of the block before the last flips the same byte of the last plaintext block: the padding
        // byte 16 becomes 74, never valid. (Damaging the last block itself would give valid padding 1 time in 256.)
        bytes[^33] ^= 0x5a;

        var e = await Assert.ThrowsAsync<ContentDecryptException>(() => GameUtils.DecryptString(Convert.ToBase64String(bytes), PASS, 256));
        Assert.Contains("does not decrypt", e.Message, StringComparison.Ordinal);
    }

    // If salt or IV were reused, equal bundles would give equal texts and the key material would repeat.
    [Fact]
    public void Two_encryptions_of_the_same_text_differ()
    {
        var a = Convert.FromBase64String(GameUtils.EncryptString("same", PASS, 256));
        var b = Convert.FromBase64String(GameUtils.EncryptString("same", PASS, 256));

        Assert.NotEqual(a[..32], b[..32]);
        Assert.NotEqual(a[32..64], b[32..64]);
        Assert.NotEqual(a[64..], b[64..]);
    }

    // If the cipher set-up drifted from Rijndael-256 in CBC with PKCS#7, the shipped texts made by the packer would stop decrypting.
    [Fact]
    public void Fixed_vector_made_with_the_raw_block_cipher_decrypts_and_is_reproduced()
    {
        var v = Fixture();
        var envelope = Convert.FromBase64String(v.cipherText);

        Assert.Equal(v.plainText, Decrypt(v.cipherText, v.passPhrase));
        Assert.Equal(v.cipherText, IndependentEnvelope.Encrypt(v.plainText, v.passPhrase, envelope[..32], envelope[32..64]));
        Assert.Equal(v.plainText, IndependentEnvelope.Decrypt(GameUtils.EncryptString(v.plainText, v.passPhrase, 256), v.passPhrase));
    }

    public static TheoryData<string, string, string, string> BrokenTexts()
    {
        // The fixed vector, so a wrong key never happens to leave valid padding in one run of many.
        var vector = Fixture();
        var good = vector.cipherText;
        var bytes = Convert.FromBase64String(good);
        var flipped = (byte[])bytes.Clone();
        flipped[^1] ^= 0x5a;
        var notUtf8 = IndependentEnvelope.EncryptBytes([0x52, 0xff, 0xfe, 0xc3], PASS, bytes[..32], bytes[32..64]);
        return new()
        {
            { "not Base64", "this is not base64!", PASS, "not valid Base64" },
            { "empty", "", PASS, "0 bytes long" },
            { "salt and IV only", Convert.ToBase64String(bytes[..64]), PASS, "64 bytes long" },
            { "not whole blocks", Convert.ToBase64String(bytes[..^1]), PASS, "whole 32-byte blocks" },
            { "wrong pass phrase", good, PASS, "does not decrypt" },
            { "damaged last block", Convert.ToBase64String(flipped), vector.passPhrase, "does not decrypt" },
            { "not UTF-8", notUtf8, PASS, "not UTF-8" },
        };
    }

    // If a bad text gave half a result or an odd exception, the loading screen could neither stop cleanly nor say why.
    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public async Task Broken_text_fails_with_the_one_exception_type(string what, string text, string pass, string message)
    {
        var e = await Assert.ThrowsAsync<ContentDecryptException>(() => GameUtils.DecryptString(text, pass, 256));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    // If another key size were accepted, the IV would no longer be one block and the text could not be read back.
    [Fact]
    public void Key_size_other_than_256_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GameUtils.EncryptString("x", PASS, 128));
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = GameUtils.DecryptString("x", PASS, 192); });
    }

    // If the result came back off the main thread, the loading screen would touch game state from a worker.
    [Fact]
    public void DecodeOnWorker_answers_on_the_main_thread_with_the_text_or_the_error()
    {
        var runtime = new Runtime();
        var envelope = GameUtils.EncryptString("bundle bytes", GameConstant.DECODE_STRING, 256);
        string? result = null;
        Exception? error = null;
        bool answeredOnMain = false;

        GameUtils.DecodeOnWorker(() => envelope, static plain => plain, text => (result, answeredOnMain) = (text, runtime.IsMainThread), e => error = e);
        GameUtils.DecodeOnWorker(() => "broken", static plain => plain, _ => { }, e => error = e);
        Assert.Null(result);
        runtime.Tick(FRAME);
        runtime.Tick(FRAME);

        Assert.Equal("bundle bytes", result);
        Assert.True(answeredOnMain);
        Assert.IsType<ContentDecryptException>(error);
    }
}

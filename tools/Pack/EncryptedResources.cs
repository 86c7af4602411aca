using Pimo.Game;

namespace Pimo.Pack;

/// <summary>
/// Writes resources in the content envelope the game decrypts: the plain text is the Base64 of the payload.
/// A file that already holds the same payload is left alone, so a repack changes only what changed.
/// </summary>
public static class EncryptedResources
{
    public static void Write(string outDir, string path, byte[] payload)
    {
        var plain = Convert.ToBase64String(payload);
        var full = Path.Combine(outDir, path.Replace('/', Path.DirectorySeparatorChar));
        if (File.Exists(full) && Decrypt(File.ReadAllText(full)) == plain) return;
        Packer.WriteResource(outDir, path, System.Text.Encoding.ASCII.GetBytes(GameUtils.EncryptString(plain, GameConstant.DECODE_STRING, GameUtils.KEY_SIZE)));
    }

    /// <summary>The payload of an encrypted resource text; throws <see cref="ContentDecryptException"/> when it does not decrypt.</summary>
    public static byte[] Read(string text) =>
        Convert.FromBase64String(GameUtils.DecryptString(text, GameConstant.DECODE_STRING, GameUtils.KEY_SIZE).GetAwaiter().GetResult());

    static string? Decrypt(string text)
    {
        try { return GameUtils.DecryptString(text, GameConstant.DECODE_STRING, GameUtils.KEY_SIZE).GetAwaiter().GetResult(); }
        catch (ContentDecryptException) { return null; }
    }
}

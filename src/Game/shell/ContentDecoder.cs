namespace Pimo.Game;

/// <summary>
/// Turns an encrypted content text into its plain text away from the main thread. The asset manager calls it
/// for every bundle and avatar text; exactly one of the two continuations then runs, on the main thread.
/// </summary>
public interface IContentDecoder
{
    void Decrypt(string cipherText, Action<string> onDone, Action<Exception> onError);
}

/// <summary>The game's decoder: the content envelope with the content pass phrase, decrypted on a worker thread.</summary>
public sealed class WorkerContentDecoder : IContentDecoder
{
    public static readonly WorkerContentDecoder Instance = new();

    public void Decrypt(string cipherText, Action<string> onDone, Action<Exception> onError) =>
        GameUtils.DecryptOnWorker(cipherText, onDone, onError);
}

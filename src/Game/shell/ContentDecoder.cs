namespace Pimo.Game;

/// <summary>
/// Turns an encrypted content text into what the game makes of it, away from the main thread: the text is read,
/// decrypted and handed to <c>then</c> on a worker, so the whole chain runs without a stop on the main thread.
/// The asset manager uses it for every bundle and avatar text; exactly one of the two continuations then runs,
/// on the main thread.
/// </summary>
public interface IContentDecoder
{
    void Decode<T>(Func<string> read, Func<string, T> then, Action<T> onDone, Action<Exception> onError);
}

/// <summary>The game's decoder: the content envelope with the content pass phrase, on a worker thread.</summary>
public sealed class WorkerContentDecoder : IContentDecoder
{
    public static readonly WorkerContentDecoder Instance = new();

    public void Decode<T>(Func<string> read, Func<string, T> then, Action<T> onDone, Action<Exception> onError) =>
        GameUtils.DecodeOnWorker(read, then, onDone, onError);
}

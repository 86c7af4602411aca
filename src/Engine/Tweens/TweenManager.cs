namespace Pimo.Engine.Tweens;

/// <summary>Placeholder until the tween system lands; the runtime calls Update once per frame.</summary>
public sealed class TweenManager
{
    internal TweenManager(Runtime runtime) { _ = runtime; }

    public void Update(float gameDelta, float realDelta) { }

    public void KillAll() { }
}

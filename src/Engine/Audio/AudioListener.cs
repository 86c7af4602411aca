using Pimo.Engine.Scenes;

namespace Pimo.Engine.Audio;

/// <summary>The ears of the scene. Of several enabled listeners the one enabled last hears.</summary>
public sealed class AudioListener : Component
{
    public bool IsActive => AudioSystem.ActiveListener == this;

    protected internal override void OnEnable() => AudioSystem.AddListener(this);
    protected internal override void OnDisable() => AudioSystem.RemoveListener(this);
    protected internal override void OnDestroy() => AudioSystem.RemoveListener(this);
}

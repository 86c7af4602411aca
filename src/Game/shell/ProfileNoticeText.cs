using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>Shows the profile notice on the home screen, on the object that holds it; hidden when there is none.</summary>
public sealed class ProfileNoticeText : Component
{
    public UiText? m_text;

    protected override void Start()
    {
        var notice = ProfileNotice.Take();
        if (m_text != null) m_text.text = notice ?? "";
        SceneObject.SetActive(notice != null);
    }
}

using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>What every store cell has: its check mark, Red and Blue in its skin, and the skin it stands for.</summary>
public abstract class StoreSkinItem : Component
{
    public SceneObject? m_check;
    public SkeletonGraphic? m_red;
    public SkeletonGraphic? m_blue;

    /// <summary>The skin id of the cell's record.</summary>
    public abstract int Skin { get; }

    public void Focus(bool isFocus) => m_check?.SetActive(isFocus);

    /// <summary>The button the tab binds to its <c>ItemOnclick</c>.</summary>
    public UiButton? Button => GetComponent<UiButton>();

    protected void Dress()
    {
        Focus(Skin == MainModel.currentSkin);
        if (MainModel.skinConfig is not { } skins) return;
        var info = skins.GetSkin(Skin);
        m_red?.SetSkin(info.red);
        m_blue?.SetSkin(info.blue);
    }
}

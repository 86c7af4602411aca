using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>Red and Blue side by side in one catalogue skin: how a popup shows the skin it gives.</summary>
public sealed class SkinPreview : Component
{
    public SkeletonGraphic? m_red;
    public SkeletonGraphic? m_blue;

    /// <summary>The skin id shown, -1 before the first.</summary>
    public int Skin { get; private set; } = -1;

    public void Show(int skin)
    {
        Skin = skin;
        if (MainModel.skinConfig is not { } skins) return;
        var info = skins.GetSkin(skin);
        m_red?.SetSkin(info.red);
        m_blue?.SetSkin(info.blue);
    }
}

using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>Red and Blue on a screen, dressed in the player's current skin and re-dressed when it changes.</summary>
public sealed class CharacterPreview : Component
{
    public SkeletonGraphic? m_red;
    public SkeletonGraphic? m_blue;

    protected override void Awake() => MainController.changeSkinEvent += OnChangeSkin;

    protected override void OnDestroy() => MainController.changeSkinEvent -= OnChangeSkin;

    protected override void Start() => Dress(MainModel.currentSkin);

    void OnChangeSkin(int previous, int skin) => Dress(skin);

    void Dress(int skin)
    {
        if (MainModel.skinConfig is not { } skins) return;
        var info = skins.GetSkin(skin);
        m_red?.SetSkin(info.red);
        m_blue?.SetSkin(info.blue);
    }
}

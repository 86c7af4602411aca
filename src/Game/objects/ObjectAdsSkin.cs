/*
 * Start dresses both skeletons in the catalogue skin numbered by m_skin and loops the background
 * animation that tells a free trial from a video one. A player's touch then hands out that same
 * number, by direct selection, by a development grant or by a rewarded video. A video that does
 * not start ends the method early, so the object stays and can be touched again.
 */
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>Both characters shown in a catalogue skin; touching it tries the skin, free or for a rewarded video.</summary>
public sealed class ObjectAdsSkin : Component
{
    /// <summary>
    /// The numbers are the catalogue ids passed to GetSkin and SelectSkin, counting up from 1 to
    /// 23. An entry inserted in the middle would shift all the later ids.
    /// </summary>
    public enum Type
    {
        Skin_1 = 1, Skin_2, Skin_3, Skin_4, Skin_5, Skin_6, Skin_7, Skin_8, Skin_9, Skin_10, Skin_11, Skin_12,
        Skin_13, Skin_14, Skin_15, Skin_16, Skin_17, Skin_18, Skin_19, Skin_20, Skin_21, Skin_22, Skin_23,
    }

    [LevelData] Type m_skin = Type.Skin_1;
    [LevelData] bool m_ads = true;
    [LevelData] SkeletonAnimation? m_red = null;
    [LevelData] SkeletonAnimation? m_blue = null;
    [LevelData] SkeletonAnimation? m_background = null;

    protected override void Start()
    {
        UpdateSkin();
        UpdateForm();
    }

    public void UpdateSkin()
    {
        if (MainModel.skinConfig == null) return;
        var skin = MainModel.skinConfig.GetSkin((int)m_skin);
        Apply(m_red, skin.red);
        Apply(m_blue, skin.blue);
    }

    static void Apply(SkeletonAnimation? skeleton, string? name)
    {
        // A missing skeleton or an unnamed skin for one colour leaves that figure as it is, and
        // the other is still dressed.
        if (skeleton == null || string.IsNullOrEmpty(name)) return;
        skeleton.initialSkinName = name;
        skeleton.SetSkin(name);
    }

    public void UpdateForm() =>
        LevelObjects.Play(m_background, m_ads ? GameConstant.OBJECT_ANIMATION_TRY_FORM : GameConstant.OBJECT_ANIMATION_FREE_FORM, true);

    protected override void OnTriggerEnter(Shape other)
    {
        if (!LevelObjects.IsPlayer(other)) return;
        int skin = (int)m_skin;
        if (!m_ads)
        {
            MainController.SelectSkin(skin);
            TrackingManager.WatchAdsTrySkin(skin);
        }
        else if (PlatformFacts.IsDevelopment) AdsManager.GrantReward(GameConstant.ADS_GAME_TRY_SKIN, skin);
        else if (!(AdsManager.Instance?.ShowVideoReward(GameConstant.ADS_GAME_TRY_SKIN, skin) ?? false)) return;
        TrackingManager.TrySkinAdsInGame(skin);
        Destroy(SceneObject);
    }
}

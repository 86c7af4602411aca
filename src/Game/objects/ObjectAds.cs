/*
 * When a player's shape enters the trigger, the pickup grants its reward by type. A free one calls
 * the game or main controller directly, while one with m_ads set goes through Video. A failed
 * video returns early and leaves the object in the level; otherwise control runs on to tracking
 * and then to Destroy. Start prepares the look beforehand through UpdateText, which sets both the
 * label and the looping animation of free pickups.
 */
using System.Globalization;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A heart, coin or magnet pickup, free or for a rewarded video; if the video cannot start it stays for another try.</summary>
public sealed class ObjectAds : Component
{
    public enum Type { Heart = 0, Coin = 1, Magnet = 2 }

    [LevelData] Type m_spriteType = Type.Heart;
    [LevelData] int m_quantity = 1;
    [LevelData] bool m_ads = true;
    [LevelData] ShapeSprite? m_sprite = null;
    [LevelData] WorldText? m_text = null;
    [LevelData] ShapeSprite[] m_sprites = [];

    SkeletonAnimation? m_skeletonAnimation;

    protected override void Start()
    {
        if (Transform.ChildCount > 0) m_skeletonAnimation = Transform.GetChild(0).SceneObject.GetComponent<SkeletonAnimation>();
        UpdateText();
    }

    public void UpdateText()
    {
        if (m_text != null)
        {
            // The label shows coins multiplied by COIN_RATIO, while UpdateCoin and the video
            // reward receive the plain m_quantity; hearts and magnets show the number as it is.
            int shown = m_spriteType == Type.Coin ? m_quantity * GameConstant.COIN_RATIO : m_quantity;
            m_text.text = m_quantity <= 0 ? "" : "+" + shown.ToString(CultureInfo.InvariantCulture);
        }
        if (!m_ads) LevelObjects.Play(m_skeletonAnimation, GameConstant.OBJECT_ANIMATION_NO_AD, true);
    }

    /// <summary>Level-editing aid: shows the icon of the pickup's type.</summary>
    public void UpdateSprite()
    {
        int i = (int)m_spriteType;
        // A type without a matching entry in m_sprites leaves the present icon untouched.
        if (i < 0 || i >= m_sprites.Length || m_sprite == null || m_sprites[i] == null) return;
        var icon = m_sprites[i];
        m_sprite.shape = icon.shape;
        m_sprite.color = icon.color;
        m_sprite.size = icon.size;
        m_sprite.points = icon.points;
        m_sprite.sides = icon.sides;
        m_sprite.innerRatio = icon.innerRatio;
    }

    // A development run grants the video's reward at once.
    bool Video(string placement)
    {
        // With no AdsManager instance the result is false, which the caller treats as a video that
        // did not start.
        if (!PlatformFacts.IsDevelopment) return AdsManager.Instance?.ShowVideoReward(placement, m_quantity) ?? false;
        AdsManager.GrantReward(placement, m_quantity);
        return true;
    }

    protected override void OnTriggerEnter(Shape other)
    {
        if (!LevelObjects.IsPlayer(other)) return;
        bool free = !m_ads;
        switch (m_spriteType)
        {
            case Type.Magnet:
                if (free) GameController.ActiveMagnet();
                else if (!Video(GameConstant.ADS_GAME_MAGNET)) return;
                TrackingManager.WatchAdsGameMagnet();
                break;
            case Type.Coin:
                if (free) GameController.UpdateCoin(m_quantity);
                else if (!Video(GameConstant.ADS_GAME_COIN)) return;
                TrackingManager.WatchAdsGameCoin();
                break;
            // Heart lands here, and so would a number from level data that matches no named type.
            default:
                if (free) MainController.UpdateHeart(m_quantity);
                else if (!Video(GameConstant.ADS_GAME_HEART)) return;
                TrackingManager.WatchAdsGameLive();
                break;
        }
        Destroy(SceneObject);
    }
}

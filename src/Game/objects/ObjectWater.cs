using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>The colour of a pool, compared with <see cref="PlayerType"/> by value: red spares Red, blue spares Blue, black spares nobody.</summary>
public enum WaterType { Red = 0, Blue = 1, Black = 2 }

/// <summary>
/// A pool of coloured liquid. A character of its colour passes through; any other is hurt and thrown back.
/// A cold beam freezes it into walkable ice; a hot beam, with no cold one on it, melts it again.
/// </summary>
public sealed class ObjectWater : Component
{
    public const float MELT_SECONDS = 1f;

    [LevelData] ShapeSprite? m_sprite = null;
    [LevelData] Transform? m_notice = null;
    [LevelData] BoxShape? m_shape = null;
    [LevelData] float m_width = 1f;
    [LevelData] float m_animSpeed = 1f;
    [LevelData] float m_noticeHeight = 1f;
    [LevelData] int m_healthReduce = 100;
    [LevelData] float m_force = 3000f;
    [LevelData] WaterType m_type = WaterType.Red;
    [LevelData] ShapeSprite? m_iceSprite = null;

    Action m_melted = null!;
    readonly List<SceneObject> m_lasersHot = new(4);
    readonly List<SceneObject> m_lasersCold = new(4);
    // The liquid sprite and the patterns drawn inside it: they scroll, hide and regrow together.
    ShapeSprite[] m_liquid = [];
    Tween? m_tweenAnim;
    Tween? m_tweenResume;
    bool m_isFreeze;

    public bool IsFrozen => m_isFreeze;
    public WaterType Type => m_type;
    public int GetDamage() => m_healthReduce;

    /// <summary>Whether this pool spares a character of that colour.</summary>
    public static bool Spares(WaterType water, PlayerType player) => (int)water == (int)player;

    // The pool's width and sign height are level data; apply them on creation so a level sets only m_width.
    protected override void Awake()
    {
        m_melted = Melted;
        m_liquid = m_sprite == null ? [] : m_sprite.SceneObject.GetComponentsInChildren<ShapeSprite>(true).ToArray();
        UpdateWidth();
        UpdateNotice();
    }

    protected override void Start()
    {
        ShowLiquid(true);
        ShowIce(false);
        m_tweenAnim ??= Tween.Value(0f, 1f, m_animSpeed, v =>
                {
                    foreach (var sprite in m_liquid) sprite.textureOffset = new Vector2(v, sprite.textureOffset.Y);
                })
            .SetTarget(this)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetAutoKill(false);
    }

    protected override void OnDestroy()
    {
        m_tweenAnim?.Kill();
        m_tweenResume?.Kill();
        m_tweenAnim = m_tweenResume = null;
    }

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_isFreeze || !LevelObjects.IsPlayer(other)) return;
        var player = LevelObjects.PlayerOf(other);
        if (player == null || Spares(m_type, player.playerType)) return;
        GameController.UpdateHealth(-m_healthReduce);
        player.GetComponent<Body>()?.AddForce(Transform.Up * m_force);
    }

    public void AddLaserCold(SceneObject laser)
    {
        if (m_lasersCold.Contains(laser)) return;
        m_lasersCold.Add(laser);
        Freeze();
    }

    public void RemoveLaserCold(SceneObject laser)
    {
        m_lasersCold.Remove(laser);
        TryMelt();
    }

    public void AddLaserHot(SceneObject laser)
    {
        if (m_lasersHot.Contains(laser)) return;
        m_lasersHot.Add(laser);
        TryMelt();
    }

    public void RemoveLaserHot(SceneObject laser) => m_lasersHot.Remove(laser);

    void Freeze()
    {
        if (m_isFreeze) return;
        m_isFreeze = true;
        m_tweenAnim?.Pause();
        m_tweenResume?.Kill();
        m_tweenResume = null;
        ShowLiquid(false);
        ShowIce(true);
    }

    void TryMelt()
    {
        if (!m_isFreeze || m_lasersCold.Count > 0 || m_lasersHot.Count == 0) return;
        m_isFreeze = false;
        SetLiquidWidth(0f);
        ShowLiquid(true);
        m_tweenResume?.Kill();
        m_tweenResume = Tween.To(this, static w => w.m_sprite != null ? w.m_sprite.size.X : 0f, static (w, v) => w.SetLiquidWidth(v), m_width, MELT_SECONDS)
            .SetTarget(this)
            .OnComplete(m_melted);
    }

    void Melted()
    {
        m_tweenResume = null;
        m_tweenAnim?.Play();
        ShowIce(false);
    }

    void ShowLiquid(bool show)
    {
        if (m_sprite == null) return;
        if (m_sprite.SceneObject == SceneObject) m_sprite.Enabled = show;
        else m_sprite.SceneObject.SetActive(show);
    }

    void ShowIce(bool show) => m_iceSprite?.SceneObject.SetActive(show);

    void SetLiquidWidth(float width)
    {
        foreach (var sprite in m_liquid) sprite.size = new Vector2(width, sprite.size.Y);
    }

    /// <summary>Level-editing aid: puts the sign at its height above the pool.</summary>
    public void UpdateNotice()
    {
        if (m_notice != null) m_notice.LocalPosition = new Vector2(0f, m_noticeHeight);
    }

    /// <summary>Level-editing aid: gives the liquid, its shape, the ice and the ice's shape the pool's width.</summary>
    public void UpdateWidth()
    {
        SetLiquidWidth(m_width);
        if (m_shape != null) m_shape.size = new Vector2(m_width, m_shape.size.Y);
        if (m_iceSprite != null)
        {
            foreach (var sprite in m_iceSprite.SceneObject.GetComponentsInChildren<ShapeSprite>(true))
                sprite.size = new Vector2(m_width, sprite.size.Y);
            var ice = m_iceSprite.GetComponent<BoxShape>();
            if (ice != null) ice.size = new Vector2(m_width, ice.size.Y);
        }
    }
}

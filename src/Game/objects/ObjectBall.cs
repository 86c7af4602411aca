/*
 * Start loops the help animation, and each finished cycle repeats the cry through OnHelpCycle. The
 * first trigger entry sets m_dead, switches the ball's physics parts off, scores the point and
 * plays the hit animation, whose completion destroys the object. From then on m_dead silences the
 * cry and blocks a second rescue.
 */
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;

namespace Pimo.Game;

/// <summary>A trapped ball calling for help; either character frees it, and it counts one point for its colour.</summary>
public sealed class ObjectBall : Component
{
    [LevelData] PlayerType m_playerType = PlayerType.Red;
    [LevelData] BoxShape? m_body = null;
    [LevelData] BoxShape? m_top = null;
    [LevelData] ForceField? m_forceField = null;
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;

    bool m_dead;
    // Made with the ball, so its rescue in play makes no delegate.
    readonly Action<TrackEntry> m_onHitPlayed;

    public ObjectBall() => m_onHitPlayed = _ => Destroy(SceneObject);

    public bool IsDead => m_dead;

    protected override void Start()
    {
        m_dead = false;
        SoundManager.PlaySound3D(GameConstant.SOUND_BALL_HELP, 10f, false, Transform.Position);
        var help = LevelObjects.Play(m_skeletonAnimation, GameConstant.OBJECT_ANIMATION_HELP, true);
        if (help is { } playing) playing.Complete += OnHelpCycle;
    }

    void OnHelpCycle(TrackEntry entry)
    {
        if (!m_dead && !IsDestroyed) SoundManager.PlaySound3D(GameConstant.SOUND_BALL_HELP, 10f, false, Transform.Position);
    }

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_dead) return;
        SoundManager.PlaySound3D(GameConstant.SOUND_SAVE_BALL, 5f, false, Transform.Position);
        // The object lives on until the hit animation ends, so without this flag another entry in
        // that time would score again.
        m_dead = true;
        if (m_body != null) m_body.SceneObject.SetActive(false);
        if (m_top != null) m_top.Enabled = false;
        if (m_forceField != null) m_forceField.Enabled = false;
        GameController.UpdatePoint(1, m_playerType);
        var hit = LevelObjects.Play(m_skeletonAnimation, GameConstant.OBJECT_ANIMATION_HIT, false);
        // With no track entry there is no Complete event to wait for, so the ball is removed at
        // once.
        if (hit is { } playing) playing.Complete += m_onHitPlayed;
        else Destroy(SceneObject);
    }
}

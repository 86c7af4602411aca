/*
 * Links points, nearness and doorway through static events that reach both homes, so each handler
 * filters by PlayerType. ObjectHomeChild reports nearness, GameController reports points, and
 * whichever condition is met second calls Open, which enables the doorway shape after a delay. A
 * character entering it makes its home ready and raises readyFinishEvent, and a home that is
 * already ready answers by finishing and raising the event again for the other. Awake subscribes
 * and OnDestroy must unsubscribe, since static events would otherwise hold on to destroyed homes.
 */
using System.Collections;
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>
/// A character's home door. It opens once its colour has no points left and its character is near; the
/// level is won when both characters stand in their open doorways at once.
/// </summary>
public sealed class ObjectHome : Component
{
    /// <summary>Seconds from the door starting to open to its doorway taking the character in.</summary>
    const float DOORWAY_DELAY = 1f;

    /// <summary>The home's character entered (true) or left (false) the area around its home.</summary>
    public static event Action<bool, PlayerType>? areaEvent;

    /// <summary>A character stepped into its open doorway, or a home that has just finished pulls the other along.</summary>
    public static event Action<bool, PlayerType>? readyFinishEvent;

    /// <summary>
    /// Static events keep their subscribers beyond any one scene, so their clearing is registered
    /// here, once, when the type is first used.
    /// </summary>
    static ObjectHome() => StaticReset.Register(static () =>
    {
        areaEvent = null;
        readyFinishEvent = null;
    });

    [LevelData] PlayerType m_playerType = PlayerType.Red;
    [LevelData] BoxShape? m_hitBox = null;
    [LevelData] Transform? m_finishPoint = null;
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;
    [LevelData] SceneObject? m_active = null;

    /// <summary>
    /// Set when this home finishes; from then on it neither opens nor reacts to its doorway or to
    /// further finish events.
    /// </summary>
    public bool stoped;

    bool m_complete;
    bool m_area;
    bool m_readyFinish;
    /// <summary>
    /// Limits the tracking call to the first entry, however often the character steps in and out.
    /// </summary>
    bool m_openFirst;
    SceneObject? m_soundWheel;
    int m_level;
    DelayedCall m_opening = null!;
    bool m_subscribed;

    public PlayerType GetPlayerType() => m_playerType;

    public bool IsComplete => m_complete;
    public bool IsReadyFinish => m_readyFinish;
    public bool IsDoorwayOpen => m_hitBox is { Enabled: true };

    /// <summary>
    /// C# lets an event be invoked only inside its declaring type, so ObjectHomeChild raises it
    /// through here.
    /// </summary>
    internal static void RaiseArea(bool status, PlayerType playerType) => areaEvent?.Invoke(status, playerType);

    protected override void Awake()
    {
        m_opening = DelayedCall.Seconds(DOORWAY_DELAY, EnableDoorway);
        GameController.updatePointEvent += OnPointUpdate;
        areaEvent += OnArea;
        readyFinishEvent += OnFinish;
        m_subscribed = true;
        if (m_hitBox != null) m_hitBox.Enabled = false;
        m_openFirst = stoped = m_complete = m_area = m_readyFinish = false;
        m_level = MainModel.GetMapLevel();
    }

    protected override void Start()
    {
        m_active?.SetActive(false);
        StartSequence(CloseAtStart());
    }

    IEnumerator CloseAtStart()
    {
        yield return Wait.Frames(1);
        yield return Wait.Frames(1);
        LevelObjects.Play(m_skeletonAnimation, GameConstant.HOME_ANIMATION_CLOSE, false);
        // Attached only after the two frames; if the home is destroyed earlier, OnDestroy removes
        // a handler that was never added, which does nothing.
        if (m_skeletonAnimation != null) m_skeletonAnimation.AnimationState.Complete += OnAnimationComplete;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed)
        {
            GameController.updatePointEvent -= OnPointUpdate;
            areaEvent -= OnArea;
            readyFinishEvent -= OnFinish;
            m_subscribed = false;
        }
        if (m_skeletonAnimation is { IsDestroyed: false }) m_skeletonAnimation.AnimationState.Complete -= OnAnimationComplete;
        LevelObjects.StopSound(ref m_soundWheel);
        Transform.KillTweens();
    }

    void OnPointUpdate(int remainTotal, int remain, PlayerType playerType)
    {
        // Zero or fewer points left completes the home.
        if (playerType != m_playerType || remain > 0) return;
        m_complete = true;
        m_active?.SetActive(true);
        // A character already waiting in the area sends no new enter report, so the door has to
        // open from here.
        if (m_area) Open();
    }

    void OnArea(bool status, PlayerType playerType)
    {
        if (playerType != m_playerType) return;
        // Reads m_area before it is overwritten below, so only a change from near to away closes
        // the door; a leave report without a prior enter does nothing.
        if (!status && m_area && m_complete)
        {
            // Leaving 0.4 s into the 1 s delay must not let the doorway switch on behind a closing
            // door.
            m_opening.Cancel();
            LevelObjects.StopSound(ref m_soundWheel);
            LevelObjects.Play(m_skeletonAnimation, GameConstant.HOME_ANIMATION_CLOSE_AGAIN, false);
            if (m_hitBox != null) m_hitBox.Enabled = false;
        }
        m_area = status;
        if (status && m_complete) Open();
    }

    void Open()
    {
        if (stoped) return;
        SoundManager.PlaySound3D(GameConstant.SOUND_HOME_OPEN, 10f, false, Transform.Position);
        LevelObjects.Play(m_skeletonAnimation, GameConstant.HOME_ANIMATION_OPEN, false);
        // Cancelled first so the full delay counts from this opening.
        m_opening.Cancel();
        m_opening.Start(this);
    }

    void EnableDoorway()
    {
        if (m_hitBox != null) m_hitBox.Enabled = true;
    }

    void OnAnimationComplete(TrackEntry entry)
    {
        // Complete is raised for other animations too, such as closing; only the end of the
        // opening one leads on to the loop and the wheel sound.
        if (entry.Name != GameConstant.HOME_ANIMATION_OPEN || IsDestroyed) return;
        // The field holds a single sound, so the previous one is stopped before its reference is
        // overwritten.
        LevelObjects.StopSound(ref m_soundWheel);
        m_soundWheel = SoundManager.PlaySound3D(GameConstant.SOUND_HOME_WHEEL, 10f, true, Transform.Position);
        LevelObjects.Play(m_skeletonAnimation, GameConstant.HOME_ANIMATION_OPEN_LOOP, true);
    }

    // Only the doorway's shape reaches these: the area child sits on its own object.
    protected override void OnTriggerEnter(Shape other)
    {
        if (stoped || m_hitBox == null || !m_hitBox.Enabled) return;
        if (LevelObjects.PlayerOf(other) is not { } player || player.playerType != m_playerType) return;
        player.PlayWave();
        // Must be set before the event is raised: the other home may answer within the same call,
        // and OnFinish here ignores that answer unless this home is ready.
        m_readyFinish = true;
        readyFinishEvent?.Invoke(true, m_playerType);
        if (!m_openFirst)
        {
            m_openFirst = true;
            TrackingManager.GoHomeDoor(m_playerType, m_level);
        }
    }

    /// <summary>
    /// Stepping back out withdraws readiness, so both characters must be inside at the same time.
    /// After the finish the exit is ignored and readiness stays.
    /// </summary>
    protected override void OnTriggerExit(Shape other)
    {
        if (stoped) return;
        if (LevelObjects.PlayerOf(other) is not { } player || player.playerType != m_playerType) return;
        m_readyFinish = false;
    }

    /// <summary>
    /// Runs for the other home's event. Say Red is ready and Blue enters: Blue raises, Red sets
    /// stoped, finishes and raises in turn, and Blue does the same inside that call. Blue's own
    /// raise then finds Red stoped, which ends the recursion. FinishLevel is therefore called by
    /// Blue first, then by Red as the calls unwind.
    /// </summary>
    void OnFinish(bool finished, PlayerType playerType)
    {
        if (playerType == m_playerType || stoped || !finished || !m_readyFinish) return;
        stoped = true;
        var point = m_finishPoint != null ? m_finishPoint.Position : Transform.Position;
        GameController.Finish(new Vector3(point, 0f), m_playerType);
        if (m_readyFinish) readyFinishEvent?.Invoke(true, m_playerType);
        if (m_readyFinish) GameController.FinishLevel();
    }
}

/// <summary>The area around a home: tells the home when its character comes near or goes away.</summary>
public sealed class ObjectHomeChild : Component
{
    [LevelData] ObjectHome? m_home = null;

    protected override void Awake()
    {
        // A home set in the level data wins; otherwise one is looked for on this object or its
        // parents.
        m_home ??= GetComponentInParent<ObjectHome>();
        if (m_home == null)
            Log.Warn($"{SceneObject.Path}: ObjectHomeChild has no home (set m_home); the area does nothing");
    }

    protected override void OnTriggerEnter(Shape other) => Report(other, true);

    protected override void OnTriggerExit(Shape other) => Report(other, false);

    void Report(Shape other, bool status)
    {
        if (m_home == null || m_home.IsDestroyed) return;
        // The other character passing through the area is not reported, so it can neither open nor
        // close this door.
        if (LevelObjects.PlayerOf(other) is not { } player || player.playerType != m_home.GetPlayerType()) return;
        ObjectHome.RaiseArea(status, player.playerType);
    }
}

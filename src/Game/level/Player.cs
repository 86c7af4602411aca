/*
 * Drives one character from events: Awake subscribes to game-wide and controller events, and the
 * handlers move two fields, the animation state and the ground/air state, which decide what later
 * events may do. The end of a skeleton animation is an input too: it ends hurt and door states,
 * and at the finish it leads from the win animation through the door to level completion. The two
 * characters share static finish counters, so that neither starts its win animation before the
 * other has arrived. Effects are copied hidden in Awake and reused from stacks during play.
 */
using System.Collections;
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Audio;
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>
/// A character, Red or Blue. It turns its movement controller's events into animation states and plays hurt
/// and death (for the active character only, health being shared), revive, magnet, skins and the finish: the
/// walk into its home door and the win animation both characters start together.
/// </summary>
public sealed class Player : Component
{
    /// <summary>
    /// Hurt and OpenDoor shut out Jump, Move and Fall. Hurt ends only through Idle(true), which the
    /// end of the hurt animation calls; OpenDoor also gives way to Idle(false).
    /// </summary>
    public enum AnimState { Idle = 0, Jump = 1, Move = 2, MovePush = 3, Fall = 4, Hurt = 5, OpenDoor = 6 }

    /// <summary>
    /// Jump or an ungrounded report sets Air; only a grounded report in OnGround sets Ground again.
    /// </summary>
    public enum BodyState { Ground = 0, Air = 1 }

    const string MAGNET_SUFFIX = "_magnet";
    const float SOUND_DISTANCE = 5f;
    const float FLASH_SECONDS = 2f;
    const float RESTART_DELAY = 1f;
    const float RESUME_DELAY = 1f;
    /// <summary>
    /// Makes the finish walk a constant speed whatever its length: 4 units take 1 second.
    /// </summary>
    const float SECONDS_PER_UNIT_WALK = 0.25f;
    /// <summary>
    /// Taken off the contact height, so dust for a contact at y = 2 is placed at y = 1.85.
    /// </summary>
    const float DUST_DROP = 0.15f;
    // Made while the level loads: enough for the landings and switches of a quick sequence.
    const int DUST_PREPARED = 2;
    const int FLASHES_PREPARED = 2;

    /// <summary>The parent the character was created under; carriers re-parent it and <see cref="Reset"/> puts it back.</summary>
    [RuntimeState] public SceneObject? parent;

    public PlayerType playerType;

    [LevelData] CharacterController2D? m_controller = null;
    [LevelData] SkeletonAnimation? m_skeletonAnimation = null;
    [LevelData] SceneObject? m_effectDead = null;
    [LevelData] SceneObject? m_effectJum = null;
    // Landing dust that has played waits here, switched off, for the next landing.
    readonly Stack<EffectJump> m_idleDust = new();
    /// <summary>
    /// One delegate handed to all the dust effects, so taking another into use allocates no new
    /// one.
    /// </summary>
    Action<EffectJump>? m_keepDust;
    // The death effect, copied hidden while the level loads and shown again at a later death.
    SceneObject? m_deathCopy;
    // Activation flashes: shown ones with the game time they go at, and played ones waiting switched off.
    readonly List<(SceneObject flash, double until)> m_shownFlashes = new(FLASHES_PREPARED);
    readonly Stack<SceneObject> m_idleFlashes = new();
    [LevelData] SceneObject? m_magnet = null;
    [LevelData] SceneObject? m_active = null;
    [LevelData] SceneObject? m_effectActive = null;

    /// <summary>The finish animations; both characters play the one at <see cref="s_finishAnimIndex"/>.</summary>
    [LevelData]
    List<string> m_animsWin =
    [
        GameConstant.PLAYER_ANIMATION_WIN_1, GameConstant.PLAYER_ANIMATION_WIN_1_2, GameConstant.PLAYER_ANIMATION_WIN_2,
        GameConstant.PLAYER_ANIMATION_WIN_3, GameConstant.PLAYER_ANIMATION_WIN_1_INGAME, GameConstant.PLAYER_ANIMATION_WIN_2_INGAME,
        GameConstant.PLAYER_ANIMATION_WIN_3_INGAME, GameConstant.PLAYER_ANIMATION_WIN_4_INGAME,
    ];

    AnimState m_animState = AnimState.Idle;
    BodyState m_bodyState = BodyState.Ground;
    /// <summary>
    /// Set by OnFinish and read by FinishWalk and by the door tween, so finishEvent has to come
    /// before finishLevelEvent.
    /// </summary>
    Vector3 m_finishPoint;
    bool m_magnetOn;
    /// <summary>
    /// The tag from the controller's last ground report, kept on leaving as well as on landing.
    /// Move reads it to tell standing on a box from standing on ground.
    /// </summary>
    string m_groundTag = "";
    AudioListener? m_listener;
    /// <summary>
    /// The Complete handler is added in Start, not Awake, so OnDestroy uses this to know whether
    /// there is one to remove.
    /// </summary>
    bool m_completeHandlerAdded;
    DelayedCall m_restart = null!;
    DelayedCall m_resume = null!;

    /// <summary>
    /// Shared by both characters. Each Awake draws it again, so the last one to wake decides, and
    /// both read that same value at the finish.
    /// </summary>
    static int s_finishAnimIndex;
    /// <summary>
    /// How many characters have ended their finish walk; the win animation waits until it reaches
    /// 2.
    /// </summary>
    static int s_readyFinishCounter;
    static int s_winStartFrame;

    /// <summary>
    /// Static values outlive a level's objects, so they are registered to be zeroed whenever
    /// StaticReset runs its callbacks.
    /// </summary>
    static Player() => StaticReset.Register(static () =>
    {
        s_finishAnimIndex = 0;
        s_readyFinishCounter = 0;
        s_winStartFrame = 0;
    });

    public CharacterController2D? controller => m_controller;
    /// <summary>
    /// False without a controller, so such a character also ignores hurt and death.
    /// </summary>
    public bool isActive => m_controller?.isActive ?? false;
    public AnimState CurrentAnimState => m_animState;
    public BodyState CurrentBodyState => m_bodyState;
    public Vector3 FinishPoint => m_finishPoint;

    /// <summary>The animation playing on the skeleton ("" when none).</summary>
    public string AnimationName => m_skeletonAnimation?.AnimationState.Current?.Name ?? "";

    internal static int ReadyFinishCounter => s_readyFinishCounter;

    protected override void Awake()
    {
        parent = Transform.Parent?.SceneObject;
        // References already filled by level data are kept; the component search only covers those
        // left empty.
        m_controller ??= GetComponent<CharacterController2D>();
        m_skeletonAnimation ??= GetComponent<SkeletonAnimation>();
        m_listener = GetComponent<AudioListener>();
        m_restart = DelayedCall.Seconds(RESTART_DELAY, RestartIfActive);
        m_resume = DelayedCall.Seconds(RESUME_DELAY, GameController.ResumePlayer);
        // Red is the one steered first: sounds of the level's first frames are heard from it, not flat.
        if (m_listener != null) m_listener.Enabled = playerType == PlayerType.Red;
        if (m_controller == null) Log.Error($"{SceneObject.Path}: Player needs a CharacterController2D; it will not move or animate from input");
        if (m_skeletonAnimation == null) Log.Error($"{SceneObject.Path}: Player needs a SkeletonAnimation; it will not be seen");
        s_finishAnimIndex = m_animsWin.Count > 0 ? GameRandomSource.Current.Range(0, m_animsWin.Count) : 0;

        // These events belong to types, not to objects in the level, so each subscription needs
        // its match in OnDestroy; otherwise a destroyed character would stay referenced and still
        // be called.
        GameController.finishEvent += OnFinish;
        GameController.finishLevelEvent += OnFinishLevel;
        GameController.loadSavePointEvent += OnLoadSavePoint;
        GameController.ballHurtEvent += OnBallHurt;
        GameController.activeMagnetEvent += OnActiveMagnet;
        MainController.changeSkinEvent += OnChangeSkin;
        InputController.switchAction += OnSwitch;
        if (m_controller != null)
        {
            m_controller.jumpEvent += Jump;
            m_controller.groundEvent += OnGround;
            m_controller.moveEvent += OnMove;
            m_controller.stopMoveEvent += OnStopMove;
            m_controller.fallEvent += OnFall;
        }
        PrepareEffects();
    }

    /// <summary>
    /// Copies go under the character's parent rather than the character itself, so an effect does
    /// not travel with it. A missing template just ends its loop at once.
    /// </summary>
    void PrepareEffects()
    {
        var parent = Transform.Parent;
        m_keepDust = KeepDust;
        for (int i = 0; i < DUST_PREPARED && m_effectJum != null; i++)
        {
            var dust = LevelObjects.PrepareCopy(m_effectJum, parent)!;
            // Dust without an EffectJump is not stacked: whenPlayed is its only way back, and
            // Replay is what shows it again.
            if (dust.GetComponent<EffectJump>() is { } jump)
            {
                jump.whenPlayed = m_keepDust;
                m_idleDust.Push(jump);
            }
        }
        for (int i = 0; i < FLASHES_PREPARED && m_effectActive != null; i++)
            m_idleFlashes.Push(LevelObjects.PrepareCopy(m_effectActive, parent)!);
        m_deathCopy = LevelObjects.PrepareCopy(m_effectDead, parent);
        if (m_deathCopy?.GetComponent<EffectDead>() is { } dead) dead.reusable = true;
    }

    protected override void Start()
    {
        // A restarted level must not inherit arrivals from the finish before it, or the first
        // character home would count as the second.
        s_readyFinishCounter = 0;
        m_magnet?.SetActive(false);
        // Puts on the current skin through the event handler; the old skin, passed as 0, is not
        // read there.
        OnChangeSkin(0, MainModel.currentSkin);
        if (m_skeletonAnimation != null)
        {
            m_skeletonAnimation.AnimationState.Complete += OnAnimationComplete;
            m_completeHandlerAdded = true;
        }
        var other = OtherCharacter();
        // Turns the character to face the other: at X = -1 with the other at X = 3 the direction
        // is 1. It also leaves the Idle state, without which the Idle call below would return
        // early and start no animation.
        if (other != null) Move(other.Transform.Position.X > Transform.Position.X ? 1 : -1, "");
        Idle(false);
    }

    protected override void OnDestroy()
    {
        GameController.finishEvent -= OnFinish;
        GameController.finishLevelEvent -= OnFinishLevel;
        GameController.loadSavePointEvent -= OnLoadSavePoint;
        GameController.ballHurtEvent -= OnBallHurt;
        GameController.activeMagnetEvent -= OnActiveMagnet;
        MainController.changeSkinEvent -= OnChangeSkin;
        InputController.switchAction -= OnSwitch;
        if (m_controller != null)
        {
            m_controller.jumpEvent -= Jump;
            m_controller.groundEvent -= OnGround;
            m_controller.moveEvent -= OnMove;
            m_controller.stopMoveEvent -= OnStopMove;
            m_controller.fallEvent -= OnFall;
        }
        if (m_completeHandlerAdded && m_skeletonAnimation != null) m_skeletonAnimation.AnimationState.Complete -= OnAnimationComplete;
        // A finish walk or door tween may still be running, and would go on moving a destroyed
        // transform.
        Transform.KillTweens();
    }

    /// <summary>
    /// Gives the first Player in the scene that is not this one, or null when it is alone or
    /// outside a scene.
    /// </summary>
    Player? OtherCharacter()
    {
        if (SceneObject.Scene == null) return null;
        foreach (var p in SceneObject.Scene.FindAll<Player>())
            if (p != this) return p;
        return null;
    }

    // ---- operations other objects call --------------------------------------------------------

    /// <summary>The body shape the movement controller moves.</summary>
    public Shape? GetCollider() => m_controller?.GetColidder();

    /// <summary>Back under the parent the character was created under, upright, with its controls unlocked.</summary>
    public void Reset()
    {
        var home = parent is { IsDestroyed: false } ? parent.Transform : null;
        // Under its own parent already, nothing is touched: scale, rotation and a movement lock
        // stay as they are. When the stored parent is destroyed, home is null and the character
        // goes to the top level.
        if (Transform.Parent == home) return;
        Transform.SetParent(home, true);
        Transform.LocalScale = Vector2.One;
        Transform.LocalRotation = 0f;
        m_controller?.UnLock();
    }

    public void LockMove() => m_controller?.LockMove();

    /// <summary>Waves at the home door; the state is not changed.</summary>
    public void PlayWave() => Play(Named(GameConstant.PLAYER_ANIMATION_DOOR, GameConstant.PLAYER_ANIMATION_DOOR + MAGNET_SUFFIX), true);

    // ---- states -----------------------------------------------------------------------------

    public void Idle(bool fromHurt)
    {
        if (m_animState == AnimState.Idle) return;
        // Without this, letting go of a direction or landing would cut the hurt animation short.
        if (m_animState == AnimState.Hurt && !fromHurt) return;
        m_animState = AnimState.Idle;
        Play(Named(GameConstant.PLAYER_ANIMATION_IDLE_IN_GAME, GameConstant.PLAYER_ANIMATION_IDLE_IN_GAME + MAGNET_SUFFIX), true);
    }

    public void Jump()
    {
        if (m_bodyState == BodyState.Air || m_animState is AnimState.Hurt or AnimState.OpenDoor) return;
        SoundManager.PlaySound(GameConstant.AUDIO_BALL_JUMP);
        Play(Named(GameConstant.PLAYER_ANIMATION_JUMP_UP, GameConstant.PLAYER_ANIMATION_JUMP_UP + MAGNET_SUFFIX), false);
        m_animState = AnimState.Jump;
        // Set here rather than left to the controller's report, so a second jump event is refused
        // at once, Fall(false) gets through, and the next grounded report counts as a landing.
        m_bodyState = BodyState.Air;
    }

    public void Move(int direction, string tag)
    {
        if (m_animState is AnimState.Hurt or AnimState.OpenDoor) return;
        // The direction, 1 or -1, becomes the horizontal scale and mirrors the skeleton. This
        // comes before the state check, so the character also turns in mid-air.
        if (m_skeletonAnimation != null) m_skeletonAnimation.Skeleton.ScaleX = direction;
        var wanted = tag == "" ? AnimState.Move : AnimState.MovePush;
        // A repeated move event would otherwise restart the animation each time, and one in the
        // air would replace the jump or fall with walking.
        if (m_animState == wanted || m_animState == AnimState.Fall || m_bodyState != BodyState.Ground) return;
        m_animState = wanted;
        // The push animation needs a box: either the tag is the box, or the character stands on a
        // box and the tag is ground. Other non-empty tags enter MovePush but play the plain move;
        // an empty tag gives Move.
        bool push = tag == GameConstant.TAG_OBJECT_BOX || (m_groundTag == GameConstant.TAG_OBJECT_BOX && tag == GameConstant.TAG_GROUND);
        Play(push
            ? Named(GameConstant.PLAYER_ANIMATION_MOVE_PUSH, GameConstant.PLAYER_ANIMATION_MOVE_PUSH + MAGNET_SUFFIX)
            : Named(GameConstant.PLAYER_ANIMATION_MOVE, GameConstant.PLAYER_ANIMATION_MOVE + MAGNET_SUFFIX), true);
    }

    /// <summary>
    /// force skips the check for being in the air, but not the one for Hurt and OpenDoor.
    /// </summary>
    public void Fall(bool force)
    {
        if (m_bodyState != BodyState.Air && !force) return;
        if (m_animState is AnimState.Fall or AnimState.Hurt or AnimState.OpenDoor) return;
        m_animState = AnimState.Fall;
        Play(Named(GameConstant.PLAYER_ANIMATION_AIR_ON, GameConstant.PLAYER_ANIMATION_AIR_ON + MAGNET_SUFFIX), true);
    }

    void OnMove(int direction, string tag, SceneObject _) => Move(direction, tag);

    void OnFall() => Fall(false);

    void OnStopMove()
    {
        // In the air the jump or fall animation plays on. OpenDoor is checked here because
        // Idle(false) holds back only for Hurt.
        if (m_bodyState == BodyState.Ground && m_animState != AnimState.OpenDoor) Idle(false);
    }

    void OnGround(bool grounded, string tag)
    {
        m_groundTag = tag;
        if (!grounded)
        {
            m_bodyState = BodyState.Air;
            return;
        }
        // Grounded reports while already standing stop here, so they do not throw a walking
        // character back to Idle. Only a real landing does, and that frees Move from the Fall
        // state.
        if (m_bodyState != BodyState.Air) return;
        m_bodyState = BodyState.Ground;
        if (m_animState is not (AnimState.Hurt or AnimState.OpenDoor)) Idle(false);
    }

    // Both names are constants, so picking one allocates nothing.
    string Named(string plain, string magnet) => m_magnetOn ? magnet : plain;

    void Play(string animation, bool loop) => m_skeletonAnimation?.AnimationState.SetAnimation(animation, loop);

    /// <summary>
    /// Goes by the name of the animation that ended; names not matched here, such as idle or jump,
    /// change nothing.
    /// </summary>
    void OnAnimationComplete(TrackEntry entry)
    {
        var name = entry.Name;
        if (name == GameConstant.PLAYER_ANIMATION_HURT)
        {
            // Closes the UnFreezeX made when the hurt began, then lets the character out of Hurt.
            m_controller?.FreezeX();
            Idle(true);
        }
        else if (name == GameConstant.PLAYER_ANIMATION_OPEN_DOOR)
        {
            m_controller?.UnLock();
            Idle(false);
        }
        else if (name == GameConstant.PLAYER_ANIMATION_FINISH)
        {
            GameController.CompleteLevel();
        }
        else if (m_animsWin.Contains(name))
        {
            // The win animation is followed by the door animation, and the tween to the finish
            // point lasts exactly as long, so the character arrives as the animation ends. That
            // end comes back to this handler and completes the level. Older tweens are killed
            // first, as two would fight over the position.
            var door = Play(GameConstant.PLAYER_ANIMATION_FINISH);
            float seconds = door?.Animation.Duration ?? 0f;
            Transform.KillTweens();
            Transform.TweenPosition(new Vector2(m_finishPoint.X, m_finishPoint.Y), seconds).SetEase(Ease.InExpo);
        }
    }

    /// <summary>
    /// Plays once and returns the track entry, whose duration times the move into the door.
    /// </summary>
    TrackEntry? Play(string animation) => m_skeletonAnimation?.AnimationState.SetAnimation(animation, false);

    // ---- switching, skins, magnet -------------------------------------------------------------

    void OnSwitch(PlayerType type)
    {
        // Both characters receive the switch, so the one taking over turns its listener on while
        // the other turns its own off.
        bool mine = type == playerType;
        if (m_listener != null) m_listener.Enabled = mine;
        m_active?.SetActive(mine);
        if (mine) ShowActivationFlash();
    }

    void ShowActivationFlash()
    {
        if (m_effectActive == null) return;
        SceneObject? flash = null;
        // Flashes destroyed while waiting are dropped here. If none is left, null goes into
        // TakePrepared below.
        while (m_idleFlashes.TryPop(out var idle))
            if (!idle.IsDestroyed) { flash = idle; break; }
        flash = LevelObjects.TakePrepared(ref flash, m_effectActive, Transform.Parent)!;
        flash.Transform.Position = m_effectActive.Transform.Position;
        flash.Transform.Rotation = 0f;
        flash.SetActive(true);
        LevelObjects.RestartEmitters(flash);
        m_shownFlashes.Add((flash, Time.TimeAsDouble + FLASH_SECONDS));
    }

    protected override void Update()
    {
        double now = Time.TimeAsDouble;
        // Runs backwards so that RemoveAt does not shift an entry past the index unseen.
        for (int i = m_shownFlashes.Count - 1; i >= 0; i--)
        {
            var (flash, until) = m_shownFlashes[i];
            // The small tolerance absorbs rounding: a flash shown at 10 s is due at 12 s, and a
            // clock reading a hair under 12 still counts instead of costing another frame.
            if (now < until - 1e-9) continue;
            m_shownFlashes.RemoveAt(i);
            if (flash.IsDestroyed) continue;
            flash.SetActive(false);
            m_idleFlashes.Push(flash);
        }
    }

    void OnChangeSkin(int oldSkin, int skin)
    {
        // With no skin config, no skeleton or no name for this colour, the skin worn now stays.
        if (MainModel.skinConfig == null || m_skeletonAnimation == null) return;
        var info = MainModel.skinConfig.GetSkin(skin);
        var name = playerType == PlayerType.Red ? info.red : info.blue;
        if (string.IsNullOrEmpty(name)) return;
        m_skeletonAnimation.SetSkin(name);
        Log.Info($"{playerType} wears the skin \"{name}\"");
    }

    void OnActiveMagnet()
    {
        // Animations started from now on use their magnet variant; the one playing is not swapped.
        m_magnet?.SetActive(true);
        m_magnetOn = true;
    }

    // ---- hurt, death, revive ------------------------------------------------------------------

    void OnBallHurt(bool dead)
    {
        // Both characters hear the event although health is shared; without this check the idle
        // one would be hurt and die as well.
        if (!isActive) return;
        Play(GameConstant.PLAYER_ANIMATION_HURT);
        m_animState = AnimState.Hurt;
        m_controller?.UnFreezeX();
        if (!dead)
        {
            SoundManager.PlaySound3D(GameConstant.AUDIO_BALL_HURT, SOUND_DISTANCE, false, Transform.Position);
            return;
        }
        m_active?.SetActive(false);
        m_magnet?.SetActive(false);
        SoundManager.PlaySound3D(GameConstant.AUDIO_OBJECT_BALL_DEAD, SOUND_DISTANCE, false, Transform.Position);
        m_controller?.Stop(false);
        if (m_effectDead != null && LevelObjects.TakePrepared(ref m_deathCopy, m_effectDead, Transform.Parent) is { } effect)
        {
            // Copies the local position, which puts the effect on the character as long as both
            // are under the same parent.
            effect.Transform.LocalPosition = Transform.LocalPosition;
            var dying = effect.GetComponent<EffectDead>();
            if (dying != null)
            {
                // Set before Replay, since the restart depends on this callback when the effect
                // has an EffectDead.
                dying.onComplete = OnDead;
                // Kept for the next death in this level; a revive brings the character back without a reload.
                dying.reusable = true;
                m_deathCopy = effect;
            }
            effect.SetActive(true);
            dying?.Replay();
            if (dying == null)
            {
                Log.Error($"{SceneObject.Path}: the death effect \"{m_effectDead.Name}\" has no EffectDead; the level restarts without it");
                OnDead();
            }
        }
        else OnDead();
        ShowSkeleton(false);
    }

    /// <summary>
    /// Reached from the death effect's completion, or directly when there is no usable effect. Play
    /// stops now and the restart follows RESTART_DELAY later.
    /// </summary>
    void OnDead()
    {
        GameController.StopPlayer(false);
        m_restart.Start(this);
    }

    void RestartIfActive()
    {
        // Checked again when the delay ends, as the character may no longer be the active one by
        // then.
        if (isActive) GameController.RestartLevel();
    }

    void OnLoadSavePoint(PlayerType type, Vector2 point)
    {
        if (type != playerType) return;
        // Arrivals from a finish under way before the revive no longer count.
        s_readyFinishCounter = 0;
        Transform.Position = point;
        ShowSkeleton(true);
        if (isActive) m_active?.SetActive(true);
        // Does nothing while the state is Hurt; then the end of the hurt animation brings Idle
        // instead.
        Idle(false);
        m_resume.Start(this);
    }

    // Hidden by transparency, not by disabling: the skeleton keeps playing, so "hit" still completes.
    void ShowSkeleton(bool shown)
    {
        if (m_skeletonAnimation == null) return;
        var skeleton = m_skeletonAnimation.Skeleton;
        skeleton.Color = skeleton.Color.WithAlpha(shown ? 1f : 0f);
    }

    // ---- finish -----------------------------------------------------------------------------

    void OnFinish(Vector2 point, PlayerType type)
    {
        if (type == playerType) m_finishPoint = new Vector3(point.X, point.Y, 0f);
    }

    void OnFinishLevel()
    {
        SoundManager.PlaySound3D(GameConstant.AUDIO_BALL_COMPLETE, SOUND_DISTANCE, false, Transform.Position);
        StartSequence(FinishWalk());
    }

    /// <summary>
    /// Runs once per character: wait to land, walk level to the finish X, report arrival, then wait
    /// for the other and play the win animation.
    /// </summary>
    IEnumerator FinishWalk()
    {
        // The hub halts both bodies right after this starts; one halted in mid-air never lands, so it counts as standing.
        while (m_bodyState == BodyState.Air && !(m_controller?.IsStopped ?? true)) yield return null;

        var start = Transform.Position;
        Move(m_finishPoint.X > start.X ? 1 : -1, "");
        // Only X is covered here and the height is kept; the door tween does the rest. A distance
        // of 3 takes 0.75 s, and 0 skips the tween.
        float distance = MathF.Abs(m_finishPoint.X - start.X);
        if (distance > 0f)
        {
            var walk = Transform.TweenPosition(new Vector2(m_finishPoint.X, start.Y), distance * SECONDS_PER_UNIT_WALK).SetEase(Ease.Linear);
            yield return walk.WaitForCompletion();
        }

        m_active?.SetActive(false);
        // Comes after the walk, so the Move above can still set the walking animation while the
        // tween carries the character.
        m_controller?.Stop(false);
        s_readyFinishCounter++;
        // The second to arrive names the next frame as the start, so both begin on the same frame whichever
        // of the two waits is looked at first.
        if (s_readyFinishCounter == 2) s_winStartFrame = Time.FrameCount + 1;
        while (s_readyFinishCounter < 2 || Time.FrameCount < s_winStartFrame) yield return null;
        // The index was drawn from the list of whichever character woke last. Each has its own
        // list from level data, so it is clamped in case this one is shorter.
        if (m_animsWin.Count > 0) Play(m_animsWin[Math.Clamp(s_finishAnimIndex, 0, m_animsWin.Count - 1)]);
        else Play(GameConstant.PLAYER_ANIMATION_FINISH);
    }

    // ---- landing dust -----------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision) => OnGroundContact(collision);

    /// <summary>
    /// Leaving the ground raises dust as well, provided the collision still reports contact points.
    /// </summary>
    protected override void OnCollisionExit(Collision collision) => OnGroundContact(collision);

    void OnGroundContact(Collision collision)
    {
        if (m_effectJum == null || !collision.CompareTag(GameConstant.TAG_GROUND)) return;
        var me = Transform.Position;
        // Starts at the centre, with a vertical distance of 0, so any counted contact above or
        // below replaces it.
        var dust = me;
        bool counted = false;
        for (int i = 0; i < collision.ContactCount; i++)
        {
            var p = collision.GetContact(i);
            // Skips contacts more to the side than above or below, such as walls. From a centre at
            // (0, 0), a contact at (0.1, -0.5) counts and one at (0.5, 0.1) does not.
            if (MathF.Abs(p.X - me.X) > MathF.Abs(p.Y - me.Y)) continue;
            counted = true;
            // The contact farthest below (or above) the ball's centre, wherever the level sits around y = 0.
            if (MathF.Abs(dust.Y - me.Y) < MathF.Abs(p.Y - me.Y)) dust = p;
        }
        if (!counted) return;
        var at = new Vector2(dust.X, dust.Y - DUST_DROP);
        while (m_idleDust.TryPop(out var idle))
        {
            if (idle.IsDestroyed) continue;
            idle.Transform.Position = at;
            idle.SceneObject.SetActive(true);
            idle.Replay();
            return;
        }
        // No prepared dust is waiting, so another is made. It joins the stack once played, and the
        // stack grows to what quick landings need.
        var effect = SceneObject.Instantiate(m_effectJum, Transform.Parent);
        effect.Transform.Position = at;
        effect.SetActive(true);
        if (effect.GetComponent<EffectJump>() is { } jump) jump.whenPlayed = m_keepDust ??= KeepDust;
    }

    void KeepDust(EffectJump dust) => m_idleDust.Push(dust);
}

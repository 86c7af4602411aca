using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The overlay that teaches the controls. On the tutorial level it replaces the control layer and leads the
/// player one button at a time; on map levels 1 and 2 it only shows the switch hint once the steered
/// character reaches its home door; later it removes itself.
/// On the desktop the keyboard and a gamepad act alongside its buttons in every run, as they do for the
/// control layer, and only the current step's control does anything.
/// </summary>
// Before the level screen, whose first frame starts the level: the tutorial must already hear it load.
[ExecutionOrder(-100)]
public sealed class Tutorial : Component
{
    public const string TEXT_STEP_0 = "Collect <color=\"red\">Red Key</color> to unlock <color=\"red\">Red Door";
    public const string TEXT_STEP_1 = "Switch to <#00FFFF>Blue Stickman";
    public const string TEXT_STEP_2 = "Jump to collect <#00FFFF>Blue Key</color> to unlock <#00FFFF>Blue Door";
    public const string TEXT_STEP_4 = "Go to <#00FFFF>Blue Home</color> to complete";
    /// <summary>The switch hint when Blue is the one at its door (levels 1 and 2).</summary>
    public const string TEXT_STEP_1_RED = "Switch to <color=\"red\">Red Stickman";

    static readonly (LevelAction Action, string ToDo, bool Hold) HINT_RIGHT = (LevelAction.Right, "roll right", true);
    static readonly (LevelAction Action, string ToDo, bool Hold) HINT_SWITCH = (LevelAction.Switch, "switch", false);
    static readonly (LevelAction Action, string ToDo, bool Hold) HINT_JUMP = (LevelAction.Jump, "jump", false);
    static readonly (LevelAction Action, string ToDo, bool Hold) HINT_LEFT = (LevelAction.Left, "roll left", false);

    static readonly (string Text, (LevelAction Action, string ToDo, bool Hold) Hint)[] STEPS =
    [
        (TEXT_STEP_0, HINT_RIGHT), (TEXT_STEP_1, HINT_SWITCH), (TEXT_STEP_1_RED, HINT_SWITCH), (TEXT_STEP_2, HINT_JUMP), (TEXT_STEP_4, HINT_LEFT),
    ];

    const string ICON_RED = "icon-red";
    const string ICON_BLUE = "icon-blue";

    /// <summary>Mask opacity while the tutorial waits for the player.</summary>
    public const float MASK_ALPHA = 0.5f;

    // Canvas units per unit of a hand offset.
    const float HAND_OFFSET_SCALE = 100f;

    // Seconds the hand stays away after the player did what was asked.
    const float HAND_PAUSE_SECONDS = 1f;


    static readonly Color s_tintRed = new(1f, 0f, 0f, InputController.TINT_ALPHA);
    static readonly Color s_tintBlue = new(0f, 1f, 1f, InputController.TINT_ALPHA);

    [LevelData] UiText? m_text = null;
    [LevelData] UiRect? m_hand = null;
    [LevelData] UiImage? m_mask = null;
    [LevelData] UiButton? m_buttonLeft = null;
    [LevelData] UiButton? m_buttonRight = null;
    [LevelData] UiButton? m_buttonJump = null;
    [LevelData] UiButton? m_buttonSwitch = null;
    [LevelData] UiButton? m_buttonZoom = null;
    [LevelData] InputController? m_inputController = null;

    int m_step;
    bool m_leftEnter, m_rightEnter, m_jumpEnter;
    PlayerType m_playerType;
    int m_mapLevel;
    bool m_subscribed;
    bool m_areaSubscribed;
    bool m_ready;
    bool m_returnControls;
    int m_switchKeyFrame = -1;
    DelayedCall m_handLater = null!;
    string? m_stepText;
    (LevelAction Action, string ToDo, bool Hold)? m_hint;
    bool m_hintForPad;
    // Each step's text with its hint line, by the key (or button) it names: composed at load, not at the step.
    readonly Dictionary<(string Text, string? Key), string> m_texts = new();
    SceneObject? m_iconRed;
    SceneObject? m_iconBlue;
    // Made with the tutorial: it goes in the middle of a level, and taking its handlers off must make no delegates.
    readonly Action<UiSelectable> m_onLeftEnter, m_onLeftExit, m_onRightEnter, m_onRightExit, m_onJumpEnter, m_onJumpExit;
    readonly Action m_onSwitch, m_onLevelLoaded, m_onPlayReady;
    readonly Action<bool, PlayerType> m_onReadyFinish, m_onArea;

    public Tutorial()
    {
        m_onLeftEnter = OnLeftEnter;
        m_onLeftExit = OnLeftExit;
        m_onRightEnter = OnRightEnter;
        m_onRightExit = OnRightExit;
        m_onJumpEnter = OnJumpEnter;
        m_onJumpExit = OnJumpExit;
        m_onSwitch = SwitchOnclick;
        m_onLevelLoaded = OnLevelLoaded;
        m_onPlayReady = OnPlayReady;
        m_onReadyFinish = OnReadyFinish;
        m_onArea = OnArea;
    }

    public int Step => m_step;
    public PlayerType PlayerType => m_playerType;
    public UiButton? ButtonLeft => m_buttonLeft;
    public UiButton? ButtonRight => m_buttonRight;
    public UiButton? ButtonJump => m_buttonJump;
    public UiButton? ButtonSwitch => m_buttonSwitch;
    public UiButton? ButtonZoom => m_buttonZoom;
    public UiRect? Hand => m_hand;
    public UiImage? Mask => m_mask;
    public UiText? Text => m_text;

    protected override void Awake()
    {
        m_handLater = DelayedCall.Seconds(HAND_PAUSE_SECONDS, ShowHand);
        Icon(ref m_iconRed, ICON_RED);
        Icon(ref m_iconBlue, ICON_BLUE);
        if (m_buttonLeft != null)
        {
            m_buttonLeft.PointerEnter += m_onLeftEnter;
            m_buttonLeft.PointerExit += m_onLeftExit;
        }
        if (m_buttonRight != null)
        {
            m_buttonRight.PointerEnter += m_onRightEnter;
            m_buttonRight.PointerExit += m_onRightExit;
        }
        if (m_buttonJump != null)
        {
            m_buttonJump.PointerEnter += m_onJumpEnter;
            m_buttonJump.PointerExit += m_onJumpExit;
        }
        if (m_buttonSwitch != null) m_buttonSwitch.Clicked += m_onSwitch;
        if (m_text == null || m_hand == null || m_mask == null || m_buttonLeft == null || m_buttonRight == null
            || m_buttonJump == null || m_buttonSwitch == null || m_inputController == null)
            Log.Warn($"the tutorial \"{SceneObject.Path}\" is missing some of its parts (text, hand, mask, buttons, control layer); those parts do nothing");
    }

    protected override void Start()
    {
        m_mapLevel = CurrentMapLevel();
        if (m_mapLevel > 2)
        {
            Destroy(SceneObject);
            return;
        }
        GameController.levelLoadedEvent += m_onLevelLoaded;
        GameController.readyEvent += m_onPlayReady;
        ObjectHome.readyFinishEvent += m_onReadyFinish;
        m_subscribed = true;
        m_step = 0;
        m_playerType = PlayerType.Blue;
        foreach (var (text, hint) in STEPS)
        {
            StepText(text, hint, KeyHints.NameOf(hint.Action, false));
            StepText(text, hint, KeyHints.NameOf(hint.Action, true));
        }
        SwitchPlayer();
        if (m_mapLevel > 0) SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (m_buttonLeft != null)
        {
            m_buttonLeft.PointerEnter -= m_onLeftEnter;
            m_buttonLeft.PointerExit -= m_onLeftExit;
        }
        if (m_buttonRight != null)
        {
            m_buttonRight.PointerEnter -= m_onRightEnter;
            m_buttonRight.PointerExit -= m_onRightExit;
        }
        if (m_buttonJump != null)
        {
            m_buttonJump.PointerEnter -= m_onJumpEnter;
            m_buttonJump.PointerExit -= m_onJumpExit;
        }
        if (m_buttonSwitch != null) m_buttonSwitch.Clicked -= m_onSwitch;
        if (m_subscribed)
        {
            m_subscribed = false;
            GameController.levelLoadedEvent -= m_onLevelLoaded;
            GameController.readyEvent -= m_onPlayReady;
            ObjectHome.readyFinishEvent -= m_onReadyFinish;
        }
        if (m_areaSubscribed)
        {
            m_areaSubscribed = false;
            ObjectHome.areaEvent -= m_onArea;
        }
        m_handLater.Cancel();
    }

    // The level manager has not chosen the level yet on the first frame, so ask it what it will play.
    int CurrentMapLevel()
    {
        var manager = SceneObject.Scene?.FindFirst<LevelManager>(true);
        if (manager == null) return MainModel.mapLevel;
        return manager.LoadFromCache ? MainModel.GetMapLevel() : manager.LevelStart;
    }

    void OnLevelLoaded()
    {
        // The level is placed by now, so this is the map level actually played.
        m_mapLevel = MainModel.mapLevel;
        if (m_mapLevel > 2)
        {
            Destroy(SceneObject);
            return;
        }
        if (!m_areaSubscribed)
        {
            ObjectHome.areaEvent += m_onArea;
            m_areaSubscribed = true;
        }
        if (m_mapLevel > 0) SceneObject.SetActive(false);
        else DoStep();
    }

    // Nothing moves before the opening has finished, as with the control layer.
    void OnPlayReady() => m_ready = true;

    // ---- buttons --------------------------------------------------------------------------------

    public void OnLeftPointerEnter()
    {
        m_leftEnter = true;
        m_rightEnter = false;
    }

    public void OnRightPointerEnter()
    {
        m_rightEnter = true;
        m_leftEnter = false;
    }

    public void OnJumpPointerEnter() => m_jumpEnter = true;
    public void OnLeftPointerExit() => m_leftEnter = false;
    public void OnRightPointerExit() => m_rightEnter = false;
    public void OnJumpPointerExit() => m_jumpEnter = false;

    void OnLeftEnter(UiSelectable _) => OnLeftPointerEnter();
    void OnLeftExit(UiSelectable _) => OnLeftPointerExit();
    void OnRightEnter(UiSelectable _) => OnRightPointerEnter();
    void OnRightExit(UiSelectable _) => OnRightPointerExit();
    void OnJumpEnter(UiSelectable _) => OnJumpPointerEnter();
    void OnJumpExit(UiSelectable _) => OnJumpPointerExit();

    /// <summary>The switch button; acts only at the step that asks for it.</summary>
    public void SwitchOnclick()
    {
        if (m_step != 1) return;
        SwitchPlayer();
        InputController.RaiseSwitch(m_playerType);
        if (m_mapLevel <= 0)
        {
            m_hand?.SceneObject.SetActive(false);
            SetMaskAlpha(0);
            m_step = 2;
            m_handLater.Cancel();
            m_handLater.Start(this);
            return;
        }
        m_inputController?.SwitchPlayer();
        m_step = -1;
        // The controls come back after this frame's updates, so the same press cannot switch them back.
        m_returnControls = true;
    }

    protected override void LateUpdate()
    {
        if (m_stepText != null && KeyHints.GamepadInUse != m_hintForPad) ShowText();
        if (!m_returnControls) return;
        m_returnControls = false;
        m_inputController?.SceneObject.SetActive(true);
        Destroy(SceneObject);
    }

    // Looked up once: a search by path allocates.
    SceneObject? Icon(ref SceneObject? kept, string path)
    {
        if (kept is not { IsDestroyed: false }) kept = m_buttonSwitch?.SceneObject.Find(path);
        return kept;
    }

    /// <summary>Flips the driven character and shows its colour on the tutorial's buttons.</summary>
    public void SwitchPlayer()
    {
        var iconRed = Icon(ref m_iconRed, ICON_RED);
        var iconBlue = Icon(ref m_iconBlue, ICON_BLUE);
        iconRed?.SetActive(false);
        iconBlue?.SetActive(false);
        Color tint;
        if (m_playerType == PlayerType.Blue)
        {
            iconRed?.SetActive(true);
            m_playerType = PlayerType.Red;
            tint = s_tintRed;
        }
        else
        {
            iconBlue?.SetActive(true);
            m_playerType = PlayerType.Blue;
            tint = s_tintBlue;
        }
        if (m_buttonLeft == null) return;
        var colors = m_buttonLeft.colors;
        colors.normalColor = tint;
        colors.selectedColor = tint;
        foreach (var button in (ReadOnlySpan<UiButton?>)[m_buttonLeft, m_buttonRight, m_buttonJump, m_buttonSwitch])
            if (button != null) button.colors = colors;
    }

    // ---- steps ----------------------------------------------------------------------------------

    void DoStep()
    {
        foreach (var button in (ReadOnlySpan<UiButton?>)[m_buttonLeft, m_buttonRight, m_buttonJump, m_buttonSwitch, m_buttonZoom])
            button?.SceneObject.SetActive(false);
        SetMaskAlpha(MASK_ALPHA);
        switch (m_step)
        {
            case 0: ShowStep(TEXT_STEP_0, m_buttonRight, new Vector2(1.6f, 1.7f), null, HINT_RIGHT); break;
            // The hint names the one the switch goes to: on levels 1 and 2 that may be Red.
            case 1: ShowStep(m_playerType == PlayerType.Red ? TEXT_STEP_1 : TEXT_STEP_1_RED, m_buttonSwitch, new Vector2(-0.9f, 0.9f), 235f, HINT_SWITCH); break;
            case 2: ShowStep(TEXT_STEP_2, m_buttonJump, new Vector2(-2f, 2f), null, HINT_JUMP); break;
            case 3:
                m_buttonZoom?.SceneObject.SetActive(false);
                m_step = 4;
                DoStep();
                break;
            case 4: ShowStep(TEXT_STEP_4, m_buttonLeft, new Vector2(1.6f, 1.7f), 135f, HINT_LEFT); break;
            case 5:
                SetMaskAlpha(0);
                m_hand?.SceneObject.SetActive(false);
                break;
        }
    }

    void ShowStep(string text, UiButton? button, Vector2 handOffset, float? handRotation, (LevelAction Action, string ToDo, bool Hold) hint)
    {
        m_stepText = text;
        m_hint = hint;
        ShowText();
        button?.SceneObject.SetActive(true);
        if (m_hand == null) return;
        if (handRotation is { } rotation) m_hand.Transform.LocalRotation = rotation;
        if (button?.GetComponent<UiRect>() is { } target)
        {
            m_hand.anchorMin = target.anchorMin;
            m_hand.anchorMax = target.anchorMax;
            m_hand.anchoredPosition = target.anchoredPosition + handOffset * HAND_OFFSET_SCALE;
        }
    }

    // The instruction, and under it the key (or gamepad button) that does it.
    void ShowText()
    {
        m_hintForPad = KeyHints.GamepadInUse;
        if (m_text == null || m_stepText == null) return;
        m_text.text = m_hint is { } h ? StepText(m_stepText, h, KeyHints.NameOf(h.Action)) : m_stepText;
    }

    string StepText(string text, (LevelAction Action, string ToDo, bool Hold) hint, string? key)
    {
        if (!m_texts.TryGetValue((text, key), out var shown))
        {
            shown = KeyHints.WithHint(text, KeyHints.HintFor(key, hint.ToDo, hint.Hold));
            m_texts[(text, key)] = shown;
        }
        return shown;
    }

    void ShowHand()
    {
        m_hand?.SceneObject.SetActive(true);
        DoStep();
    }

    void OnArea(bool status, PlayerType type)
    {
        // Later levels only wait for a door; a home area reached there must not move the steps.
        if (!status || m_mapLevel > 0) return;
        if (type == PlayerType.Red) m_step = 1;
        else if (type == PlayerType.Blue) m_step = 5;
        else return;
        // A home reached while the hand is away must not be undone when it comes back.
        m_handLater.Cancel();
        m_hand?.SceneObject.SetActive(m_step != 5);
        DoStep();
    }

    void OnReadyFinish(bool ready, PlayerType type)
    {
        if (m_mapLevel <= 0 || IsDestroyed) return;
        if (m_inputController == null || type != m_inputController.GetPlayerType())
        {
            Destroy(SceneObject);
            return;
        }
        // Drive the same character as the control layer, so the switch goes to the other one.
        if (m_playerType != type) SwitchPlayer();
        m_inputController.SceneObject.SetActive(false);
        SceneObject.SetActive(true);
        m_step = 1;
        DoStep();
    }

    void SetMaskAlpha(float alpha)
    {
        if (m_mask == null) return;
        m_mask.color = m_mask.color.WithAlpha(alpha);
    }

    // ---- each physics step ------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (!m_ready) return;
        var input = Runtime.Input;
        bool touching = input.AnyPointerDown;
        var keys = DeviceControls.Read(input);
        bool left = (touching && m_leftEnter) || keys.Left;
        bool right = (touching && m_rightEnter) || keys.Right;
        bool jump = (touching && m_jumpEnter) || keys.Jump;

        bool moving = false;
        if (left && m_step == 4)
        {
            SetMaskAlpha(0);
            InputController.RaiseLeft(m_playerType);
            moving = true;
        }
        else if (right && m_step == 0)
        {
            SetMaskAlpha(0);
            InputController.RaiseRight(m_playerType);
            moving = true;
        }
        if (jump && m_step == 2)
        {
            SetMaskAlpha(0);
            InputController.RaiseJump(true, m_playerType);
            AfterJump();
        }
        else InputController.RaiseJump(false, m_playerType);
        if (!moving) InputController.RaiseReleaseMove(m_playerType);
        ReadSwitchKeys(input);
    }

    protected override void Update()
    {
        if (m_ready && Time.TimeScale > 0) ReadSwitchKeys(Runtime.Input);
    }

    void ReadSwitchKeys(InputSystem input)
    {
        // A press is seen by every physics step of its frame; it acts once.
        if (input.FrameCount == m_switchKeyFrame) return;
        bool pressed = DeviceControls.SwitchKeyPressed(input) || DeviceControls.SwitchButtonPressed(input);
        if (!pressed) return;
        m_switchKeyFrame = input.FrameCount;
        SwitchOnclick();
    }

    // One press makes one jump: the step moves on at once, so the next step sends the jump as released.
    void AfterJump()
    {
        m_hand?.SceneObject.SetActive(false);
        SetMaskAlpha(0);
        m_step = 3;
        m_handLater.Cancel();
        m_handLater.Start(this);
    }
}

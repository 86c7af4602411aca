using System.Collections;
using Pimo.Engine;
using Pimo.Engine.Input;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The level's control layer. Each physics step it turns the held controls into actions for the active
/// character; every action carries the active character's type and only that character obeys it.
/// The on-screen buttons work by pointer enter and exit, so a finger sliding from left to right turns without
/// lifting; the keyboard and a gamepad act alongside them.
/// </summary>
public partial class InputController : Component
{
    /// <summary>Move left this physics step.</summary>
    public static event Action<PlayerType>? leftAction;

    /// <summary>Move right this physics step.</summary>
    public static event Action<PlayerType>? rightAction;

    /// <summary>The jump control's state this physics step (pressed, character).</summary>
    public static event Action<bool, PlayerType>? jumpAction;

    /// <summary>No direction is held.</summary>
    public static event Action<PlayerType>? releaseMove;

    /// <summary>This type is now the active character.</summary>
    public static event Action<PlayerType>? switchAction;

    static InputController() => Pimo.Engine.StaticReset.Register(static () =>
    {
        leftAction = null;
        rightAction = null;
        jumpAction = null;
        releaseMove = null;
        switchAction = null;
    });

    public static void RaiseLeft(PlayerType type) => leftAction?.Invoke(type);
    public static void RaiseRight(PlayerType type) => rightAction?.Invoke(type);
    public static void RaiseJump(bool pressed, PlayerType type) => jumpAction?.Invoke(pressed, type);
    public static void RaiseReleaseMove(PlayerType type) => releaseMove?.Invoke(type);
    public static void RaiseSwitch(PlayerType type) => switchAction?.Invoke(type);

    public const string ICON_RED = "button_switch/icon-red";
    public const string ICON_BLUE = "button_switch/icon-blue";

    /// <summary>Opacity of the controls in the active character's colour.</summary>
    public const float TINT_ALPHA = 0.471f;

    static readonly Color s_tintRed = new(1f, 0f, 0f, TINT_ALPHA);
    static readonly Color s_tintBlue = new(0f, 1f, 1f, TINT_ALPHA);

    // Frames between the level being placed and the first character taking over.
    const int START_SWITCH_FRAMES = 2;

    // Seconds the zoom takes out to the level's limit and back.
    const float ZOOM_SECONDS = 1f;

    // How far the stick must lean to count as a direction.

    [LevelData] UiButton? m_buttonLeft = null;
    [LevelData] UiButton? m_buttonRight = null;
    [LevelData] UiButton? m_buttonJump = null;
    [LevelData] UiButton? m_buttonZoom = null;
    [LevelData] UiButton? m_buttonSwitch = null;

    /// <summary>Part of the zoom hint: the key that zooms (its own text, apart from the level's guide).</summary>
    [LevelData] UiText? m_textGuide = null;

    /// <summary>The zoom hint.</summary>
    [LevelData] SceneObject? m_zoomGuide = null;

    bool m_stop;
    bool m_leftEnter, m_rightEnter, m_jumpEnter;
    bool m_zoomEnter;
    UiGroup? m_group;
    bool m_pointerPressedInLevel;
    bool m_keyZoom;
    PlayerType m_playerType;
    int m_switchKeyFrame = -1;
    bool m_subscribed;
    SceneObject? m_iconRed;
    SceneObject? m_iconBlue;

    public bool IsZoomHeld => m_zoomEnter || m_keyZoom;

    /// <summary>Whether the switch button is shown: the level's switch lock hides it.</summary>
    public bool IsSwitchShown => m_buttonSwitch != null && m_buttonSwitch.SceneObject.ActiveSelf;

    public UiButton? ButtonLeft => m_buttonLeft;
    public UiButton? ButtonRight => m_buttonRight;
    public UiButton? ButtonJump => m_buttonJump;
    public UiButton? ButtonZoom => m_buttonZoom;
    public UiButton? ButtonSwitch => m_buttonSwitch;

    protected override void Awake()
    {
        GameController.stopPlayerEvent += Stop;
        GameController.resumePlayerEvent += Resume;
        GameController.levelLoadedEvent += OnLevelReady;
        GameController.readyEvent += OnPlayReady;
        GameController.lockSwapPlayerEvent += OnLockSwap;
        GameController.showStoryEvent += OnShowStory;
        GameController.finishStoryEvent += OnFinishStory;
        if (m_buttonLeft != null)
        {
            m_buttonLeft.PointerEnter += OnLeftEnter;
            m_buttonLeft.PointerExit += OnLeftExit;
        }
        if (m_buttonRight != null)
        {
            m_buttonRight.PointerEnter += OnRightEnter;
            m_buttonRight.PointerExit += OnRightExit;
        }
        if (m_buttonJump != null)
        {
            m_buttonJump.PointerEnter += OnJumpEnter;
            m_buttonJump.PointerExit += OnJumpExit;
        }
        if (m_buttonZoom != null)
        {
            m_buttonZoom.PointerDown += OnZoomDown;
            m_buttonZoom.PointerUp += OnZoomUp;
        }
        if (m_buttonSwitch != null) m_buttonSwitch.Clicked += SwitchOnclick;
        m_subscribed = true;

        m_playerType = PlayerType.Blue;
        Icon(ref m_iconRed, ICON_RED);
        Icon(ref m_iconBlue, ICON_BLUE);
        if (m_textGuide != null) m_textGuide.text = "";
        ShowZoomGuide(ZoomGuideWanted());
        WarnMissingControls();
    }

    protected override void Start()
    {
        m_stop = true;
        m_leftEnter = m_rightEnter = m_jumpEnter = false;
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        GameController.stopPlayerEvent -= Stop;
        GameController.resumePlayerEvent -= Resume;
        GameController.levelLoadedEvent -= OnLevelReady;
        GameController.readyEvent -= OnPlayReady;
        GameController.lockSwapPlayerEvent -= OnLockSwap;
        GameController.showStoryEvent -= OnShowStory;
        GameController.finishStoryEvent -= OnFinishStory;
        if (m_buttonLeft != null)
        {
            m_buttonLeft.PointerEnter -= OnLeftEnter;
            m_buttonLeft.PointerExit -= OnLeftExit;
        }
        if (m_buttonRight != null)
        {
            m_buttonRight.PointerEnter -= OnRightEnter;
            m_buttonRight.PointerExit -= OnRightExit;
        }
        if (m_buttonJump != null)
        {
            m_buttonJump.PointerEnter -= OnJumpEnter;
            m_buttonJump.PointerExit -= OnJumpExit;
        }
        if (m_buttonZoom != null)
        {
            m_buttonZoom.PointerDown -= OnZoomDown;
            m_buttonZoom.PointerUp -= OnZoomUp;
        }
        if (m_buttonSwitch != null) m_buttonSwitch.Clicked -= SwitchOnclick;
    }

    void WarnMissingControls()
    {
        if (m_buttonLeft == null || m_buttonRight == null || m_buttonJump == null || m_buttonZoom == null || m_buttonSwitch == null)
            Log.Warn($"the control layer \"{SceneObject.Path}\" is missing some of its buttons (left, right, jump, zoom, switch); those controls do nothing");
    }

    // ---- on-screen buttons --------------------------------------------------------------------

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
    void OnZoomDown(UiSelectable _) => OnZoomPointerDown();
    void OnZoomUp(UiSelectable _) => OnZoomPointerUp();

    /// <summary>Zooms out to the level's limit in a second, for as long as the zoom button is held.</summary>
    public void OnZoomPointerDown()
    {
        GameController.ZoomCamera(MapConfig.maxCameraRatio, ZOOM_SECONDS);
        ShowZoomGuide(false);
        MainModel.pressedZoom = true;
        m_zoomEnter = true;
    }

    public void OnZoomPointerUp()
    {
        // Lifting the last finger may have zoomed back already.
        if (!m_zoomEnter) return;
        GameController.ZoomCamera(-1, ZOOM_SECONDS);
        m_zoomEnter = false;
    }

    /// <summary>The switch button: makes the other character active, unless input is stopped.</summary>
    public void SwitchOnclick()
    {
        if (m_stop) return;
        SwitchPlayer();
        RaiseSwitch(m_playerType);
    }

    /// <summary>Flips the active character and shows its colour on the controls.</summary>
    public void SwitchPlayer()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_SWITCH_CHARACTER);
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
        foreach (var button in (ReadOnlySpan<UiButton?>)[m_buttonLeft, m_buttonRight, m_buttonJump, m_buttonZoom, m_buttonSwitch])
            if (button != null) button.colors = colors;
    }

    // Looked up once: a search by path allocates.
    SceneObject? Icon(ref SceneObject? kept, string path)
    {
        if (kept is not { IsDestroyed: false }) kept = SceneObject.Find(path);
        return kept;
    }

    public PlayerType GetPlayerType() => m_playerType;

    // ---- the hub ------------------------------------------------------------------------------

    public void Stop(bool isFinish) => m_stop = true;

    public void Resume() => m_stop = false;

    public void OnPlayReady() => m_stop = false;

    public void OnLevelReady()
    {
        // The level is chosen by now, so the map level of the hint is the one being played.
        ShowZoomGuide(ZoomGuideWanted());
        StartSequence(StartUp());
    }

    IEnumerator StartUp()
    {
        yield return Wait.Frames(START_SWITCH_FRAMES);
        SwitchPlayer();
        RaiseSwitch(PlayerType.Red);
        // The tutorial level drives the characters itself.
        if (MainModel.mapLevel <= 0) SceneObject.SetActive(false);
    }

    public void OnLockSwap(bool locked) => m_buttonSwitch?.SceneObject.SetActive(!locked);

    public void OnShowStory(StoryInfo[] story)
    {
        RaiseReleaseMove(m_playerType);
        SceneObject.SetActive(false);
    }

    public void OnFinishStory() => SceneObject.SetActive(true);

    static bool ZoomGuideWanted() => !MainModel.pressedZoom && MainModel.mapLevel == 1;

    void ShowZoomGuide(bool shown)
    {
        if (shown && m_textGuide != null) m_textGuide.text = KeyHints.Hint(LevelAction.Zoom, "see the whole level", hold: true);
        m_textGuide?.SceneObject.SetActive(shown);
        m_zoomGuide?.SetActive(shown);
    }

    // ---- each physics step --------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (m_stop) return;
        var input = Runtime.Input;
        bool touching = input.AnyPointerDown;
        if (!touching && m_zoomEnter)
        {
            // The release can be missed (the finger left the button first); lifting the last finger ends the zoom.
            GameController.ZoomCamera(-1, ZOOM_SECONDS);
            m_zoomEnter = false;
        }
        ReadZoomKey(input);

        // The tutorial level steers the characters itself; this layer sends nothing there.
        if (!LevelOk) return;
        var devices = DeviceControls.Read(input);
        bool left = (touching && m_leftEnter) || devices.Left;
        bool right = (touching && m_rightEnter) || devices.Right;
        // Both arrow keys at once cancel out, as no finger can hold both buttons.
        if (left && right && !m_leftEnter && !m_rightEnter) left = right = false;

        if (left) RaiseLeft(m_playerType);
        if (right) RaiseRight(m_playerType);
        RaiseJump((touching && m_jumpEnter) || devices.Jump, m_playerType);
        if (!left && !right) RaiseReleaseMove(m_playerType);
        ReadSwitchKeys(input);
    }

    /// <summary>
    /// The on-screen buttons show: by the settings, and in auto mode while a pointer was used last and has been
    /// pressed in this level (the click on Play in the menu does not bring them over the level).
    /// </summary>
    public static bool TouchButtonsWanted(TouchButtonsMode mode, InputDevice lastDevice, bool pressedInLevel = true) => mode switch
    {
        TouchButtonsMode.Always => true,
        TouchButtonsMode.Never => false,
        _ => lastDevice == InputDevice.Pointer && pressedInLevel,
    };

    /// <summary>The on-screen buttons are drawn and catch the pointer.</summary>
    public bool TouchButtonsShown => m_group == null || m_group.alpha > 0;

    void ShowTouchButtons()
    {
        m_group ??= GetComponent<UiGroup>() ?? SceneObject.AddComponent<UiGroup>();
        var pointers = Runtime.Input.Pointers;
        for (int i = 0; i < pointers.Count; i++) m_pointerPressedInLevel |= pointers[i].WentDown;
        bool shown = TouchButtonsWanted(GameSettings.Current.touchButtons, UiNavigation.LastDevice, m_pointerPressedInLevel);
        // Hidden ones still answer a finger: a touch on the play area brings them back at once anyway.
        m_group.alpha = shown ? 1f : 0f;
    }

    protected override void LateUpdate() => ShowTouchButtons();

    protected override void Update()
    {
        // A frame without a physics step still takes its switch press; stopped time takes none.
        if (m_stop || Time.TimeScale <= 0) return;
        var input = Runtime.Input;
        ReadZoomKey(input);
        if (LevelOk) ReadSwitchKeys(input);
    }

    static bool LevelOk => MainModel.mapLevel > 0;

    void ReadZoomKey(InputSystem input)
    {
        bool held = DeviceControls.ZoomHeld(input);
        if (held == m_keyZoom) return;
        m_keyZoom = held;
        if (held)
        {
            GameController.ZoomCamera(MapConfig.maxCameraRatio, ZOOM_SECONDS);
            ShowZoomGuide(false);
            MainModel.pressedZoom = true;
        }
        else GameController.ZoomCamera(-1, ZOOM_SECONDS);
    }

    void ReadSwitchKeys(InputSystem input)
    {
        // A press is seen by every physics step of its frame; it acts once.
        if (input.FrameCount == m_switchKeyFrame) return;
        bool tab = DeviceControls.SwitchKeyPressed(input) && (IsSwitchShown || PlatformFacts.IsDevelopment);
        bool pad = DeviceControls.SwitchButtonPressed(input) && IsSwitchShown;
        if (!tab && !pad) return;
        m_switchKeyFrame = input.FrameCount;
        SwitchOnclick();
    }
}

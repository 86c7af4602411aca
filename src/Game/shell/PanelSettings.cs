using System.Globalization;
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The settings panel, opened from the home screen and from the pause panel: music and sound volume, full
/// screen, vsync, reduced camera shake, when the touch buttons show, the controls list and quitting the game.
/// Every change applies at once and is saved.
/// </summary>
public sealed class PanelSettings : Component
{
    [LevelData] UiSlider? m_music = null;
    [LevelData] UiSlider? m_sound = null;
    [LevelData] UiText? m_textMusic = null;
    [LevelData] UiText? m_textSound = null;
    [LevelData] UiToggle? m_fullscreen = null;
    [LevelData] UiToggle? m_vsync = null;
    [LevelData] UiToggle? m_reduceShake = null;
    [LevelData] UiToggle? m_antialiasing = null;
    [LevelData] UiText? m_textTouch = null;
    [LevelData] SceneObject? m_panelControls = null;
    [LevelData] SceneObject? m_panelCredits = null;
    /// <summary>"Quit the game?", so a stray Enter on the quit button costs nothing.</summary>
    [LevelData] SceneObject? m_panelQuit = null;
    /// <summary>The main card, put away while the controls or the credits show over it.</summary>
    [LevelData] SceneObject? m_card = null;

    bool m_showing;

    /// <summary>Set by the host: ends the game (the window closes); none in tests.</summary>
    public static Action? QuitGame { get; set; }

    static PanelSettings() => StaticReset.Register(static () => QuitGame = null);

    protected override void Awake()
    {
        if (m_music != null) m_music.ValueChanged += OnMusic;
        if (m_sound != null) m_sound.ValueChanged += OnSound;
        if (m_fullscreen != null) m_fullscreen.ValueChanged += OnFullscreen;
        if (m_vsync != null) m_vsync.ValueChanged += OnVsync;
        if (m_reduceShake != null) m_reduceShake.ValueChanged += OnReduceShake;
        if (m_antialiasing != null) m_antialiasing.ValueChanged += OnAntialiasing;
        GameSettings.Changed += Refresh;
    }

    protected override void OnDestroy()
    {
        if (m_music != null) m_music.ValueChanged -= OnMusic;
        if (m_sound != null) m_sound.ValueChanged -= OnSound;
        if (m_fullscreen != null) m_fullscreen.ValueChanged -= OnFullscreen;
        if (m_vsync != null) m_vsync.ValueChanged -= OnVsync;
        if (m_reduceShake != null) m_reduceShake.ValueChanged -= OnReduceShake;
        if (m_antialiasing != null) m_antialiasing.ValueChanged -= OnAntialiasing;
        GameSettings.Changed -= Refresh;
    }

    protected override void OnEnable()
    {
        m_panelControls?.SetActive(false);
        m_panelCredits?.SetActive(false);
        m_panelQuit?.SetActive(false);
        Refresh();
    }

    protected override void LateUpdate()
    {
        bool covered = (m_panelControls?.ActiveSelf ?? false) || (m_panelCredits?.ActiveSelf ?? false) || (m_panelQuit?.ActiveSelf ?? false);
        if (m_card != null && m_card.ActiveSelf == covered) m_card.SetActive(!covered);
    }

    /// <summary>Shows the panel over whatever is open.</summary>
    public void Show()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        SceneObject.SetActive(true);
        // It opens at once, so it is open as soon as it shows.
        PopupManager.SignalOpen();
    }

    public void CloseOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        bool wasOpen = SceneObject.ActiveSelf;
        SceneObject.SetActive(false);
        if (wasOpen) PopupManager.SignalOverlayClosed();
    }

    public void ControlsOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        m_panelControls?.SetActive(true);
    }

    public void CreditsOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        m_panelCredits?.SetActive(true);
    }

    public void CloseCreditsOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        m_panelCredits?.SetActive(false);
    }

    /// <summary>Steps through auto, always and never.</summary>
    public void TouchButtonsOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        GameSettings.Change(s => s.touchButtons = s.touchButtons switch
        {
            TouchButtonsMode.Auto => TouchButtonsMode.Always,
            TouchButtonsMode.Always => TouchButtonsMode.Never,
            _ => TouchButtonsMode.Auto,
        });
    }

    /// <summary>Asks first; without the question panel it quits at once.</summary>
    public void QuitOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        if (m_panelQuit != null) m_panelQuit.SetActive(true);
        else Quit();
    }

    public void StayOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        m_panelQuit?.SetActive(false);
    }

    public void ConfirmQuitOnclick()
    {
        SoundManager.PlaySound(GameConstant.AUDIO_CLICK);
        Quit();
    }

    static void Quit()
    {
        // Progress is saved by the quit itself (every component hears it).
        if (QuitGame is { } quit) quit();
        else Log.Warn("quit was pressed but this run has no way to end the game");
    }

    void OnMusic(float v) { if (!m_showing) GameSettings.Change(s => s.musicVolume = (int)MathF.Round(v)); }
    void OnSound(float v) { if (!m_showing) GameSettings.Change(s => s.soundVolume = (int)MathF.Round(v)); }
    void OnFullscreen(bool on) { if (!m_showing) GameSettings.Change(s => s.fullscreen = on); }
    void OnVsync(bool on) { if (!m_showing) GameSettings.Change(s => s.vsync = on); }
    void OnReduceShake(bool on) { if (!m_showing) GameSettings.Change(s => s.reduceShake = on); }
    void OnAntialiasing(bool on) { if (!m_showing) GameSettings.Change(s => s.antialiasing = on); }

    void Refresh()
    {
        var s = GameSettings.Current;
        m_showing = true;
        m_music?.SetValueWithoutNotify(s.musicVolume);
        m_sound?.SetValueWithoutNotify(s.soundVolume);
        m_fullscreen?.SetIsOnWithoutNotify(s.fullscreen);
        m_vsync?.SetIsOnWithoutNotify(s.vsync);
        m_reduceShake?.SetIsOnWithoutNotify(s.reduceShake);
        m_antialiasing?.SetIsOnWithoutNotify(s.SmoothEdges);
        m_showing = false;
        if (m_textMusic != null) m_textMusic.text = Percent(s.musicVolume);
        if (m_textSound != null) m_textSound.text = Percent(s.soundVolume);
        if (m_textTouch != null) m_textTouch.text = s.touchButtons.ToString().ToUpperInvariant();
    }

    static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";
}

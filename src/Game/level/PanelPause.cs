using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// The pause panel: game time stands still while it shows (physics, timed sequences and tweens of the level),
/// and runs again when it hides, also when the scene is left while paused. It offers restart, home, skip level,
/// the music, sound and vibration switches, and close.
/// </summary>
public sealed class PanelPause : Component
{
    const string BACKGROUND = "Background";

    [LevelData] UiToggle? m_music = null;
    [LevelData] UiToggle? m_sound = null;
    [LevelData] UiToggle? m_vibration = null;
    [LevelData] PanelSettings? m_panelSettings = null;
    [LevelData] SceneObject? m_buttonSettings = null;

    /// <summary>How far apart the switches of the pause panel stand.</summary>
    const float SWITCH_SPACING = 280f;

    public UiToggle? Music => m_music;
    public UiToggle? Sound => m_sound;
    public UiToggle? Vibration => m_vibration;

    protected override void OnEnable() => Time.TimeScale = 0f;

    protected override void OnDisable() => Time.TimeScale = 1f;

    protected override void Start()
    {
        if (m_music != null) m_music.SetIsOnWithoutNotify(SoundManager.IsMusicOn());
        if (m_sound != null) m_sound.SetIsOnWithoutNotify(SoundManager.IsSoundOn());
        ShowState(m_music);
        ShowState(m_sound);
        ShowState(m_vibration);
        // A desktop has nothing to vibrate.
        if (PlatformFacts.Kind == PlatformKind.Desktop && m_vibration != null && m_vibration.SceneObject.ActiveSelf)
        {
            m_vibration.SceneObject.SetActive(false);
            // The switches close ranks around the gap.
            if (m_buttonSettings != null) m_buttonSettings.Transform.LocalPosition = m_vibration.Transform.LocalPosition;
            foreach (var item in (ReadOnlySpan<Transform?>)[m_music?.Transform, m_sound?.Transform, m_buttonSettings?.Transform])
                if (item != null) item.LocalPosition += new System.Numerics.Vector2(SWITCH_SPACING / 2, 0);
        }
    }

    public void SettingsOnclick()
    {
        if (m_panelSettings != null) m_panelSettings.Show();
        else Log.Warn("the pause panel has no settings panel (m_panelSettings)");
    }

    public void RestartOnclick()
    {
        Click();
        GamePlayScene.ReloadLevel();
    }

    public void HomeOnclick()
    {
        Click();
        GameController.QuitLevel();
    }

    public void CloseOnclick()
    {
        Click();
        SceneObject.SetActive(false);
    }

    public void SkipLevelOnclick()
    {
        Click();
        GamePlayScene.SkipLevel();
    }

    public void MusicOnclick()
    {
        Click();
        if (m_music == null) return;
        SoundManager.MuteMusic(!m_music.IsOn);
        ShowState(m_music);
    }

    public void SoundOnclick()
    {
        Click();
        if (m_sound == null) return;
        SoundManager.MuteSound(!m_sound.IsOn);
        ShowState(m_sound);
    }

    // Nothing is stored: the switch only shows its state.
    public void VibrationOnclick()
    {
        Click();
        ShowState(m_vibration);
    }

    static void Click() => SoundManager.PlaySound(GameConstant.AUDIO_CLICK);

    // "Background" is the switch's off look: clear while on, fully shown while off.
    static void ShowState(UiToggle? toggle)
    {
        if (toggle?.SceneObject.Find(BACKGROUND)?.GetComponent<UiImage>() is not { } background) return;
        background.color = background.color.WithAlpha(toggle.IsOn ? 0f : 1f);
    }
}

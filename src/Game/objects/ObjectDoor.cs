/*
 * The door keeps its closed height in m_starPos and slides its leaf between there and m_distance
 * above it. Each trigger event with its key flips m_state and starts a tween towards the new end,
 * replacing a tween still under way. The collision shape blocks during all movement: Opened
 * disables it after the leaf has arrived, and Close enables it before the leaf sets off. One
 * looping sound, held in m_sound, is shared by both directions and stopped on arrival or
 * destruction.
 */
using System.Numerics;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>A sliding door that toggles open or closed on every trigger of its key.</summary>
public sealed class ObjectDoor : Component
{
    [LevelData] string m_key = "";
    [LevelData] float m_time = 1f;
    [LevelData] float m_distance = 4f;
    [LevelData] bool m_isOpen = false;
    [LevelData] SpriteMaskInteraction m_maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
    [LevelData] Transform? m_door = null;
    [LevelData] BoxShape? m_shape = null;
    [LevelData] ShapeSprite? m_sprite = null;

    Vector2 m_starPos;
    bool m_state;
    SceneObject? m_sound;
    bool m_subscribed;
    Action m_opened = null!;
    Action m_closed = null!;

    /// <summary>
    /// Tells where the door is heading, not where it stands: it turns true as opening begins.
    /// </summary>
    public bool IsOpen => m_state;

    protected override void Awake()
    {
        m_state = m_isOpen;
        m_opened = Opened;
        m_closed = Closed;
        GameController.triggerEvent += OnTrigger;
        m_subscribed = true;
        if (m_door == null) return;
        var local = m_door.LocalPosition;
        // The leaf may be placed open in the level, so the closed height is worked back from it.
        // With m_distance 4, an open leaf at y 6 gives a closed height of 2, and the position set
        // below is 6 again.
        m_starPos = new Vector2(local.X, local.Y - (m_isOpen ? m_distance : 0f));
        if (m_sprite != null) m_sprite.maskInteraction = m_maskInteraction;
        m_door.LocalPosition = new Vector2(local.X, m_starPos.Y + (m_state ? m_distance : 0f));
        if (m_shape != null && m_state) m_shape.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) GameController.triggerEvent -= OnTrigger;
        m_subscribed = false;
        m_door?.KillTweens();
        LevelObjects.StopSound(ref m_sound);
    }

    /// <summary>Level-editing aid: applies the mask setting and puts the leaf where <c>m_isOpen</c> says.</summary>
    public void UpdateState()
    {
        if (m_sprite != null) m_sprite.maskInteraction = m_maskInteraction;
        if (m_door == null) return;
        m_door.LocalPosition = new Vector2(m_door.LocalPosition.X, m_starPos.Y + (m_isOpen ? m_distance : 0f));
    }

    /// <summary>
    /// The event's state is not used: true and false both toggle the door.
    /// </summary>
    void OnTrigger(string key, bool state)
    {
        if (key != m_key || IsDestroyed) return;
        bool wasOpen = m_state;
        m_state = !m_state;
        if (wasOpen) Close();
        else Open();
    }

    void StartSound()
    {
        // A door reversed half-way is still sounding, and the test keeps a second loop from
        // starting over the first.
        if (!LevelObjects.IsPlaying(m_sound))
            m_sound = SoundManager.PlaySound3D(GameConstant.SOUND_DOOR_SWITCH, 10f, true, Transform.Position);
    }

    void Open()
    {
        if (m_door == null) return;
        StartSound();
        m_door.KillTweens();
        // The run takes the full m_time from wherever the leaf is, so a door reversed half-way
        // covers the shorter distance more slowly.
        m_door.TweenLocalPositionY(m_starPos.Y + m_distance, m_time).OnComplete(m_opened);
    }

    void Opened()
    {
        if (m_shape != null) m_shape.Enabled = false;
        LevelObjects.StopSound(ref m_sound);
    }

    void Closed() => LevelObjects.StopSound(ref m_sound);

    void Close()
    {
        if (m_door == null) return;
        StartSound();
        if (m_shape != null) m_shape.Enabled = true;
        m_door.KillTweens();
        m_door.TweenLocalPositionY(m_starPos.Y, m_time).OnComplete(m_closed);
    }
}

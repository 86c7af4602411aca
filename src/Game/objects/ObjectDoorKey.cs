/*
 * Opening takes two steps. A player who stays in the trigger area while holding the key makes the
 * door call ActiveKey once, and the halves move only when GameController raises triggerEvent with
 * that key, whoever sent it. m_trigger records the request and m_stop the opening, which is never
 * undone. As each half arrives, its callback disables its collision shape.
 */
using Pimo.Engine.Physics;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>A door that splits open for good when a key of its name reaches it (or any other sender of that trigger key).</summary>
public sealed class ObjectDoorKey : Component
{
    const float SPLIT = 2.3f;
    const float SPLIT_SECONDS = 0.5f;

    [LevelData] string m_key = "";
    [LevelData] Transform? m_top = null;
    [LevelData] Transform? m_bot = null;
    [LevelData] BoxShape? m_topShape = null;
    [LevelData] BoxShape? m_botShape = null;

    bool m_stop;
    bool m_trigger;
    BoxShape? m_zone;
    SceneObject? m_sound;
    bool m_subscribed;
    Action m_topOpened = null!;
    Action m_botOpened = null!;

    public bool IsOpen => m_stop;
    public bool HasAsked => m_trigger;

    protected override void Start()
    {
        m_stop = m_trigger = false;
        m_topOpened = TopOpened;
        m_botOpened = BotOpened;
        // The first trigger box on the door's own object is taken as the key area, which BotOpened
        // later turns off.
        foreach (var shape in SceneObject.GetComponents<BoxShape>())
            if (shape.isTrigger) { m_zone = shape; break; }
        GameController.triggerEvent += OnOpen;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed) GameController.triggerEvent -= OnOpen;
        m_subscribed = false;
        Transform.KillTweens();
        m_top?.KillTweens();
        m_bot?.KillTweens();
        LevelObjects.StopSound(ref m_sound);
    }

    /// <summary>
    /// Testing on stay rather than on entry also serves a player who gets the key while already
    /// standing in the area.
    /// </summary>
    protected override void OnTriggerStay(Shape other)
    {
        if (m_stop || m_trigger || !LevelObjects.IsPlayer(other) || !MainModel.HasKey(m_key)) return;
        m_trigger = true;
        GameController.ActiveKey(m_key, Transform.Position);
    }

    void OnOpen(string key, bool state)
    {
        if (key != m_key || m_stop || IsDestroyed) return;
        LevelObjects.StopSound(ref m_sound);
        m_sound = SoundManager.PlaySound3D(GameConstant.SOUND_DOOR_SWITCH, 10f, true, Transform.Position);
        m_stop = true;
        // The targets are fixed local heights, 2.3 and -2.3, not offsets from where the halves
        // were placed.
        m_top?.TweenLocalPositionY(SPLIT, SPLIT_SECONDS).OnComplete(m_topOpened);
        m_bot?.TweenLocalPositionY(-SPLIT, SPLIT_SECONDS).OnComplete(m_botOpened);
        // TopOpened is what normally ends the loop; with no top half it would not run, so the
        // sound stops here.
        if (m_top == null) LevelObjects.StopSound(ref m_sound);
    }

    void TopOpened()
    {
        if (m_topShape != null) m_topShape.Enabled = false;
        LevelObjects.StopSound(ref m_sound);
    }

    void BotOpened()
    {
        if (m_botShape != null) m_botShape.Enabled = false;
        if (m_zone != null) m_zone.Enabled = false;
    }
}

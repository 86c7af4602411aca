using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Physics;
using Pimo.Engine.Rendering;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// A key lying in the level; either character picks it up, and its name enters the key list when the pickup
/// effect ends. A key door that asks for the name sends it flying from the key slot to the door.
/// </summary>
public sealed class ObjectKey : Component
{
    /// <summary>The level screen's key counter, where a flying key sets out from.</summary>
    public const string KEY_SLOT = "Keys";

    [LevelData] string m_key = "";
    [LevelData] SceneObject? m_effect = null;

    bool m_stop;
    bool m_active;
    bool m_subscribed;
    // Found and made at load: a pickup or a flight to the door allocates neither a search nor a callback.
    UiRect? m_slot;
    Canvas? m_slotCanvas;
    Action m_pickedUp = null!;
    Action m_arrived = null!;
    Action<string, Vector2>? m_onActive;

    public string Key => m_key;
    public bool IsPickedUp => m_stop;
    public bool IsFlying => m_active;

    protected override void Awake() => LevelObjects.PrepareEffect(m_effect, this);

    protected override void Start()
    {
        m_stop = m_active = false;
        m_pickedUp = PickedUp;
        m_arrived = Arrived;
        FindKeySlot();
        // Kept, so letting go when the key is used up at its door makes no delegate.
        m_onActive = OnActive;
        GameController.keyActiveEvent += m_onActive;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        Transform.KillTweens();
        if (m_subscribed) GameController.keyActiveEvent -= m_onActive;
        m_subscribed = false;
    }

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_stop || m_active || !LevelObjects.IsPlayer(other)) return;
        SoundManager.PlaySound3D(GameConstant.SOUND_COLLECT_ITEM, 5f, false, Transform.Position);
        m_stop = true;
        // Hidden, yet still listening for its door.
        SceneObject.SetActive(false);
        LevelObjects.PlayEffect(m_effect, this, m_pickedUp);
    }

    void PickedUp() => GameController.PickupKey(m_key);

    void FindKeySlot()
    {
        m_slot = null;
        m_slotCanvas = null;
        var scene = Runtime.CurrentOrNull?.Scenes.ActiveScene;
        if (scene == null) return;
        foreach (var rect in scene.FindAll<UiRect>())
        {
            if (rect.Name != KEY_SLOT || rect.GetComponentInParent<Canvas>() is not { } canvas) continue;
            m_slot = rect;
            m_slotCanvas = canvas;
            return;
        }
    }

    /// <summary>The key slot of the level screen in world units, or null without a screen or camera.</summary>
    Vector2? KeySlotPosition()
    {
        if (m_slot is not { IsDestroyed: false } || m_slotCanvas is not { IsDestroyed: false }) FindKeySlot();
        var camera = GameCamera.Main;
        if (camera == null || m_slot == null || m_slotCanvas == null || !m_slot.SceneObject.ActiveInHierarchy) return null;
        return camera.ScreenToWorldPoint(m_slotCanvas.CanvasToScreen(m_slot.CanvasCenter));
    }

    void OnActive(string key, Vector2 position)
    {
        if (key != m_key || m_active || IsDestroyed) return;
        m_active = true;
        GameController.RemoveKey(m_key);
        if (KeySlotPosition() is { } slot)
        {
            Transform.Position = slot;
            Transform.Rotation = 0f;
        }
        SceneObject.SetActive(true);
        Transform.TweenPosition(position, 0.5f).SetEase(Ease.OutQuad).OnComplete(m_arrived);
    }

    void Arrived()
    {
        GameController.DoTrigger(m_key, true);
        Destroy(SceneObject);
    }
}

/// <summary>A treasure key: one more for the treasure chest.</summary>
public sealed class ObjectKeySpecial : Component
{
    [LevelData] SceneObject? m_effect = null;

    bool m_stop;

    protected override void Awake() => LevelObjects.PrepareEffect(m_effect, this);

    protected override void Start() => m_stop = false;

    protected override void OnTriggerEnter(Shape other)
    {
        if (m_stop || !LevelObjects.IsPlayer(other)) return;
        SoundManager.PlaySound(GameConstant.SOUND_COLLECT_ITEM);
        m_stop = true;
        LevelObjects.PlayEffect(m_effect, this);
        GameController.UpdateKeyTreasure(1);
        Destroy(SceneObject);
    }

    protected override void OnDestroy() => Transform.KillTweens();
}

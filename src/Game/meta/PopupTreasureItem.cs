/*
 * Runs one chest from closed to opened. Init looks up the child objects, resets the chest and
 * starts the idle loop; PopupTreasure then calls Open or OpenSkin once a gift is drawn. Opening
 * plays the cover's open animation, and its completion event hides the cover and shows the gift
 * through Reveal. IsOpen is the shared flag that keeps a late idle start from replacing the
 * opening animation.
 */
using System.Collections;
using System.Globalization;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>One chest of the treasure popup: closed and idling, then opened on the gift the popup drew.</summary>
public sealed class PopupTreasureItem : Component
{
    public const string ANIMATION_IDLE = "idle";
    public const string ANIMATION_OPEN = "open";

    [RuntimeState] internal SkeletonGraphic? m_cover;
    [RuntimeState] internal SceneObject? m_gift;
    [RuntimeState] internal UiImage? m_giftIcon;
    [RuntimeState] internal UiText? m_text;
    [RuntimeState] internal SkinPreview? m_skin;

    AnimationState? m_listened;
    SequenceHandle? m_idle;

    /// <summary>True once the chest has been opened in this showing of the popup.</summary>
    public bool IsOpen { get; private set; }

    protected override void Start() => Listen();

    protected override void OnDestroy()
    {
        if (m_listened != null) m_listened.Complete -= OnComplete;
        m_listened = null;
    }

    /// <summary>Closes the chest again and starts its idle loop.</summary>
    public void Init()
    {
        m_cover = SceneObject.Find("cover")?.GetComponent<SkeletonGraphic>();
        m_gift = SceneObject.Find("fx");
        m_giftIcon = SceneObject.Find("fx/icon")?.GetComponent<UiImage>();
        m_text = SceneObject.Find("fx/text")?.GetComponent<UiText>();
        m_skin = SceneObject.Find("fx/skin")?.GetComponent<SkinPreview>();
        Listen();
        IsOpen = false;
        // Reveal hid the cover in an earlier showing, so it has to be switched back on here.
        m_cover?.SceneObject.SetActive(true);
        m_gift?.SetActive(false);
        if (GetComponent<UiButton>() is { } button) button.interactable = true;
        StopSequence(m_idle);
        if (IsActiveAndEnabled) m_idle = StartSequence(Idle());
    }

    /// <summary>Opens the chest on the grand prize: Red and Blue in the skin.</summary>
    public void OpenSkin(int skin)
    {
        m_giftIcon?.SceneObject.SetActive(false);
        m_skin?.SceneObject.SetActive(true);
        m_skin?.Show(skin);
        // The null picture makes Open leave the icon and skin preview as set just above, and zero
        // leaves the amount blank.
        Open(null, 0);
    }

    /// <summary>Opens the chest on a gift: its picture and, above zero, its amount.</summary>
    public void Open(UiImage? picture, int quantity)
    {
        IsOpen = true;
        if (picture != null)
        {
            m_giftIcon?.SceneObject.SetActive(true);
            m_skin?.SceneObject.SetActive(false);
        }
        StopSequence(m_idle);
        if (m_giftIcon != null && picture != null)
        {
            m_giftIcon.CopyLookFrom(picture);
            // A picture without a sprite has no native size to take, so the icon copies the size
            // of the picture's rectangle.
            if (picture.sprite != null) m_giftIcon.SetNativeSize();
            else if (picture.Rect is { } from && m_giftIcon.Rect is { } to) to.sizeDelta = from.sizeDelta;
        }
        // A quantity of 3 reads "+3"; 0 clears text left from an earlier gift.
        if (m_text != null) m_text.text = quantity > 0 ? "+" + quantity.ToString(CultureInfo.InvariantCulture) : "";
        // Without a cover or an open animation no completion event would come, so the gift is
        // revealed at once.
        if (m_cover != null && m_cover.SkeletonData.FindAnimation(ANIMATION_OPEN) != null)
            m_cover.AnimationState.SetAnimation(ANIMATION_OPEN, false);
        else Reveal();
    }

    IEnumerator Idle()
    {
        yield return null;
        yield return null;
        // The chest may have been opened during the two waits above.
        if (m_cover != null && !IsOpen) m_cover.AnimationState.SetAnimation(ANIMATION_IDLE, true);
    }

    void Listen()
    {
        var state = m_cover?.AnimationState;
        // Start and Init both call this, so a state already listened to is skipped; subscribing
        // twice would run Reveal twice per opening.
        if (state == null || state == m_listened) return;
        if (m_listened != null) m_listened.Complete -= OnComplete;
        m_listened = state;
        state.Complete += OnComplete;
    }

    void OnComplete(TrackEntry entry)
    {
        // Other animations, idle included, must not reveal the gift.
        if (entry.Name == ANIMATION_OPEN) Reveal();
    }

    void Reveal()
    {
        m_cover?.SceneObject.SetActive(false);
        m_gift?.SetActive(true);
        SoundManager.PlaySound("spin-win");
    }
}

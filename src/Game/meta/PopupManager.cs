using System.Collections;
using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Scenes;
using Pimo.Engine.Tweens;

namespace Pimo.Game;

/// <summary>
/// Shows the home screen's popups one at a time. Requests arrive through the app hub; one that comes while a
/// popup is open (or closing) waits in a first-in, first-out queue. Each popup root has a child "panel" that
/// scales in and out. When the last popup has closed and nothing waits, the home screen gets its main panel back.
/// </summary>
public sealed class PopupManager : Component
{
    public const string CHILD_PANEL = "panel";

    /// <summary>Script markers: a popup has finished opening; the last popup has closed and the home panel is back.</summary>
    public const string MARKER_POPUP_OPEN = "popup-open";
    public const string MARKER_POPUP_CLOSED = "popup-closed";
    public const float OPEN_SECONDS = 0.25f;
    public const float CLOSE_SECONDS = 0.25f;

    public SceneObject? m_store;
    public SceneObject? m_dailyReward;
    public SceneObject? m_luckySpin;
    public SceneObject? m_rateUs;
    public SceneObject? m_unlockSkin;
    public SceneObject? m_treasure;
    public SceneObject? m_shop;

    internal List<PopupData> m_queue = null!;
    internal List<SceneObject> m_prev = null!;

    // Roots whose close animation runs; a second close for one of them would drain the queue twice.
    readonly HashSet<SceneObject> m_closing = new();
    readonly Dictionary<PopupType, SceneObject> m_extra = new();
    bool m_attached;

    protected override void Awake()
    {
        m_queue = new List<PopupData>();
        m_prev = new List<SceneObject>();
        MainController.openPopupEvent += OnOpenPopup;
        MainController.closePopupEvent += OnClosePopup;
        MainController.showDailyRewardEvent += OnShowDailyReward;
        m_attached = true;
    }

    protected override void OnDestroy()
    {
        Tween.KillById(this);
        if (!m_attached) return;
        m_attached = false;
        MainController.openPopupEvent -= OnOpenPopup;
        MainController.closePopupEvent -= OnClosePopup;
        MainController.showDailyRewardEvent -= OnShowDailyReward;
    }

    /// <summary>Gives a popup type its root in code, for popups that a scene does not name in a field.</summary>
    public void Register(PopupType type, SceneObject root) => m_extra[type] = root;

    /// <summary>True while no popup is open or waiting.</summary>
    public bool IsIdle => m_prev.Count == 0 && m_queue.Count == 0;

    /// <summary>The root of a popup type, or null when the scene has none.</summary>
    public SceneObject? Root(PopupType type)
    {
        var root = type switch
        {
            PopupType.Store => m_store,
            PopupType.DailyReward => m_dailyReward,
            PopupType.LuckySpin => m_luckySpin,
            PopupType.RateUs => m_rateUs,
            PopupType.UnlockSkin => m_unlockSkin,
            PopupType.Treasure => m_treasure,
            PopupType.Shop => m_shop,
            _ => null,
        };
        if (root == null && m_extra.TryGetValue(type, out var extra)) root = extra;
        return root is { IsDestroyed: false } ? root : null;
    }

    void OnOpenPopup(PopupType type, object? data)
    {
        if (m_prev.Count > 0)
        {
            m_queue.Add(new PopupData(type, data));
            return;
        }
        if (!OpenPopup(type, data))
        {
            // The home screen hides its panel on every request, before or after us: give it back on the next frame.
            StartSequence(NextFrame(Drain));
        }
    }

    /// <summary>Opens a popup at once; false when the scene has no root for its type.</summary>
    bool OpenPopup(PopupType type, object? data)
    {
        var root = Root(type);
        if (root == null)
        {
            Log.WarnOnce("popup-missing:" + type, $"the home screen has no {type} popup; the request opens nothing");
            return false;
        }
        foreach (var receiver in root.GetComponents<IPopupPayload>()) receiver.Init(data);
        root.SetActive(true);
        if (Panel(root) is { } panel)
        {
            panel.Transform.KillTweens();
            panel.Transform.LocalScale = Vector2.Zero;
            panel.Transform.TweenScale(1f, OPEN_SECONDS).SetEase(Ease.OutBack).SetId(this).OnComplete(SignalOpen);
        }
        else SignalOpen();
        m_prev.Add(root);
        return true;
    }

    void OnClosePopup(PopupType type)
    {
        var root = Root(type);
        if (root == null || m_closing.Contains(root)) return;
        m_closing.Add(root);
        if (Panel(root) is not { } panel)
        {
            CloseComplete(root);
            return;
        }
        panel.Transform.KillTweens();
        panel.Transform.LocalScale = Vector2.One;
        panel.Transform.TweenScale(0f, CLOSE_SECONDS).SetEase(Ease.InBack).SetId(this).OnComplete(() => CloseComplete(root));
    }

    void CloseComplete(SceneObject root)
    {
        m_closing.Remove(root);
        if (!root.IsDestroyed) root.SetActive(false);
        m_prev.Remove(root);
        if (m_prev.Count > 0) return;
        Drain();
    }

    // Opens the oldest waiting request that has a popup, or hands the screen back to the home panel.
    void Drain()
    {
        if (m_prev.Count > 0) return;
        while (m_queue.Count > 0)
        {
            var next = m_queue[0];
            m_queue.RemoveAt(0);
            if (OpenPopup(next.pType, next.data)) return;
        }
        MainController.ShowMainUI();
        Runtime.CurrentOrNull?.Input.SignalMarker(MARKER_POPUP_CLOSED);
    }

    /// <summary>Tells a playing script that a panel over the screen has finished opening.</summary>
    public static void SignalOpen() => Runtime.CurrentOrNull?.Input.SignalMarker(MARKER_POPUP_OPEN);

    /// <summary>
    /// Tells a playing script that a panel over the screen has closed, unless a home popup is still open under it
    /// (that popup's own close signals then), so "popup-closed" keeps meaning that nothing covers the screen.
    /// </summary>
    public static void SignalOverlayClosed()
    {
        if (Runtime.CurrentOrNull is not { } runtime) return;
        if (runtime.Scenes.ActiveScene.FindFirst<PopupManager>() is { IsIdle: false }) return;
        runtime.Input.SignalMarker(MARKER_POPUP_CLOSED);
    }

    void OnShowDailyReward()
    {
        var daily = m_dailyReward?.GetComponent<PopupDailyReward>();
        if (daily == null)
        {
            Log.WarnOnce("popup-daily-missing", "the home screen has no daily reward popup to check");
            return;
        }
        if (daily.HasReward()) MainController.OpenPopup(PopupType.DailyReward);
    }

    SceneObject? Panel(SceneObject root)
    {
        var panel = root.Find(CHILD_PANEL);
        if (panel == null) Log.WarnOnce("popup-panel:" + root.Path, $"popup {root.Path} has no \"{CHILD_PANEL}\" child; it opens and closes without its animation");
        return panel;
    }

    static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }
}

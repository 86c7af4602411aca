using System.Numerics;
using Pimo.Engine;
using Pimo.Engine.Animation;
using Pimo.Engine.Scenes;
using Pimo.Engine.UI;

namespace Pimo.Game;

/// <summary>
/// What the three skin tabs share: the list of cells built from a catalogue group and laid out in a grid, the
/// focused cell on two large previews, the buttons that fit it, and moving the focus with keys or a gamepad.
/// Each tab keeps its buttons current as skins are bought or chosen anywhere.
/// </summary>
public abstract class StoreSkinTab<TConfig, TItem> : Component
    where TConfig : AllSkinConfig
    where TItem : StoreSkinItem
{
    public SceneObject? m_item;
    public UiRect? m_content;
    public SceneObject? m_buttonSelect;
    public SceneObject? m_buttonAds;
    public SkeletonGraphic? m_red;
    public SkeletonGraphic? m_blue;

    /// <summary>The scrolling view around <see cref="m_content"/>, which follows the focused cell.</summary>
    public StoreScroll? m_scroll;

    /// <summary>Cells per row and the distance between cell centres.</summary>
    public int m_columns = 3;
    public Vector2 m_cellSpacing = new(230, 250);

    /// <summary>Room above the first row and below the last, for hats and halos.</summary>
    public float m_padding = 24f;

    [RuntimeState] internal TItem? m_selected;
    readonly List<TItem> m_cells = new();
    bool m_attached;

    /// <summary>The cells of the list, in order.</summary>
    public IReadOnlyList<TItem> Cells => m_cells;

    public TItem? Selected => m_selected;

    protected override void Awake()
    {
        m_item?.SetActive(false);
        MainController.updateStoreSkinEvent += OnUpdateStoreSkin;
        MainController.changeSkinEvent += OnChangeSkin;
        m_attached = true;
    }

    protected override void OnDestroy()
    {
        if (!m_attached) return;
        m_attached = false;
        MainController.updateStoreSkinEvent -= OnUpdateStoreSkin;
        MainController.changeSkinEvent -= OnChangeSkin;
    }

    /// <summary>Builds the list anew from the records, focusing the current skin's cell or else the first.</summary>
    public void Init(List<TConfig> list)
    {
        foreach (var cell in m_cells)
        {
            cell.SceneObject.SetActive(false);
            Destroy(cell.SceneObject);
        }
        m_cells.Clear();
        m_selected = null;
        if (m_item == null || m_content == null)
        {
            Log.WarnOnce("store-tab:" + SceneObject.Path, $"store tab {SceneObject.Path} has no cell template or list; it shows no skins");
            return;
        }
        TItem? current = null;
        for (int i = 0; i < list.Count; i++)
        {
            var obj = SceneObject.Instantiate(m_item, m_content.Transform);
            obj.Name = "item-" + list[i].skin.ToString(System.Globalization.CultureInfo.InvariantCulture);
            obj.SetActive(true);
            int column = i % Math.Max(1, m_columns), row = i / Math.Max(1, m_columns);
            float width = (Math.Min(list.Count, m_columns) - 1) * m_cellSpacing.X;
            obj.Transform.LocalPosition = new Vector2(-width * 0.5f + column * m_cellSpacing.X, -m_padding - m_cellSpacing.Y * (row + 0.5f));
            var cell = obj.GetComponent<TItem>();
            if (cell == null)
            {
                Log.WarnOnce("store-cell:" + SceneObject.Path, $"the cell template of {SceneObject.Path} has no {typeof(TItem).Name}");
                Destroy(obj);
                continue;
            }
            InitItem(cell, list[i]);
            cell.Focus(false);
            if (cell.Button is { } button) button.Clicked += () => ItemClicked(cell);
            m_cells.Add(cell);
            if (cell.Skin == MainModel.currentSkin) current = cell;
        }
        int rows = (m_cells.Count + Math.Max(1, m_columns) - 1) / Math.Max(1, m_columns);
        m_content.sizeDelta = new Vector2(m_content.sizeDelta.X, rows * m_cellSpacing.Y + 2 * m_padding);
        m_scroll?.ScrollToTop();
        var first = current ?? (m_cells.Count > 0 ? m_cells[0] : null);
        if (first != null) ItemOnclick(first);
    }

    protected abstract void InitItem(TItem cell, TConfig record);

    /// <summary>Shows and hides the buttons for the focused cell.</summary>
    protected abstract void Refresh(TItem cell, bool owned, bool current);

    void ItemClicked(TItem cell)
    {
        // The end of a drag through the list is not a choice.
        if (m_scroll is { Dragged: true }) return;
        ItemOnclick(cell);
    }

    /// <summary>Focuses a cell: its check mark shows and the buttons and previews follow it.</summary>
    public void ItemOnclick(TItem cell)
    {
        SoundManager.PlaySound("click");
        if (m_selected != null && !m_selected.IsDestroyed) m_selected.Focus(false);
        cell.Focus(true);
        m_selected = cell;
        m_scroll?.Reveal(cell.GetComponent<UiRect>());
        SelectItem();
    }

    public void SelectItem()
    {
        if (m_selected == null || m_selected.IsDestroyed) return;
        int skin = m_selected.Skin;
        Refresh(m_selected, MainModel.unlockSkins?.Contains(skin) ?? false, skin == MainModel.currentSkin);
        if (MainModel.skinConfig is { } skins)
        {
            var info = skins.GetSkin(skin);
            m_red?.SetSkin(info.red);
            m_blue?.SetSkin(info.blue);
        }
    }

    public void OnclickSelect()
    {
        SoundManager.PlaySound("click");
        if (m_selected != null) MainController.SelectSkin(m_selected.Skin);
    }

    public void OnclickAds()
    {
        SoundManager.PlaySound("click");
        PopupVideo.Request(GameConstant.ADS_COINS_500, null, static () => MainController.BonusCoin(GameConstant.BONUS_COIN_ADS));
    }

    void OnUpdateStoreSkin(int skin)
    {
        if (m_selected != null && m_selected.Skin == skin) SelectItem();
    }

    void OnChangeSkin(int oldSkin, int newSkin)
    {
        if (m_selected != null && (m_selected.Skin == oldSkin || m_selected.Skin == newSkin)) SelectItem();
    }

    protected static void Show(SceneObject? button, bool shown) => button?.SetActive(shown);

    protected static void SetChildText(SceneObject? button, string child, string text)
    {
        if (button?.Find(child)?.GetComponent<UiText>() is { } label) label.text = text;
    }

    /// <summary>The coin amount on the watch-video button.</summary>
    protected void ShowAds(bool shown, int coinAds)
    {
        Show(m_buttonAds, shown);
        if (shown) SetChildText(m_buttonAds, "text-coin-ads", GameUtils.CoinToString(coinAds));
    }
}

"""Writes content/prefabs/popups/store.json: the store with its four tabs."""
import sys
import ui
from ui import obj, rect, image, text, label, skeleton, handler, button, video_icon, coin_icon

P = "PopupStore"
TAB_X = [-480, -160, 160, 480]
TAB_NAMES = ["PACKAGES", "PREMIUM", "COINS", "RESCUE"]
TAB_KEYS = ["Package", "PremiumSkins", "CoinSkins", "RescueSkins"]
TAB_HANDLERS = ["TabPackageOnclick", "TabPremiumSkinOnclick", "TabCoinSkinOnclick", "TabRescueSkinOnclick"]
PAGE_Y = -100


def tab_toggle(i):
    on = obj("On", (0, 0), [rect((0, 0), stretch=True), image("#FFB457", radius=30, gradient="#F0743C", outline=ui.OUTLINE, outline_width=6)])
    return obj("Tab" + TAB_KEYS[i], (TAB_X[i], 235), [
        rect((300, 84)),
        image("#E9CDB0", radius=30, gradient="#D9B694", outline=ui.OUTLINE, outline_width=6, ray=True),
        {"type": "UiToggle", "isOn": False, "graphic": "On", "colors": ui.BUTTON_COLORS,
         "onValueChanged": [handler(P, TAB_HANDLERS[i])]},
    ], [on, label("Label", TAB_NAMES[i], 44, "#FFFFFF", "#5A2A1A", 4)])


def package_card(i):
    return button("Package%d" % (i + 1), (-420 + i * 420, PAGE_Y), (360, 470), "#FFFFFF", "#FFE9CC",
                  [handler("TabStorePackages", "OnclickAds", target="/panel/Pages/TabPackage")], [
                      obj("Glow", (0, 70), [rect((230, 230)), image("#FFE36A60", "Circle")]),
                      coin_icon((-40, 100), 110, "Coin1"), coin_icon((40, 80), 110, "Coin2"), coin_icon((0, 40), 120, "Coin3"),
                      obj("text-coin-ads", (0, -70), [rect((320, 80)), text("500", 72, "#FFC93C", "#7A3A10", 6)]),
                      label("Caption", "FREE COINS", 40, "#5A3428", None, 0, pos=(0, -130), box=(0, 0)) | {"position": [0, -125]},
                      obj("Watch", (0, -190), [rect((280, 70)), image("#7BD36A", radius=26, gradient="#4FAE4A", outline=ui.OUTLINE, outline_width=5)],
                          [label("Label", "WATCH", 40, "#FFFFFF", "#2A5A1A", 3, pos=(-30, 3)), video_icon((90, 0), 0.8)]),
                  ], radius=40)


def fix_caption(card):
    # Caption sits under the amount, a plain rectangle rather than stretched over the card.
    for c in card["children"]:
        if c["name"] == "Caption":
            c["components"][0] = rect((320, 60))
    return card


def cell(kind):
    ui.MASKED = True
    children = [
        obj("check", (0, 0), [rect((252, 242)), image("#00000000", radius=40, outline="#3FB54A", outline_width=10)], [
            obj("Badge", (100, 95), [rect((56, 56)), image("#4FC25A", "Circle", outline=ui.OUTLINE, outline_width=4)], [
                obj("Short", (-8, -4), [rect((18, 8)), image("#FFFFFF", radius=4)], rotation=-45),
                obj("Long", (5, 1), [rect((30, 8)), image("#FFFFFF", radius=4)], rotation=50)]),
        ], active=False),
        skeleton("Red", (-52, 14), 120, "red-default"),
        skeleton("Blue", (52, 14), 120, "blue-default", flip=True),
    ]
    fields = {"m_check": "check", "m_red": "Red", "m_blue": "Blue"}
    if kind == "Coin":
        children.append(obj("Price", (0, -86), [rect((200, 44))], [coin_icon((-50, 0), 36, "Icon"),
                        obj("text-price", (35, 1), [rect((120, 44)), text("0", 32, "#5A3428", align="MiddleLeft")])]))
        fields["m_textPrice"] = "Price/text-price"
    if kind != "Coin":
        children.append(obj("lock", (0, 0), [rect((240, 230)), image("#2A160C70", radius=40)], [
            obj("Shackle", (0, 30), [rect((60, 64)), image("#00000000", "Capsule", outline="#F2E2C8", outline_width=10)]),
            obj("Body", (0, 0), [rect((86, 64)), image("#F2C14E", radius=14, outline=ui.OUTLINE, outline_width=5)]),
        ], active=False))
        fields["m_lock"] = "lock"
    if kind == "Rescue":
        children.append(obj("text-unlock", (0, -88), [rect((236, 44)), text("UNLOCK AT LEVEL 0", 23, "#FFFFFF", "#5A2A1A", 3, wrap=False)], active=False))
        fields["m_textUnlock"] = "text-unlock"
    comps = [rect((240, 230), anchor=(0.5, 1)), image("#FFFFFF", radius=40, gradient="#F6E6D2", outline=ui.OUTLINE, outline_width=5, ray=True),
             {"type": "UiButton", "colors": ui.BUTTON_COLORS}, dict({"type": "Store%sSkinItem" % kind}, **fields)]
    c = obj("Item", (0, 0), comps, children, active=False)
    ui.MASKED = False
    return c


def action_button(name, pos, color, gradient, method, component, caption, extra=(), caption_pos=(0, 3), active=False):
    return button(name, pos, (400, 96), color, gradient, [handler(component, method, target="../..")],
                  [label("Label", caption, 46, "#FFFFFF", "#5A2A1A", 4, pos=caption_pos)] + list(extra), active=active)


def skin_page(kind, name, title):
    comp = "TabStore%sSkins" % kind
    page_buttons = []
    fields = {"m_item": "List/Content/Item", "m_content": "List/Content", "m_scroll": "List",
              "m_red": "Preview/Red", "m_blue": "Preview/Blue", "m_buttonSelect": "Preview/ButtonSelect",
              "m_buttonAds": "Preview/ButtonAds", "m_columns": 3, "m_cellSpacing": [270, 250]}
    page_buttons.append(action_button("ButtonSelect", (0, -125), "#7BD36A", "#4FAE4A", "OnclickSelect", comp, "SELECT"))
    if kind == "Coin":
        page_buttons.append(action_button("ButtonBuy", (0, -125), "#FFC857", "#F09A3A", "OnClickBuy", comp, "BUY",
                                          [coin_icon((40, 0), 50), obj("text-price", (145, 2), [rect((150, 70)), text("0", 42, "#FFFFFF", "#7A3A10", 4, "MiddleLeft")])],
                                          caption_pos=(-90, 3)))
        page_buttons.append(action_button("ButtonTry", (0, -235), "#FFA45C", "#F0674A", "OnclickTry", comp, "TRY",
                                          [video_icon((110, 0))], caption_pos=(-30, 3)))
        fields["m_buttonBuy"] = "Preview/ButtonBuy"
        fields["m_buttonTry"] = "Preview/ButtonTry"
    if kind == "Rescue":
        page_buttons.append(action_button("ButtonGetFree", (0, -125), "#7BD36A", "#4FAE4A", "OnClickGetFree", comp, "GET FREE",
                                          [video_icon((140, 0))], caption_pos=(-40, 3)))
        page_buttons.append(action_button("ButtonTry", (0, -235), "#FFA45C", "#F0674A", "OnclickTry", comp, "TRY",
                                          [video_icon((110, 0))], caption_pos=(-30, 3)))
        fields["m_buttonGetFree"] = "Preview/ButtonGetFree"
        fields["m_buttonTry"] = "Preview/ButtonTry"
    page_buttons.append(action_button("ButtonAds", (0, -235), "#6EC6F0", "#3E95D8", "OnclickAds", comp, "+",
                                      [coin_icon((-55, 0), 50), obj("text-coin-ads", (50, 2), [rect((150, 70)), text("500", 44, "#FFFFFF", "#1A3A6A", 4, "MiddleLeft")]),
                                       video_icon((150, 0))], caption_pos=(-120, 3)))
    content = obj("Content", (0, 0), [rect((860, 0), anchor=(0.5, 1), pivot=(0.5, 1))], [cell(kind)])
    lst = obj("List", (-250, PAGE_Y), [rect((860, 540)), image("#F3DCC2", radius=36, outline="#C9A582", outline_width=4, ray=True),
                                       {"type": "UiMask"}, {"type": "StoreScroll", "m_content": "Content"}], [content])
    preview = obj("Preview", (450, PAGE_Y), [rect((470, 540)), image("#FFFFFF80", radius=36, outline="#C9A582", outline_width=4)], [
        obj("Title", (0, 235), [rect((440, 50)), text(title, 36, "#8A6A50")]),
        obj("Floor", (0, -22), [rect((380, 46)), image("#4A2A1A30", "Ellipse")]),
        ui.with_component(skeleton("Red", (-90, 60), 170, "red-default"), {"type": "BallStoreUi"}),
        ui.with_component(skeleton("Blue", (90, 60), 170, "blue-default", flip=True), {"type": "BallStoreUi"}),
    ] + page_buttons)
    return obj(name, (0, 0), [rect((0, 0), stretch=True), dict({"type": comp}, **fields)], [lst, preview], active=False)


def main(out):
    pages = obj("Pages", (0, 0), [rect((0, 0), stretch=True)], [
        obj("TabPackage", (0, 0), [rect((0, 0), stretch=True),
                                  {"type": "TabStorePackages", "m_buttons": ["Package1", "Package2", "Package3"]}],
            [fix_caption(package_card(i)) for i in range(3)], active=False),
        skin_page("Premium", "TabPremiumSkins", "EVERY ONE IS YOURS"),
        skin_page("Coin", "TabCoinSkins", "BUY WITH COINS"),
        skin_page("Rescue", "TabRescueSkins", "EARNED BY PLAYING"),
    ])
    coins = obj("Coins", (170, -85), [rect((280, 84), anchor=(0, 1)), image("#FFFFFF", radius=30, outline=ui.OUTLINE, outline_width=5)],
                [coin_icon((-95, 0), 60, "Icon"), obj("Text", (30, 0), [rect((180, 70)), text("0", 46, "#5A3428", align="MiddleLeft")])])
    hint = obj("Hint", (0, -396), [rect((1300, 40)), text("Arrows: move    Enter: press    Q / E: tabs    Esc: back", 26, "#8A6A50")])
    panel = ui.panel((1440, 840), [ui.banner("STORE", 600), coins, ui.close_button(P), ] + [tab_toggle(i) for i in range(4)] + [pages, hint], pos=(0, -40))
    component = {"type": P, "m_togglePackage": "panel/TabPackage", "m_togglePremiumSkins": "panel/TabPremiumSkins",
                 "m_toggleCoinSkins": "panel/TabCoinSkins", "m_toggleRescueSkins": "panel/TabRescueSkins",
                 "m_tabPackage": "panel/Pages/TabPackage", "m_tabPremiumSkins": "panel/Pages/TabPremiumSkins",
                 "m_tabCoinSkins": "panel/Pages/TabCoinSkins", "m_tabRescueSkin": "panel/Pages/TabRescueSkins",
                 "m_textPackage": "panel/TabPackage/Label", "m_textPremiumSkins": "panel/TabPremiumSkins/Label",
                 "m_textCoinSkins": "panel/TabCoinSkins/Label", "m_textRescueSkins": "panel/TabRescueSkins/Label",
                 "m_textCoin": "panel/Coins/Text", "m_activeColor": "#FFFFFF", "m_deactiveColor": "#FFF1E0B0"}
    comment, root = ui.popup_root("Store", component, [panel], "The store: packages, premium, coin and rescue skin tabs; a skin tab's cells are copies of List/Content/Item.", first="panel/TabPackage")
    ui.write(out, comment, root)


if __name__ == "__main__":
    main(sys.argv[1])

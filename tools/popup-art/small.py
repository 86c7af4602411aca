"""Writes the small home popups: rate-us, the special shop and the rescue-skin unlock."""
import sys
import ui
from ui import obj, rect, image, text, label, handler, button, video_icon, coin_icon, heart_icon


def rate_us(out):
    P = "PopupRateUs"
    stars = [button("Star%d" % (i + 1), (-280 + i * 140, -10), (124, 124), "#FFFFFF", None,
                     [handler(P, "Star%dOnclick" % (i + 1))], shape="Star") for i in range(5)]
    for s in stars:
        s["components"][1].update({"outlineColor": "#7A4A10", "outlineWidth": 6, "points": [], "sides": 5, "innerRatio": 0.48})
    page1 = obj("content1", (0, 0), [rect((0, 0), stretch=True)], [
        obj("Question", (0, 150), [rect((900, 80)), text("Do you enjoy playing with Red and Blue?", 46, "#5A3428")]),
        obj("Stars", (0, 0), [rect((760, 160))], stars),
        obj("Note", (0, -140), [rect((900, 60)), text("Tap a star to rate us", 38, "#8A6A50")]),
    ])
    page2 = obj("content2", (0, 0), [rect((0, 0), stretch=True)], [
        obj("Thanks", (0, 120), [rect((900, 80)), text("Thank you!", 64, "#F0743C", "#7A3A10", 4)]),
        obj("Invite", (0, 20), [rect((860, 120)), text("Would you tell others in the store? It helps us a lot.", 40, "#5A3428")]),
        button("ButtonOk", (0, -150), (320, 104), "#7BD36A", "#4FAE4A", [handler(P, "OkOnclick")],
               [label("Label", "OK", 56, "#FFFFFF", "#2A5A1A", 4)]),
    ], active=False)
    panel = ui.panel((1040, 560), [ui.banner("RATE US", 560), ui.close_button(P), page1, page2])
    comp = {"type": P, "m_content1": "panel/content1", "m_content2": "panel/content2",
            "m_stars": ["panel/content1/Stars/Star%d" % (i + 1) for i in range(5)],
            "m_starOn": "#FFD23C", "m_starOff": "#6A5646"}
    comment, root = ui.popup_root("RateUs", comp, [panel], "The rate-us popup: five stars, then the invitation to rate in the store.",
                                  first="panel/content1/Stars/Star5")
    ui.write(out, comment, root)


def offer_card(name, x, method, children, caption, price_children):
    P = "PopupShopSpecial"
    return button(name, (x, -10), (330, 430), "#FFFFFF", "#FFE9CC", [handler(P, method, target="/")],
                  children + [obj("Caption", (0, -115), [rect((300, 50)), text(caption, 36, "#5A3428")]),
                              obj("Price", (0, -175), [rect((260, 74)), image("#7BD36A", radius=26, gradient="#4FAE4A", outline=ui.OUTLINE, outline_width=5)],
                                  price_children)], radius=40)


def special_shop(out):
    P = "PopupShopSpecial"
    watch = [label("Label", "FREE", 40, "#FFFFFF", "#2A5A1A", 3, pos=(-30, 3)), video_icon((70, 0), 0.8)]
    item1 = offer_card("Item1", -380, "Item1Onclick", [
        obj("Frame", (0, 60), [rect((230, 230))], [obj("icon", (0, 0), [rect((256, 256)), image("#FFFFFF", preserveAspect=True)])]),
    ], "NEW SKIN", watch)
    item1["children"][0]["children"][0]["scale"] = [1.15, 1.15]
    item2 = offer_card("Item2", 0, "Item2Onclick", [
        coin_icon((-40, 100), 100, "Coin1"), coin_icon((40, 80), 100, "Coin2"), coin_icon((0, 40), 110, "Coin3"),
        obj("text-coins", (0, -55), [rect((300, 70)), text("+500", 62, "#FFC93C", "#7A3A10", 5)]),
    ], "COINS", [label("Label", "FREE", 40, "#FFFFFF", "#2A5A1A", 3, pos=(-30, 3)), video_icon((70, 0), 0.8)])
    item3 = offer_card("Item3", 380, "Item3Onclick", [
        heart_icon((0, 70), 150),
        obj("text-hearts", (0, -55), [rect((300, 70)), text("+1", 62, "#FF5E6C", "#7A2030", 5)]),
    ], "ONE HEART", [coin_icon((-70, 0), 46, "Icon"), obj("text-price", (40, 2), [rect((150, 70)), text("1000", 42, "#FFFFFF", "#2A5A1A", 4, "MiddleLeft")])])
    coins = obj("Coins", (170, -85), [rect((280, 84), anchor=(0, 1)), image("#FFFFFF", radius=30, outline=ui.OUTLINE, outline_width=5)],
                [coin_icon((-95, 0), 60, "Icon"), obj("Text", (30, 0), [rect((180, 70)), text("0", 46, "#5A3428", align="MiddleLeft")])])
    back = button("ButtonBack", (0, -345), (300, 96), "#F26B5B", "#D8453A", [handler(P, "BackOnclick")],
                  [label("Label", "NO, THANKS", 40, "#FFFFFF", "#5A2A1A", 3)])
    panel = ui.panel((1240, 760), [ui.banner("SPECIAL OFFER", 700), coins,
                                   obj("Items", (0, 0), [rect((0, 0), stretch=True)], [item1, item2, item3]), back], pos=(0, -20))
    comp = {"type": P, "m_textTotalCoin": "panel/Coins/Text", "m_iconItem1": "panel/Items/Item1/Frame/icon",
            "m_textItem2": "panel/Items/Item2/text-coins", "m_priceItem3": "panel/Items/Item3/Price/text-price",
            "m_buttonItem1": "panel/Items/Item1", "m_buttonItem2": "panel/Items/Item2", "m_buttonItem3": "panel/Items/Item3"}
    comment, root = ui.popup_root("Shop", comp, [panel], "The special shop: a premium skin and coins for a video, a heart for coins.",
                                  first="panel/Items/Item1")
    ui.write(out, comment, root)


def unlock_skin(out):
    P = "PopupUnlockSkin"
    panel = ui.panel((900, 720), [
        ui.banner("NEW SKIN!", 620),
        obj("Rays", (0, 70), [rect((420, 420)), image("#FFE36A70", "Star", sides=12, innerRatio=0.55)]),
        obj("Frame", (0, 70), [rect((300, 300))], [dict(obj("skin", (0, 0), [rect((256, 256)), image("#FFFFFF", preserveAspect=True)]), scale=[1.5, 1.5])]),
        obj("Note", (0, -135), [rect((800, 60)), text("You rescued them! Take the look for free.", 38, "#5A3428")]),
        button("ButtonGetFree", (0, -250), (400, 110), "#7BD36A", "#4FAE4A", [handler(P, "GetFreeOnclick")],
               [label("Label", "GET FREE", 52, "#FFFFFF", "#2A5A1A", 4, pos=(-40, 3)), video_icon((140, 0))]),
        button("ButtonBack", (-80, -85), (110, 110), "#F26B5B", "#D8453A", [handler(P, "BackOnclick")],
               [obj("Bar1", (0, 0), [rect((62, 16)), image("#FFFFFF", radius=8)], rotation=45),
                obj("Bar2", (0, 0), [rect((62, 16)), image("#FFFFFF", radius=8)], rotation=-45)], shape="Circle", anchor=(1, 1)),
    ])
    comp = {"type": P, "m_skin": "panel/Frame/skin"}
    comment, root = ui.popup_root("UnlockSkin", comp, [panel], "The unlock-skin popup: the rescue skin a level earned, free for a video.",
                                  first="panel/ButtonGetFree")
    ui.write(out, comment, root)


if __name__ == "__main__":
    folder = sys.argv[1]
    rate_us(folder + "/rate-us.json")
    special_shop(folder + "/shop-offers.json")
    unlock_skin(folder + "/unlock-skin.json")

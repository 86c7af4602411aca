"""Writes the home screen's skin carousel (Canvas/Home/TrySkin in content/scenes/main.json): the "NEW LOOK!"
badge, two arrows beside the figures and the three offer cards."""
import json
import sys
import ui
from ui import obj, rect, image, text, label, handler, button, video_icon, coin_icon

C = "ChangeSkinUI"
CARD_X = 482


def arrow(name, x, method, rotation):
    return button(name, (x, 20), (68, 116), "#FFFFFF", "#F6E6D2", [handler(C, method, target="..")],
                  [obj("Chevron", (0, 0), [rect((36, 40)), image("#F0743C", "Triangle")], rotation=rotation)], radius=26)


def card(kind, title):
    comp = "TrySkin" + kind
    fields = {"type": comp, "m_buttonSelect": "ButtonSelect"}
    children = [obj("Title", (0, 110), [rect((180, 44)), text(title, 34, "#8A6A50")])]
    if kind == "Coin":
        children.append(obj("Price", (0, 58), [rect((180, 50))], [coin_icon((-45, 0), 40, "Icon"),
                            obj("text-price", (38, 1), [rect((110, 50)), text("0", 36, "#5A3428", align="MiddleLeft")])]))
        fields["m_textPrice"] = "Price/text-price"
    children.append(button("ButtonSelect", (0, -10), (176, 76), "#7BD36A", "#4FAE4A", [handler(comp, "OnclickSelect", target="..")],
                           [label("Label", "SELECT", 38, "#FFFFFF", "#2A5A1A", 3)], active=False))
    if kind != "Premium":
        children.append(button("ButtonTry", (0, -10), (176, 76), "#FFA45C", "#F0674A", [handler(comp, "OnclickTry", target="..")],
                               [label("Label", "TRY", 38, "#FFFFFF", "#5A2A1A", 3, pos=(-25, 3)), video_icon((50, 0), 0.8)], active=False))
        fields["m_buttonTry"] = "ButtonTry"
    children.append(button("ButtonAds", (0, -100), (176, 64), "#6EC6F0", "#3E95D8", [handler(comp, "OnclickAds", target="..")],
                           [coin_icon((-55, 0), 36, "Icon"), label("Label", "500", 32, "#FFFFFF", "#1A3A6A", 3, pos=(0, 2)), video_icon((55, 0), 0.65)]))
    return obj("Offer" + kind, (CARD_X, 20), [rect((196, 300)), image("#FFF6EA", radius=36, gradient="#FBE3C8", outline=ui.OUTLINE, outline_width=6, shadow=True), fields],
               children, active=False)


def carousel():
    badge = obj("Badge", (-335, 150), [rect((270, 58)),
                                        image("#FF7FA8", "Capsule", gradient="#E85A8A", outline=ui.OUTLINE, outline_width=5, ray=True),
                                        {"type": "UiButton", "colors": ui.BUTTON_COLORS, "onClick": [handler(C, "BadgeOnclick", target="..")]}],
                [obj("Label", (0, 2), [rect((0, 0), stretch=True), text("NEW LOOK!", 36, "#FFFFFF", "#8A2A4A", 3)])], rotation=12)
    return obj("TrySkin", (0, 0), [rect((0, 0), stretch=True),
                                   {"type": C, "m_premium": "OfferPremium", "m_coin": "OfferCoin", "m_rescue": "OfferRescue"}],
               [badge, arrow("ArrowLeft", -342, "LeftOnclick", 90), arrow("ArrowRight", 342, "RightOnclick", -90),
                card("Premium", "PREMIUM"), card("Coin", "COINS"), card("Rescue", "RESCUE")])


def splice(path):
    s = open(path).read()
    at = s.index('"name": "TrySkin"')
    start = s.rindex("{", 0, at)
    depth, i = 0, start
    while True:
        ch = s[i]
        if ch == "{":
            depth += 1
        elif ch == "}":
            depth -= 1
            if depth == 0:
                break
        elif ch == '"':
            i += 1
            while s[i] != '"':
                i += 2 if s[i] == "\\" else 1
        i += 1
    line_start = s.rindex("\n", 0, start) + 1
    indent = s[line_start:start]
    block = json.dumps(carousel(), separators=(", ", ": "))
    s = s[:start] + block + s[i + 1:]
    open(path, "w").write(s)


if __name__ == "__main__":
    splice(sys.argv[1])

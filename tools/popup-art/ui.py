"""Small helpers that write the home popups' UI trees as content JSON (the store and the small popups)."""
import json

OUTLINE = "#5A3428"
SHADOW = {"shadow": True, "shadowColor": "#4A2A1A50", "shadowOffset": [0, -10], "shadowSoftness": 16}
BUTTON_COLORS = {"normalColor": "#FFFFFF", "highlightedColor": "#FFF0E0", "pressedColor": "#D9C2B0",
                 "selectedColor": "#FFFFFF", "disabledColor": "#C8C8C880", "colorMultiplier": 1, "fadeDuration": 0.1}
MASKED = False


def rect(size, pos=(0, 0), anchor=(0.5, 0.5), pivot=(0.5, 0.5), stretch=False):
    if stretch:
        return {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "sizeDelta": list(size)}
    return {"type": "UiRect", "anchorMin": list(anchor), "anchorMax": list(anchor), "pivot": list(pivot), "sizeDelta": list(size)}


def obj(name, pos=(0, 0), comps=(), children=(), active=True, rotation=0):
    o = {"name": name, "layer": "UI", "position": list(pos)}
    if not active:
        o["active"] = False
    if rotation:
        o["rotation"] = rotation
    o["components"] = list(comps)
    if children:
        o["children"] = list(children)
    return o


def image(color, shape="RoundedRectangle", radius=None, gradient=None, outline=None, outline_width=0, shadow=False,
          ray=False, **extra):
    c = {"type": "UiImage", "shape": shape, "color": color}
    if radius is not None:
        c["cornerRadius"] = radius
    if gradient:
        c["gradient"] = "Vertical"
        c["gradientColor"] = gradient
    if outline:
        c["outlineColor"] = outline
        c["outlineWidth"] = outline_width
    if shadow:
        c.update(SHADOW)
    if not ray:
        c["raycastTarget"] = False
    if MASKED:
        c["maskInteraction"] = "VisibleInsideMask"
    c.update(extra)
    return c


def text(value, size=48, color="#FFFFFF", outline=None, outline_width=0, align=None, **extra):
    c = {"type": "UiText", "text": value, "fontSize": size, "color": color}
    if outline:
        c["outlineColor"] = outline
        c["outlineWidth"] = outline_width
    if align:
        c["alignment"] = align
    if MASKED:
        c["maskInteraction"] = "VisibleInsideMask"
    c.update(extra)
    return c


def label(name, value, size=48, color="#FFFFFF", outline="#5A2A1A", outline_width=4, pos=(0, 3), box=(0, 0), **extra):
    return obj(name, pos, [rect(box, stretch=True), text(value, size, color, outline, outline_width, **extra)])


def skeleton(name, pos, height, skin, flip=False, anim="idle"):
    c = {"type": "SkeletonGraphic", "skeletonName": "ball", "initialSkinName": skin, "animationName": anim, "initialFlipX": flip}
    if MASKED:
        c["maskInteraction"] = "VisibleInsideMask"
    return obj(name, pos, [rect((height, height)), c])


def handler(component, method, target="/", argument=None):
    h = {"target": target, "component": component, "method": method}
    if argument is not None:
        h["argument"] = argument
    return h


def button(name, pos, size, color, gradient, handlers, children=(), shape="RoundedRectangle", radius=None, active=True,
           anchor=(0.5, 0.5)):
    if radius is None and shape == "RoundedRectangle":
        radius = min(size) * 0.32
    comps = [rect(size, anchor=anchor), image(color, shape, radius, gradient, OUTLINE, 6, True, ray=True),
             {"type": "UiButton", "colors": BUTTON_COLORS, "onClick": list(handlers)}]
    return obj(name, pos, comps, children, active)


def video_icon(pos, scale=1.0):
    return obj("VideoIcon", pos, [rect((72.8 * scale, 56 * scale)), image("#FF5E4D", radius=14 * scale, outline=OUTLINE, outline_width=4)],
               [obj("Play", (3 * scale, 0), [rect((28 * scale, 25.2 * scale)), image("#FFFFFF", "Triangle")], rotation=-90)])


def coin_icon(pos, size=64, name="Coin"):
    return obj(name, pos, [rect((size, size)), image("#FFC93C", "Circle", outline="#8A5A10", outline_width=size / 13, gradient="#F2A23A")],
               [obj("Shine", (0, 0), [rect((size * 0.45, size * 0.45)), image("#FFE9A0", "Circle")])])


def heart_icon(pos, size=72, name="Heart"):
    return obj(name, pos, [rect((size, size)), image("#FF5E6C", "Heart", outline="#7A2030", outline_width=size / 14, gradient="#E03A4E")])


def close_button(component, pos=(-80, -85)):
    return button("ButtonClose", pos, (110, 110), "#F26B5B", "#D8453A", [handler(component, "CloseOnclick")],
                  [obj("Bar1", (0, 0), [rect((62, 16)), image("#FFFFFF", radius=8)], rotation=45),
                   obj("Bar2", (0, 0), [rect((62, 16)), image("#FFFFFF", radius=8)], rotation=-45)],
                  shape="Circle", anchor=(1, 1))


def panel(size, children, pos=(0, -40)):
    return obj("panel", pos, [rect(size), image("#FFF6EA", radius=60, gradient="#FBE3C8", outline=OUTLINE, outline_width=8, shadow=True)], children)


def banner(title, width=700):
    return obj("Banner", (0, 20), [rect((width, 130), anchor=(0.5, 1)),
                                   image("#FFB457", radius=56, gradient="#F0743C", outline=OUTLINE, outline_width=7, shadow=True)],
               [label("Title", title, 72, "#FFE36A", "#7A3A10", 7, pos=(0, 4))])


def popup_root(name, component, children, comment, first=None, back="BackKeyOnclick"):
    """A popup's root: the dim over the screen, its component, and a focus scope whose back key calls `back`."""
    scope = {"type": "UiFocusScope", "onCancel": [{"target": ".", "component": component["type"], "method": back}]}
    if first:
        scope["firstSelected"] = first
    root = obj(name, (0, 0), [rect((0, 0), stretch=True), image("#2A160C99", "Rectangle", ray=True), component, scope], children, active=False)
    return comment, root


def write(path, comment, root):
    with open(path, "w") as f:
        f.write("// " + comment + "\n")
        json.dump(root, f, indent=1, ensure_ascii=False)
        f.write("\n")


def with_component(o, component):
    o["components"].append(component)
    return o

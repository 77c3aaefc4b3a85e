#!/usr/bin/env python3
"""Writes the runner's content files (scene, stage layouts, player, companions, items, goal effect,
animator controllers) into src/Game/Resources. Deterministic: run it again and the files come out
the same. Usage: python3 tools/make-content.py"""

import json
import math
import os
import random
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Game", "Resources")

# ---------------------------------------------------------------- tuning shared with the scene

LIMIT_POS_X = 2.8          # the player's centre stays within ±LIMIT_POS_X
TRACK_HALF = 3.4           # the track's edges: LIMIT_POS_X plus the player's radius and a margin
LANES = (-2.1, 0.0, 2.1)   # item lanes
MOVE_SPEED = 10.0
SLIDE_SPEED = 1.0
# Keys, d-pad and stick steer like a relaxed drag of 360 screen pixels a second at 60 frames a second:
# SlideSpeed turns a frame's pixels into distance per second of frame time.
STEER_SPEED = 360 / 60 * SLIDE_SPEED
CLEAR_LEVEL = 3
UPPER_WEIGHTS = [0.0, 0.85, 1.0, 1.0, 1.0, 1.0]

# ---------------------------------------------------------------- small builders


def r(v, nd=3):
    """Rounds floats so the files stay short and stable."""
    if isinstance(v, (list, tuple)):
        return [r(x, nd) for x in v]
    if isinstance(v, float):
        v = round(v, nd)
        return 0.0 if v == 0 else v
    return v


def obj(name, pos=None, rot=None, scale=None, components=None, children=None, tag=None, active=None):
    o = {"name": name}
    if tag:
        o["tag"] = tag
    if active is not None:
        o["active"] = active
    if pos is not None and any(abs(x) > 1e-9 for x in pos):
        o["position"] = r(list(pos))
    if rot is not None and any(abs(x) > 1e-9 for x in rot):
        o["rotation"] = r(list(rot))
    if scale is not None and any(abs(x - 1) > 1e-9 for x in scale):
        o["scale"] = r(list(scale))
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def renderer(mesh, color, unlit=False, emission=None, transparent=False):
    c = {"type": "MeshRenderer", "Mesh": mesh, "Color": color}
    if unlit:
        c["Unlit"] = True
    if emission:
        c["Emission"] = emission
    if transparent:
        c["Transparent"] = True
    return c


# Details smaller than this are drawn as boxes: a few pixels on screen either way, and a sphere
# costs far more to draw (the software renderer of a test machine feels every triangle).
DETAIL_SIZE = 0.12


def part(name, mesh, color, pos=(0, 0, 0), scale=(1, 1, 1), rot=(0, 0, 0), children=None, **kw):
    if mesh == "Sphere" and max(scale) < DETAIL_SIZE:
        mesh = "Cube"
        scale = tuple(v * 0.8 for v in scale)
    return obj(name, pos, rot, scale, [renderer(mesh, color, **kw)], children)


def group(name, pos=(0, 0, 0), children=None, rot=(0, 0, 0), scale=(1, 1, 1), components=None, active=None):
    return obj(name, pos, rot, scale, components, children, active=active)


def ui_rect(anchor_min=(0.5, 0.5), anchor_max=(0.5, 0.5), pos=(0, 0), size=(100, 100), pivot=(0.5, 0.5)):
    return {"type": "UiRect", "AnchorMin": list(anchor_min), "AnchorMax": list(anchor_max),
            "Pivot": list(pivot), "AnchoredPosition": list(pos), "SizeDelta": list(size)}


# Keeps an element inside the screen's safe area (the dim of a result panel still covers everything).
SAFE_AREA = {"type": "SafeAreaBounds"}


def stretch():
    return ui_rect((0, 0), (1, 1), (0, 0), (0, 0))


def ui_text(text, size, color="#FFFFFF", outline=None, outline_width=0, bold=True, align="MiddleCenter"):
    c = {"type": "Text", "text": text, "FontSize": size, "Color": color, "Alignment": align, "Bold": bold, "WordWrap": False}
    if outline:
        c["OutlineColor"] = outline
        c["OutlineWidth"] = outline_width
    return c


def ui_image(color, radius=0, outline=None, outline_width=0, raycast=True):
    c = {"type": "Image", "Color": color, "CornerRadius": radius}
    if outline:
        c["OutlineColor"] = outline
        c["OutlineWidth"] = outline_width
    if not raycast:
        c["RaycastTarget"] = False
    return c


def write_png(rel, w, h, pixel):
    """An RGBA PNG, written without image libraries."""
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
           + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def gear_icon(size=128, teeth=8, samples=4):
    """A white gear with a hole, antialiased by supersampling; the image's colour tints it."""
    c = size / 2

    def inside(x, y):
        dx, dy = x - c, y - c
        rr = math.hypot(dx, dy) / c
        if rr < 0.30:
            return False
        a = (math.atan2(dy, dx) * teeth / (2 * math.pi)) % 1.0
        tooth = 0.25 < a < 0.75
        return rr < (0.92 if tooth else 0.70)

    def pixel(x, y):
        hits = sum(inside(x + (i + 0.5) / samples, y + (j + 0.5) / samples) for i in range(samples) for j in range(samples))
        return (255, 255, 255, round(255 * hits / (samples * samples)))

    write_png("Textures/Gear.png", size, size, pixel)


def write(rel, data):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    text = json.dumps(data, indent=1, ensure_ascii=False) + "\n"
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)


def curve(path, prop, keys):
    return {"path": path, "property": prop, "keys": [r([float(k) for k in key]) for key in keys]}


def loop_keys(length, values):
    """Evenly spaced keys over a cycle that ends where it began."""
    n = len(values)
    keys = [[length * i / n] + list(values[i]) for i in range(n)]
    keys.append([length] + list(values[0]))
    return keys


# ---------------------------------------------------------------- palette

SKIN = ["#FFD9B8", "#F6C9A0", "#E8B48A", "#C98E66"]
HAIR = {"black": "#2B2233", "brown": "#6B3E26", "blonde": "#F3C95B", "pink": "#FF8FB8",
        "red": "#C8442F", "lilac": "#B79CFF", "mint": "#6FD6C0", "orange": "#F08A24", "blue": "#3A7BD5"}
EYE = "#2A1E2E"
BLUSH = "#FF9AA8"

# ---------------------------------------------------------------- the player


def player_model():
    shirt, pants, shoe, cap = "#3FA7F5", "#2F3E66", "#FFFFFF", "#FF5D5D"
    skin = SKIN[0]
    head = group("Head", (0, 0.86, 0), [
        part("Face", "Sphere", skin, scale=(0.64, 0.62, 0.62)),
        part("Hair", "Sphere", HAIR["brown"], (0, 0.08, -0.05), (0.67, 0.56, 0.64)),
        part("EyeL", "Sphere", EYE, (-0.12, 0.02, 0.28), (0.08, 0.11, 0.05)),
        part("EyeR", "Sphere", EYE, (0.12, 0.02, 0.28), (0.08, 0.11, 0.05)),
        part("CheekL", "Sphere", BLUSH, (-0.19, -0.08, 0.24), (0.09, 0.05, 0.04)),
        part("CheekR", "Sphere", BLUSH, (0.19, -0.08, 0.24), (0.09, 0.05, 0.04)),
        part("Mouth", "Cube", "#C0392B", (0, -0.13, 0.29), (0.1, 0.03, 0.03)),
        part("Cap", "Sphere", cap, (0, 0.17, -0.02), (0.68, 0.42, 0.68)),
        part("CapBrim", "Cylinder", cap, (0, 0.16, 0.3), (0.5, 0.025, 0.34)),
        part("CapButton", "Sphere", "#FFFFFF", (0, 0.38, -0.02), (0.1, 0.06, 0.1)),
    ])

    def arm(side):
        x = -0.39 if side == "L" else 0.39
        return group("Arm" + side, (x, 0.58, 0), [
            part("Sleeve", "Sphere", shirt, (0, -0.04, 0), (0.22, 0.22, 0.22)),
            part("Upper", "Capsule", skin, (0, -0.27, 0), (0.15, 0.2, 0.15)),
            part("Hand", "Sphere", skin, (0, -0.5, 0), (0.17, 0.17, 0.17)),
        ])

    def leg(side):
        x = -0.15 if side == "L" else 0.15
        return group("Leg" + side, (x, 0.82, 0), [
            part("Thigh", "Capsule", pants, (0, -0.3, 0), (0.2, 0.3, 0.2)),
            part("Shoe", "Cube", shoe, (0, -0.76, 0.06), (0.2, 0.12, 0.32)),
            part("Sole", "Cube", "#FF5D5D", (0, -0.82, 0.06), (0.21, 0.03, 0.33)),
        ])

    hips = group("Hips", (0, 0.86, 0), [
        part("Torso", "Capsule", shirt, (0, 0.3, 0), (0.62, 0.33, 0.42)),
        part("Stripe", "Cylinder", "#FFFFFF", (0, 0.3, 0), (0.635, 0.035, 0.435)),
        part("Belt", "Cylinder", pants, (0, 0.03, 0), (0.6, 0.06, 0.41)),
        part("Shorts", "Sphere", pants, (0, -0.04, 0), (0.56, 0.3, 0.4)),
        head, arm("L"), arm("R"),
    ])
    return group("Model", children=[hips, leg("L"), leg("R")])


# Companion anchors: a cheerful human pyramid on the player's head.
LADY_ANCHORS = [(0, 2.02, 0), (-0.34, 3.17, 0), (0.34, 3.17, 0), (0, 4.37, 0), (0, 5.6, 0)]
LADY_SCALE = 0.9


def player():
    anchors = group("LadyPos", children=[group(str(i + 1), p) for i, p in enumerate(LADY_ANCHORS)])
    canvas = obj("PlayerCanvas", (0, 2.6, 0), components=[
        {"type": "Canvas", "RenderMode": "WorldSpace", "WorldSize": [3.0, 0.8], "PixelsPerUnit": 100, "FaceCamera": True, "SortOrder": -10},
        {"type": "LevelLabelLift", "BaseHeight": 2.6, "AboveCompanion": 1.3},
    ], children=[
        obj("LevelText", components=[stretch(), ui_text("Level 0", 54, "#FFFFFF", "#5A189A", 7)]),
    ])
    return obj("Player", tag="Player", components=[
        {"type": "PlayerPresenter"},
        {"type": "PlayerAnimator"},
        {"type": "Animator", "Controller": {"asset": "Player/PlayerAnimator"}, "ApplyRootMotion": False},
        {"type": "PlayerMover"},
        {"type": "PlayerCollider"},
        {"type": "CapsuleCollider", "Center": [0, 0.9, 0], "Radius": 0.4, "Height": 1.8},
        {"type": "PlayerView"},
        {"type": "BlobShadow", "Radius": 0.75, "Opacity": 0.35},
    ], children=[player_model(), anchors, group("CameraTarget", (0, 4.6, 0)), canvas])


def player_controller():
    walk_len, idle_len = 0.56, 1.6
    swing, arm_swing = 34, 28
    walk = [
        curve("Model/LegL", "localEulerAngles", loop_keys(walk_len, [(swing, 0, 0), (-swing, 0, 0)])),
        curve("Model/LegR", "localEulerAngles", loop_keys(walk_len, [(-swing, 0, 0), (swing, 0, 0)])),
        curve("Model/Hips/ArmL", "localEulerAngles", loop_keys(walk_len, [(-arm_swing, 0, -6), (arm_swing, 0, -6)])),
        curve("Model/Hips/ArmR", "localEulerAngles", loop_keys(walk_len, [(arm_swing, 0, 6), (-arm_swing, 0, 6)])),
        curve("Model/Hips", "localPosition", loop_keys(walk_len, [(0, 0.86, 0), (0, 0.93, 0), (0, 0.86, 0), (0, 0.93, 0)])),
        curve("Model/Hips", "localEulerAngles", loop_keys(walk_len, [(6, -5, 0), (6, 5, 0)])),
        curve("Model/Hips/Head", "localEulerAngles", loop_keys(walk_len, [(-4, 0, 3), (-4, 0, -3)])),
    ]
    idle = [
        curve("Model/Hips", "localPosition", loop_keys(idle_len, [(0, 0.86, 0), (0, 0.84, 0)])),
        curve("Model/Hips/ArmL", "localEulerAngles", loop_keys(idle_len, [(0, 0, -8), (0, 0, -12)])),
        curve("Model/Hips/ArmR", "localEulerAngles", loop_keys(idle_len, [(0, 0, 8), (0, 0, 12)])),
        curve("Model/Hips/Head", "localEulerAngles", loop_keys(idle_len, [(0, 0, 4), (0, 0, -4)])),
    ]
    carry = [
        curve("Model/Hips/ArmL", "localEulerAngles", loop_keys(walk_len, [(-168, 0, 10), (-160, 0, 10)])),
        curve("Model/Hips/ArmR", "localEulerAngles", loop_keys(walk_len, [(-160, 0, -10), (-168, 0, -10)])),
        curve("Model/Hips/Head", "localEulerAngles", loop_keys(walk_len, [(-8, 0, 2), (-8, 0, -2)])),
    ]
    return {
        "name": "PlayerAnimator",
        "clips": {
            "Idle": {"length": idle_len, "curves": idle},
            "Walk": {"length": walk_len, "curves": walk},
            "Carry": {"length": walk_len, "curves": carry},
        },
        "layers": [
            {"name": "Base", "defaultState": "Idle", "states": [
                {"name": "Idle", "clip": "Idle", "loop": True},
                {"name": "Walk", "clip": "Walk", "loop": True},
            ]},
            {"name": "UpperBody", "weight": 0, "defaultState": "Rest", "states": [
                {"name": "Rest"},
                {"name": "Upper", "clip": "Carry", "loop": True},
            ]},
        ],
    }


# ---------------------------------------------------------------- companions

LADIES = [
    # dress, trim, hair colour, hair style, hat, skin
    ("#FF7EB6", "#FFFFFF", "brown", "bob", "bow", 0),
    ("#7BD389", "#FFF3B0", "blonde", "twintails", "none", 0),
    ("#9B8CFF", "#FFE066", "black", "bun", "crown", 1),
    ("#FFB454", "#FFFFFF", "red", "ponytail", "straw", 0),
    ("#5CC8FF", "#FFFFFF", "pink", "long", "flower", 0),
    ("#FF6B6B", "#FFE3E3", "black", "twintails", "beret", 2),
    ("#F9F871", "#FF9671", "mint", "bob", "cap", 1),
    ("#C77DFF", "#F1E3FF", "lilac", "long", "tophat", 0),
    ("#4ECDC4", "#FFFFFF", "orange", "bun", "bow", 3),
    ("#FF9ECD", "#FFFFFF", "blonde", "long", "crown", 0),
    ("#2EC4B6", "#CBF3F0", "brown", "ponytail", "flower", 2),
    ("#F15BB5", "#FEE440", "blue", "bob", "straw", 1),
]


def lady_hair(style, color):
    parts = [part("HairBack", "Sphere", color, (0, 0.04, -0.04), (0.5, 0.47, 0.48))]
    if style == "bob":
        parts += [part("BobL", "Sphere", color, (-0.19, -0.08, -0.02), (0.17, 0.3, 0.32)),
                  part("BobR", "Sphere", color, (0.19, -0.08, -0.02), (0.17, 0.3, 0.32))]
    elif style == "twintails":
        parts += [part("TailL", "Capsule", color, (-0.3, -0.12, -0.06), (0.15, 0.22, 0.15), (0, 0, -18)),
                  part("TailR", "Capsule", color, (0.3, -0.12, -0.06), (0.15, 0.22, 0.15), (0, 0, 18)),
                  part("TieL", "Sphere", "#FF4D6D", (-0.25, 0.07, -0.06), (0.08, 0.08, 0.08)),
                  part("TieR", "Sphere", "#FF4D6D", (0.25, 0.07, -0.06), (0.08, 0.08, 0.08))]
    elif style == "bun":
        parts += [part("Bun", "Sphere", color, (0, 0.27, -0.08), (0.24, 0.22, 0.24))]
    elif style == "ponytail":
        parts += [part("Tail", "Capsule", color, (0, -0.02, -0.3), (0.15, 0.24, 0.15), (35, 0, 0)),
                  part("Tie", "Sphere", "#FFD166", (0, 0.12, -0.24), (0.09, 0.09, 0.09))]
    elif style == "long":
        parts += [part("Long", "Capsule", color, (0, -0.2, -0.1), (0.46, 0.3, 0.3))]
    parts.append(part("Fringe", "Sphere", color, (0, 0.13, 0.1), (0.44, 0.2, 0.32)))
    return parts


def lady_hat(kind):
    if kind == "bow":
        return [part("BowL", "Sphere", "#FF4D8D", (-0.1, 0.24, 0.02), (0.16, 0.12, 0.08), (0, 0, 20)),
                part("BowR", "Sphere", "#FF4D8D", (0.1, 0.24, 0.02), (0.16, 0.12, 0.08), (0, 0, -20)),
                part("BowKnot", "Sphere", "#FF4D8D", (0, 0.24, 0.03), (0.07, 0.07, 0.07))]
    if kind == "crown":
        spikes = [part("Spike%d" % i, "Cone", "#FFD23F", (0.09 * math.cos(a), 0.3, 0.09 * math.sin(a)), (0.07, 0.12, 0.07))
                  for i, a in enumerate([k * 2 * math.pi / 5 for k in range(5)])]
        return [part("CrownBand", "Cylinder", "#FFD23F", (0, 0.27, 0), (0.24, 0.03, 0.24))] + spikes + \
               [part("Gem", "Sphere", "#E63946", (0, 0.28, 0.12), (0.05, 0.05, 0.03))]
    if kind == "straw":
        return [part("Brim", "Cylinder", "#F4D58D", (0, 0.18, 0), (0.74, 0.02, 0.74)),
                part("Top", "Cylinder", "#F4D58D", (0, 0.25, 0), (0.36, 0.07, 0.36)),
                part("Ribbon", "Cylinder", "#E76F51", (0, 0.21, 0), (0.37, 0.025, 0.37))]
    if kind == "flower":
        petals = [part("Petal%d" % i, "Sphere", "#FFFFFF", (-0.16 + 0.06 * math.cos(a), 0.17 + 0.06 * math.sin(a), 0.12), (0.07, 0.07, 0.04))
                  for i, a in enumerate([k * 2 * math.pi / 5 for k in range(5)])]
        return petals + [part("FlowerHeart", "Sphere", "#FFC300", (-0.16, 0.17, 0.14), (0.06, 0.06, 0.04))]
    if kind == "beret":
        return [part("Beret", "Sphere", "#D62839", (0.04, 0.22, -0.02), (0.5, 0.16, 0.48), (0, 0, -12)),
                part("Stem", "Cylinder", "#D62839", (0.05, 0.31, -0.02), (0.04, 0.03, 0.04))]
    if kind == "cap":
        return [part("Cap", "Sphere", "#3A86FF", (0, 0.14, -0.01), (0.5, 0.34, 0.5)),
                part("Brim", "Cylinder", "#3A86FF", (0, 0.12, 0.22), (0.36, 0.02, 0.26))]
    if kind == "tophat":
        return [part("Brim", "Cylinder", "#2B2D42", (0, 0.21, 0), (0.5, 0.02, 0.5)),
                part("Top", "Cylinder", "#2B2D42", (0, 0.36, 0), (0.3, 0.14, 0.3)),
                part("Band", "Cylinder", "#EF476F", (0, 0.26, 0), (0.31, 0.03, 0.31))]
    return []


def lady(n, look):
    dress, trim, hair, style, hat, skin_i = look
    skin = SKIN[skin_i]
    head = group("Head", (0, 1.07, 0), [
        part("Face", "Sphere", skin, scale=(0.46, 0.45, 0.45)),
        part("EyeL", "Sphere", EYE, (-0.085, 0.01, 0.2), (0.06, 0.085, 0.04)),
        part("EyeR", "Sphere", EYE, (0.085, 0.01, 0.2), (0.06, 0.085, 0.04)),
        part("CheekL", "Sphere", BLUSH, (-0.14, -0.06, 0.17), (0.07, 0.04, 0.03)),
        part("CheekR", "Sphere", BLUSH, (0.14, -0.06, 0.17), (0.07, 0.04, 0.03)),
        part("Mouth", "Sphere", "#D1495B", (0, -0.1, 0.2), (0.07, 0.04, 0.03)),
    ] + lady_hair(style, HAIR[hair]) + lady_hat(hat))

    def arm(side):
        x = -0.16 if side == "L" else 0.16
        return group("Arm" + side, (x, 0.84, 0), [
            part("Arm", "Capsule", skin, (0, -0.15, 0), (0.09, 0.16, 0.09)),
            part("Hand", "Sphere", skin, (0, -0.3, 0), (0.1, 0.1, 0.1)),
        ], rot=(0, 0, -150 if side == "L" else 150))

    body = group("Body", children=[
        part("LegL", "Capsule", skin, (-0.08, 0.17, 0), (0.1, 0.16, 0.1)),
        part("LegR", "Capsule", skin, (0.08, 0.17, 0), (0.1, 0.16, 0.1)),
        part("ShoeL", "Sphere", trim if trim != "#FFFFFF" else "#E5383B", (-0.08, 0.03, 0.03), (0.11, 0.07, 0.15)),
        part("ShoeR", "Sphere", trim if trim != "#FFFFFF" else "#E5383B", (0.08, 0.03, 0.03), (0.11, 0.07, 0.15)),
        part("Skirt", "Cone", dress, (0, 0.24, 0), (0.62, 0.62, 0.62)),
        part("Hem", "Cylinder", trim, (0, 0.25, 0), (0.63, 0.025, 0.63)),
        part("Chest", "Cylinder", dress, (0, 0.78, 0), (0.27, 0.12, 0.24)),
        part("Collar", "Cylinder", trim, (0, 0.9, 0), (0.2, 0.02, 0.18)),
        head, arm("L"), arm("R"),
    ])
    return obj("Lady%d" % n, scale=(LADY_SCALE, LADY_SCALE, LADY_SCALE), components=[
        {"type": "Animator", "Controller": {"asset": "Ladies/LadyAnimator"}, "ApplyRootMotion": False},
        {"type": "CompanionCheer"},
    ], children=[body])


def lady_controller():
    n = 0.7
    return {
        "name": "LadyAnimator",
        "clips": {"Cheer": {"length": n, "curves": [
            curve("Body/ArmL", "localEulerAngles", loop_keys(n, [(0, 0, -150), (0, 0, -175)])),
            curve("Body/ArmR", "localEulerAngles", loop_keys(n, [(0, 0, 175), (0, 0, 150)])),
            curve("Body", "localPosition", loop_keys(n, [(0, 0, 0), (0, 0.06, 0)])),
            curve("Body/Head", "localEulerAngles", loop_keys(n, [(0, 0, 6), (0, 0, -6)])),
        ]}},
        "layers": [{"name": "Base", "defaultState": "Cheer", "states": [{"name": "Cheer", "clip": "Cheer", "loop": True}]}],
    }


# ---------------------------------------------------------------- items


def watch():
    return group("Watch", (0, 1.2, 0), [
        part("StrapTop", "Cube", "#4361EE", (0, 0.5, 0.03), (0.42, 0.5, 0.12)),
        part("StrapBottom", "Cube", "#4361EE", (0, -0.5, 0.03), (0.42, 0.5, 0.12)),
        part("Hole1", "Sphere", "#2B3A9E", (0, -0.45, -0.03), (0.06, 0.06, 0.04)),
        part("Hole2", "Sphere", "#2B3A9E", (0, -0.6, -0.03), (0.06, 0.06, 0.04)),
        part("Bezel", "Cylinder", "#FFC83D", (0, 0, 0), (0.84, 0.09, 0.84), (90, 0, 0), emission="#402F00"),
        part("Dial", "Cylinder", "#FFFFFF", (0, 0, -0.012), (0.68, 0.09, 0.68), (90, 0, 0)),
        part("Mark12", "Cube", "#33415C", (0, 0.26, -0.11), (0.04, 0.09, 0.02)),
        part("Mark3", "Cube", "#33415C", (0.26, 0, -0.11), (0.09, 0.04, 0.02)),
        part("Mark6", "Cube", "#33415C", (0, -0.26, -0.11), (0.04, 0.09, 0.02)),
        part("Mark9", "Cube", "#33415C", (-0.26, 0, -0.11), (0.09, 0.04, 0.02)),
        part("HourHand", "Cube", "#1B263B", (-0.05, 0.06, -0.12), (0.045, 0.17, 0.02), (0, 0, 40)),
        part("MinuteHand", "Cube", "#1B263B", (0.07, 0.09, -0.12), (0.035, 0.24, 0.02), (0, 0, -38)),
        part("Pin", "Sphere", "#E63946", (0, 0, -0.12), (0.06, 0.06, 0.03)),
        part("Crown", "Cube", "#FFC83D", (0.46, 0, 0), (0.09, 0.1, 0.09)),
    ])


def shoe():
    red, white = "#FF4D6D", "#FFFFFF"
    return group("Shoe", (0, 1.0, 0), [
        part("Sole", "Cube", white, (0.02, -0.3, 0), (1.02, 0.14, 0.42)),
        part("SoleLine", "Cube", "#FFB3C1", (0.02, -0.24, 0), (1.04, 0.03, 0.44)),
        part("Body", "Cube", red, (-0.12, -0.07, 0), (0.64, 0.34, 0.4)),
        part("Toe", "Sphere", red, (0.24, -0.13, 0), (0.58, 0.3, 0.4)),
        part("ToeCap", "Sphere", white, (0.43, -0.19, 0), (0.24, 0.16, 0.36)),
        part("Collar", "Cylinder", red, (-0.3, 0.14, 0), (0.4, 0.14, 0.4)),
        part("Opening", "Cylinder", "#590D22", (-0.3, 0.28, 0), (0.3, 0.01, 0.3)),
        part("Tongue", "Cube", white, (-0.08, 0.16, 0), (0.16, 0.3, 0.3), (0, 0, -22)),
        part("Lace1", "Cube", white, (0.02, 0.08, 0), (0.05, 0.04, 0.42), (0, 0, -20)),
        part("Lace2", "Cube", white, (0.13, 0.03, 0), (0.05, 0.04, 0.42), (0, 0, -20)),
        part("Stripe", "Cube", white, (-0.1, -0.08, 0), (0.46, 0.07, 0.41), (0, 0, 18)),
        part("Heel", "Cube", "#FFD166", (-0.44, -0.05, 0), (0.06, 0.3, 0.41)),
    ], rot=(0, -15, 0))


def onigiri():
    rice, nori = "#FBFBF8", "#1E2B27"
    return group("Onigiri", (0, 1.1, 0), [
        part("RiceTop", "Sphere", rice, (0, 0.24, 0), (0.56, 0.56, 0.5)),
        part("RiceLeft", "Sphere", rice, (-0.27, -0.18, 0), (0.6, 0.56, 0.5)),
        part("RiceRight", "Sphere", rice, (0.27, -0.18, 0), (0.6, 0.56, 0.5)),
        part("RiceCore", "Sphere", rice, (0, -0.06, 0), (0.8, 0.66, 0.52)),
        part("Nori", "Cube", nori, (0, -0.26, 0), (0.42, 0.42, 0.56)),
        part("Sesame1", "Sphere", "#D9C8A0", (-0.12, 0.2, -0.25), (0.04, 0.025, 0.02)),
        part("Sesame2", "Sphere", "#D9C8A0", (0.1, 0.08, -0.26), (0.04, 0.025, 0.02)),
        part("Sesame3", "Sphere", "#D9C8A0", (-0.25, -0.05, -0.24), (0.04, 0.025, 0.02)),
    ])


def cake():
    berries = [part("Berry%d" % i, "Sphere", "#E63946", (0.3 * math.cos(a), 0.26, 0.3 * math.sin(a)), (0.15, 0.17, 0.15))
               for i, a in enumerate([k * 2 * math.pi / 6 + 0.3 for k in range(6)])]
    cream = [part("Cream%d" % i, "Sphere", "#FFFFFF", (0.4 * math.cos(a), 0.2, 0.4 * math.sin(a)), (0.13, 0.1, 0.13))
             for i, a in enumerate([k * 2 * math.pi / 8 for k in range(8)])]
    return group("Cake", (0, 0.9, 0), [
        part("Plate", "Cylinder", "#E9ECF5", (0, -0.37, 0), (1.15, 0.025, 1.15)),
        part("Sponge", "Cylinder", "#F6D6A8", (0, -0.13, 0), (0.92, 0.22, 0.92)),
        part("Jam", "Cylinder", "#FF5C8A", (0, -0.12, 0), (0.935, 0.04, 0.935)),
        part("Frosting", "Cylinder", "#FFF4F8", (0, 0.12, 0), (0.96, 0.06, 0.96)),
        part("Candle", "Cylinder", "#8ECAE6", (0, 0.4, 0), (0.07, 0.14, 0.07)),
        part("Flame", "Sphere", "#FFD166", (0, 0.6, 0), (0.08, 0.13, 0.08), emission="#FF9F1C"),
    ] + berries + cream)


def effects(good):
    name = "GoodEffects" if good else "BadEffects"
    ring = "#52F2A8" if good else "#FF4D6D"
    label = "+1" if good else "-1"
    sparkle = {
        "type": "ParticleSystem", "Loop": True, "Duration": 1.0, "EmissionRate": 9 if good else 7, "MaxParticles": 30,
        "Shape": "Sphere", "ShapeRadius": 0.55, "SpeedMin": 0.4, "SpeedMax": 0.9,
        "LifetimeMin": 0.7, "LifetimeMax": 1.2, "StartSize": 0.2 if good else 0.28, "EndSize": 0.0,
        "Gravity": -0.6 if good else -0.3, "SimulationSpace": "Local",
        "StartColor": "#FFF6A8" if good else "#9D4EDD", "EndColor": "#7CFFB200" if good else "#3C096C00",
        "Additive": good,
    }
    return obj(name, components=[], children=[
        part("Ring", "Torus", ring, (0, 0.06, 0), (1.7, 1.0, 1.7), unlit=True),
        part("Glow", "Cylinder", ring + "55", (0, 0.02, 0), (1.5, 0.01, 1.5), unlit=True, transparent=True),
        obj("Sign", (0, 2.35, 0), components=[{"type": "TextMesh", "Text": label, "Color": "#FFFFFF" if good else "#FFE3E8",
                                                "CharacterSize": 0.5, "Billboard": True, "OutlineWidth": 0.12,
                                                "OutlineColor": "#1B9E5A" if good else "#C9184A"}]),
        obj("Sparkles", (0, 1.1, 0), components=[sparkle]),
    ])


def item_template(good):
    models = [watch(), shoe()] if good else [onigiri(), cake()]
    names = ["Watch", "Shoe"] if good else ["Onigiri", "Cake"]
    float_len = 2.4
    curves = []
    for n, m in zip(names, models):
        base = m["position"]
        base_rot = m.get("rotation", [0, 0, 0])
        curves.append(curve(n, "localPosition", loop_keys(float_len, [tuple(base), (base[0], base[1] + 0.18, base[2])])))
        curves.append(curve(n, "localEulerAngles", loop_keys(float_len, [(base_rot[0], base_rot[1] - 22, 0), (base_rot[0], base_rot[1] + 22, 0)])))
    controller = {"name": "Item", "clips": {"Float": {"length": float_len, "curves": curves}},
                  "layers": [{"name": "Base", "states": [{"name": "Float", "clip": "Float", "loop": True}]}]}
    kind = "Up" if good else "Down"
    write("Items/Item%s.controller.json" % kind, controller)
    return obj("LevelUpItem" if good else "LevelDownItem", components=[
        {"type": "Item", "ItemType": "LevelUp" if good else "LevelDown"},
        {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 1.1, 0], "Size": [1.4, 2.4, 1.0]},
        {"type": "Animator", "Controller": {"asset": "Items/Item%s" % kind}, "ApplyRootMotion": False},
        {"type": "BlobShadow", "Radius": 0.55, "Opacity": 0.25},
    ], children=models + [effects(good)])


# ---------------------------------------------------------------- goal effect


def goal_effect():
    confetti = {
        "type": "ParticleSystem", "Loop": False, "Duration": 2.0, "PlayOnAwake": True, "EmissionRate": 0,
        "Bursts": [{"Time": 0, "Count": 18}, {"Time": 0.45, "Count": 12}, {"Time": 0.9, "Count": 8}],
        "MaxParticles": 40, "Shape": "Cone", "ShapeRadius": 0.25, "SpreadAngle": 28, "Direction": [0, 0, 1],
        "SpeedMin": 8, "SpeedMax": 12, "Gravity": 5.5, "Drag": 1.1, "SpinSpeed": 540,
        "LifetimeMin": 2.4, "LifetimeMax": 3.4, "StartSize": 0.13, "EndSize": 0.1,
        "RenderMode": "Cube",
        "Palette": ["#FF595E", "#FFCA3A", "#8AC926", "#1982C4", "#6A4C93", "#FF7EB6", "#4CC9F0"],
        "StartColor": "#FFFFFF", "EndColor": "#FFFFFF",
    }
    stars = {
        "type": "ParticleSystem", "Loop": False, "Duration": 1.0, "PlayOnAwake": True, "EmissionRate": 0,
        "Bursts": [{"Time": 0, "Count": 30}], "MaxParticles": 40, "Shape": "Sphere", "ShapeRadius": 0.3,
        "SpeedMin": 3, "SpeedMax": 6, "Drag": 2.5, "Gravity": 0.5,
        "LifetimeMin": 0.6, "LifetimeMax": 1.1, "StartSize": 0.45, "EndSize": 0.0,
        "StartColor": "#FFF3B0", "EndColor": "#FFB70300", "Additive": True,
    }
    # Many small dots are cheap to draw; the tumbling cubes are fewer.
    dots = dict(confetti, RenderMode="Billboard", StartSize=0.16, EndSize=0.12, MaxParticles=150, SpinSpeed=0,
                Bursts=[{"Time": 0, "Count": 70}, {"Time": 0.45, "Count": 45}, {"Time": 0.9, "Count": 30}])
    return obj("GoalEffect", components=[confetti], children=[obj("Dots", components=[dots]), obj("Sparkle", (0, 0, 1.2), components=[stars])])


# ---------------------------------------------------------------- stages

STAGES = {
    # length of the track to the goal, item rows (z, [(lane index, 'U' or 'D'), ...])
    1: (100, [
        (18, [(1, "U")]),
        (30, [(0, "U"), (2, "D")]),
        (42, [(0, "D"), (2, "U")]),
        (54, [(1, "D")]),
        (64, [(0, "U"), (2, "U")]),
        (76, [(1, "U"), (0, "D")]),
        (88, [(2, "D")]),
    ]),
    2: (130, [
        (18, [(0, "U"), (2, "D")]),
        (30, [(0, "D"), (1, "D"), (2, "U")]),
        (44, [(1, "U")]),
        (56, [(0, "D"), (1, "U"), (2, "D")]),
        (68, [(0, "U"), (1, "D")]),
        (80, [(0, "D"), (2, "D")]),
        (92, [(2, "U"), (1, "D")]),
        (104, [(0, "D"), (1, "U"), (2, "D")]),
        (116, [(0, "D"), (2, "D")]),
    ]),
    3: (160, [
        (16, [(0, "D"), (1, "U"), (2, "D")]),
        (27, [(0, "U"), (1, "D"), (2, "D")]),
        (38, [(0, "D"), (1, "D"), (2, "U")]),
        (50, [(0, "D"), (2, "D")]),
        (60, [(0, "D"), (1, "U"), (2, "D")]),
        (71, [(0, "U"), (1, "D"), (2, "D")]),
        (82, [(1, "D")]),
        (92, [(0, "D"), (1, "D"), (2, "U")]),
        (103, [(0, "D"), (1, "U"), (2, "D")]),
        (114, [(0, "U"), (1, "D"), (2, "D")]),
        (126, [(0, "D"), (1, "D"), (2, "U")]),
        (138, [(0, "D"), (1, "U"), (2, "D")]),
        (148, [(0, "D"), (1, "D"), (2, "D")]),
    ]),
}

TRACK_COLORS = {1: ("#FF8FB9", "#FFB8D2"), 2: ("#7DB9FF", "#A9D1FF"), 3: ("#FFAE5C", "#FFCB8F")}
RAIL_COLORS = {1: "#FF8FAB", 2: "#5FA8FF", 3: "#FF9F45"}
GRASS = {1: "#9BE08B", 2: "#A8E6A1", 3: "#B5E48C"}


def tree(name, pos, rnd):
    kind = rnd.choice(["round", "cone", "round"])
    greens = ["#5DBB63", "#70C96B", "#4FA95C", "#86D47A"]
    h = rnd.uniform(0.9, 1.4)
    trunk = part("Trunk", "Cylinder", "#A0694A", (0, 0.5 * h, 0), (0.32, 0.5 * h, 0.32))
    if kind == "round":
        s = rnd.uniform(1.6, 2.3)
        top = part("Leaves", "Sphere", rnd.choice(greens), (0, h + 0.6 * s * 0.8, 0), (s, s * 0.95, s))
    else:
        s = rnd.uniform(1.6, 2.1)
        top = part("Leaves", "Cone", rnd.choice(greens), (0, h * 0.8, 0), (s, s * 1.6, s))
    return group(name, pos, [trunk, top])


def flower_bush(name, pos, rnd):
    color = rnd.choice(["#FF7EB6", "#FFD166", "#C77DFF", "#FF6B6B", "#FFFFFF"])
    return group(name, pos, [
        part("Bush", "Sphere", "#6CC46A", (0, 0.25, 0), (0.9, 0.6, 0.9)),
        part("Bloom1", "Sphere", color, (0.2, 0.5, 0.1), (0.2, 0.2, 0.2)),
        part("Bloom2", "Sphere", color, (-0.22, 0.45, -0.05), (0.2, 0.2, 0.2)),
    ])


def cloud(name, pos, rnd):
    s = rnd.uniform(1.6, 2.6)
    return group(name, pos, [
        part("Puff1", "Sphere", "#FFFFFF", (0, 0, 0), (2.2 * s, 1.3 * s, 1.4 * s), unlit=True),
        part("Puff2", "Sphere", "#FFFFFF", (1.1 * s, -0.25 * s, 0.2), (1.6 * s, 1.0 * s, 1.2 * s), unlit=True),
        part("Puff3", "Sphere", "#FFFFFF", (-1.1 * s, -0.3 * s, 0.1), (1.5 * s, 0.9 * s, 1.1 * s), unlit=True),
    ])


def goal_gate(z, n):
    width = 2 * TRACK_HALF
    pillars = []
    for side, x in (("L", -TRACK_HALF - 0.5), ("R", TRACK_HALF + 0.5)):
        bands = [part("Band%d" % i, "Cylinder", ["#FF595E", "#FFCA3A", "#8AC926", "#1982C4"][i % 4],
                      (0, 0.6 + i * 0.9, 0), (0.72, 0.1, 0.72)) for i in range(5)]
        balloons = [part("Balloon%d" % i, "Sphere", c, (dx, 5.6 + dy, 0), (0.55, 0.65, 0.55))
                    for i, (dx, dy, c) in enumerate([(-0.35, 0.2, "#FF595E"), (0.35, 0.35, "#4CC9F0"), (0, 0.75, "#FFCA3A")])]
        pillars.append(group("Pillar" + side, (x, 0, 0), [part("Post", "Cylinder", "#FFFFFF", (0, 2.4, 0), (0.6, 2.4, 0.6))] + bands + balloons))
    checks = []
    cols = 10
    for row in range(2):
        for c in range(cols):
            color = "#222222" if (row + c) % 2 == 0 else "#FFFFFF"
            cw = width / cols
            checks.append(part("Check%d_%d" % (row, c), "Cube", color, (-TRACK_HALF + cw * (c + 0.5), 0.005, (row - 0.5) * cw), (cw, 0.02, cw)))
    banner = group("Banner", (0, 4.7, 0), [
        part("Board", "Cube", "#FF4D8D", (0, 0, 0), (width + 1.6, 1.2, 0.35)),
        part("Trim", "Cube", "#FFFFFF", (0, -0.66, 0), (width + 1.7, 0.12, 0.4)),
        obj("Label", (0, 0, -0.2), components=[{"type": "TextMesh", "Text": "GOAL", "Color": "#FFFFFF", "CharacterSize": 0.95,
                                                "OutlineWidth": 0.1, "OutlineColor": "#9D0B4A", "Anchor": "MiddleCenter"}]),
    ])
    trigger = obj("Goal", (0, 0, z), tag="Goal", components=[
        {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 2, 0], "Size": [width + 2, 4, 0.6]},
    ], children=pillars + checks + [banner])
    return trigger


def stage(n):
    rnd = random.Random(1000 + n)
    length, rows = STAGES[n]
    end = length + 40
    c1, c2 = TRACK_COLORS[n]
    tiles = []
    tile = 10
    for i in range(int(math.ceil((end + 10) / tile))):
        z0 = -10 + i * tile
        tiles.append(part("Tile%d" % i, "Cube", c1 if i % 2 == 0 else c2, (0, -0.15, z0 + tile / 2), (2 * TRACK_HALF, 0.3, tile)))
    track_len = end + 10
    rails = [part("Rail" + s, "Cube", RAIL_COLORS[n], (x, 0.12, track_len / 2 - 10), (0.3, 0.55, track_len))
             for s, x in (("L", -TRACK_HALF - 0.15), ("R", TRACK_HALF + 0.15))]
    rail_tops = [part("RailTop" + s, "Cube", "#FFFFFF", (x, 0.42, track_len / 2 - 10), (0.34, 0.06, track_len))
                 for s, x in (("L", -TRACK_HALF - 0.15), ("R", TRACK_HALF + 0.15))]
    ground = part("Ground", "Plane", GRASS[n], (0, -0.32, end / 2), (9, 1, (end + 80) / 10))
    start_line = part("StartLine", "Cube", "#FFFFFF", (0, 0.01, 3), (2 * TRACK_HALF, 0.02, 0.5))

    scenery = []
    z = 6.0
    i = 0
    while z < end + 20:
        for side in (-1, 1):
            x = side * rnd.uniform(6.0, 10.0)
            tz = z + rnd.uniform(-3, 3)
            if tz > length - 4:
                x = side * rnd.uniform(17.0, 22.0)   # the result camera circles the plaza: keep its ring clear
            scenery.append(tree("Tree%d" % i, (x, -0.3, tz), rnd))
            i += 1
        z += rnd.uniform(9, 13)
    j = 0
    z = 10.0
    while z < end:
        side = rnd.choice((-1, 1))
        scenery.append(flower_bush("Bush%d" % j, (side * rnd.uniform(4.3, 5.2), -0.3, z), rnd))
        j += 1
        z += rnd.uniform(7, 12)
    clouds = [cloud("Cloud%d" % k, (rnd.choice((-1, 1)) * rnd.uniform(8, 22), rnd.uniform(16, 26), 40 + k * (end / 6)), rnd)
              for k in range(7)]

    items = []
    k = 0
    for z, entries in rows:
        for lane, kind in entries:
            items.append({"template": "Items/LevelUpItem" if kind == "U" else "Items/LevelDownItem",
                          "name": "Item%d" % k, "position": r([LANES[lane], 0.0, float(z)])})
            k += 1

    # Far enough past the gate that the result camera's whole half circle (radius 14) lies beyond it:
    # nearer, the gate's pillar and banner passed between the camera and the player as it turned.
    result_z = length + 16
    plaza = group("Plaza", (0, 0, result_z), [
        part("Stage", "Cylinder", "#FFE08A", (0, 0.03, 0), (6.5, 0.04, 6.5)),
        part("StageRim", "Torus", "#FFB703", (0, 0.06, 0), (6.6, 0.4, 6.6)),
        part("Star", "Cylinder", "#FFFFFF", (0, 0.075, 0), (2.2, 0.01, 2.2)),
    ])
    result = obj("PlayerResultPosition", (0, 0, result_z))
    player_instance = {"template": "Player/Player", "name": "Player", "position": [0, 0, 0]}

    children = [ground, start_line] + tiles + rails + rail_tops + scenery + clouds + items + \
        [goal_gate(length, n), plaza, result, player_instance]
    return obj("Stage%d" % n, children=children)


# ---------------------------------------------------------------- the scene


def title_panel():
    # Shown by the view when the run is set up, so a scene that fails to set up shows no title.
    # The whole panel keeps to the safe area: a phone's notch never covers the logo or the level.
    return obj("TitlePanel", active=False, components=[stretch(), SAFE_AREA], children=[
        obj("Logo", components=[ui_rect((0.5, 1), (0.5, 1), (0, -190), (1000, 200)),
                                ui_text("PARADE!", 150, "#FFE066", "#7B2CBF", 14)]),
        obj("LevelBadge", components=[ui_rect((0.5, 1), (0.5, 1), (0, -390), (560, 150)),
                                      ui_image("#FF7AA2", 75, "#FFFFFF", 10)], children=[
            obj("StageNumText", components=[stretch(), ui_text("Level 1", 96, "#FFFFFF", "#C9184A", 8)]),
        ]),
        obj("Goal", components=[ui_rect((0.5, 1), (0.5, 1), (0, -530), (1000, 80)),
                                ui_text("Gather %d friends to clear!" % CLEAR_LEVEL, 52, "#FFFFFF", "#3A0CA3", 6)]),
        obj("Hint", components=[ui_rect((0.5, 0), (0.5, 0), (0, 520), (1000, 170)),
                                ui_image("#FFFFFFCC", 50, "#FFB3C6", 6)], children=[
            obj("HintGood", components=[ui_rect((0, 0.5), (1, 1), (0, 0), (0, 0)),
                                        ui_text("Watch & Shoe: friend +1", 48, "#1B9E5A", "#FFFFFF", 4)]),
            obj("HintBad", components=[ui_rect((0, 0), (1, 0.5), (0, 0), (0, 0)),
                                       ui_text("Onigiri & Cake: friend -1", 48, "#C9184A", "#FFFFFF", 4)]),
        ]),
        obj("Steer", components=[ui_rect((0.5, 0), (0.5, 0), (0, 400), (1000, 80)),
                                 ui_text("← Drag or arrow keys to steer →", 50, "#FFFFFF", "#3A0CA3", 6)]),
        obj("StartButton", components=[ui_rect((0.5, 0), (0.5, 0), (0, 230), (640, 180)),
                                       ui_image("#FFB703", 90, "#FFFFFF", 12),
                                       {"type": "Button", "Transition": "ColorTintAndScale", "PressedScale": 0.93}], children=[
            obj("Label", components=[stretch(), ui_text("START", 100, "#FFFFFF", "#E85D04", 9)]),
        ]),
        obj("SettingsButton", components=[ui_rect((1, 1), (1, 1), (-96, -96), (132, 132)),
                                          ui_image("#7B2CBF", 66, "#FFFFFF", 8),
                                          {"type": "Button", "Transition": "ColorTintAndScale", "PressedScale": 0.9}], children=[
            obj("Gear", components=[ui_rect((0.5, 0.5), (0.5, 0.5), (0, 0), (84, 84)),
                                    {"type": "Image", "Color": "#FFFFFF", "TexturePath": "Textures/Gear", "RaycastTarget": False}]),
        ]),
    ])


def result_panel(clear):
    name = "ClearPanel" if clear else "FailPanel"
    card = "#FFF7E6" if clear else "#F1F3FF"
    border = "#FFB703" if clear else "#8E9AAF"
    title = "CLEAR!" if clear else "FAILED..."
    title_color = "#FFB703" if clear else "#EF476F"
    title_outline = "#9C4A00" if clear else "#FFFFFF"
    message = "What a parade!" if clear else "You need %d to clear!" % CLEAR_LEVEL
    sub = "★ ★ ★" if clear else "Not enough friends..."
    button = "NextButton" if clear else "RetryButton"
    button_text = "NEXT" if clear else "RETRY"
    button_color = "#06D6A0" if clear else "#118AB2"
    button_outline = "#05825F" if clear else "#0A4F66"
    return obj(name, active=False, components=[stretch()], children=[
        obj("Dim", components=[stretch(), ui_image("#1B10332E", 0)]),
        obj("Card", components=[ui_rect((0.5, 1), (0.5, 1), (0, -400), (880, 560)),
                                ui_image(card, 70, border, 12), SAFE_AREA], children=[
            obj("Title", components=[ui_rect((0.5, 1), (0.5, 1), (0, -140), (840, 200)),
                                     ui_text(title, 150 if clear else 124, title_color, title_outline, 12)]),
            obj("Stars" if clear else "Sub", components=[ui_rect((0.5, 0.5), (0.5, 0.5), (0, -30), (800, 130)),
                                                         ui_text(sub, 120 if clear else 64, "#FFD23F" if clear else "#6D597A",
                                                                 "#E09F3E" if clear else "#FFFFFF", 8 if clear else 4)]),
            obj("Message", components=[ui_rect((0.5, 0), (0.5, 0), (0, 90), (840, 100)),
                                       ui_text(message, 64, "#6D597A", "#FFFFFF", 4)]),
        ]),
        obj(button, components=[ui_rect((0.5, 0), (0.5, 0), (0, 260), (620, 180)), SAFE_AREA,
                                ui_image(button_color, 90, "#FFFFFF", 12),
                                {"type": "Button", "Transition": "ColorTintAndScale", "PressedScale": 0.93}], children=[
            obj("Label", components=[stretch(), ui_text(button_text, 100, "#FFFFFF", button_outline, 9)]),
        ]),
    ])


def settings_row(name, label, y):
    """A whole-width button: the label on the left, an ON/OFF switch on the right."""
    return obj(name, components=[ui_rect((0.5, 1), (0.5, 1), (0, y), (760, 150)),
                                 ui_image("#FFFFFF", 75, "#FFFFFF", 8),
                                 {"type": "Button", "Transition": "ColorTintAndScale", "PressedScale": 0.96}], children=[
        obj("Label", components=[ui_rect((0, 0), (1, 1), (0, 0), (-120, 0)),
                                 ui_text(label, 64, "#6D597A", "#FFFFFF", 4, align="MiddleLeft")]),
        obj("Switch", components=[ui_rect((1, 0.5), (1, 0.5), (-130, 0), (200, 104)),
                                  ui_image("#06D6A0", 52, "#FFFFFF", 6, raycast=False)], children=[
            obj("State", components=[stretch(), ui_text("ON", 58, "#FFFFFF", "#3D405B", 5)]),
        ]),
    ])


def settings_canvas():
    """The settings panel, over the scene's other canvases."""
    panel = obj("Panel", active=False, components=[stretch()], children=[
        obj("Dim", components=[stretch(), ui_image("#1B103399", 0)]),
        obj("Card", components=[ui_rect((0.5, 0.5), (0.5, 0.5), (0, 30), (900, 1180)),
                                ui_image("#FFF7E6", 70, "#FF7AA2", 12)], children=[
            obj("Title", components=[ui_rect((0.5, 1), (0.5, 1), (0, -130), (840, 160)),
                                     ui_text("SETTINGS", 120, "#FF7AA2", "#FFFFFF", 12)]),
            settings_row("MusicButton", "Music", -320),
            settings_row("SoundButton", "Sound effects", -500),
            settings_row("VibrationButton", "Vibration", -680),
            obj("CloseButton", components=[ui_rect((0.5, 0), (0.5, 0), (0, 240), (560, 160)),
                                           ui_image("#118AB2", 80, "#FFFFFF", 8),
                                           {"type": "Button", "Transition": "ColorTintAndScale", "PressedScale": 0.93}], children=[
                obj("Label", components=[stretch(), ui_text("CLOSE", 90, "#FFFFFF", "#0A4F66", 8)]),
            ]),
            obj("Keys", components=[ui_rect((0.5, 0), (0.5, 0), (0, 90), (860, 70)),
                                    ui_text("↑↓ choose ・ Enter switch ・ Esc close", 44, "#8E7A9A", bold=True)]),
        ]),
    ])
    return obj("SettingsCanvas", components=[
        {"type": "Canvas", "SortOrder": 50},
        {"type": "SettingsPanel", "panel": {"ref": "Panel"},
         "musicButton": {"ref": "Panel/Card/MusicButton"}, "soundButton": {"ref": "Panel/Card/SoundButton"},
         "vibrationButton": {"ref": "Panel/Card/VibrationButton"}, "closeButton": {"ref": "Panel/Card/CloseButton"}},
    ], children=[panel])


def pause_canvas():
    """The pause of any scene: holds the game while the window is away, with the paused card over everything."""
    hint = obj("PausedHint", active=False, components=[stretch()], children=[
        obj("Dim", components=[stretch(), ui_image("#1B103366", 0)]),
        obj("Card", components=[ui_rect((0.5, 0.5), (0.5, 0.5), (0, 0), (820, 400)),
                                ui_image("#F1F3FF", 70, "#8E9AAF", 12, raycast=False)], children=[
            obj("Title", components=[ui_rect((0.5, 1), (0.5, 1), (0, -140), (800, 180)),
                                     ui_text("PAUSED", 130, "#118AB2", "#FFFFFF", 12)]),
            obj("Message", components=[ui_rect((0.5, 0), (0.5, 0), (0, 95), (780, 90)),
                                       ui_text("Click the game to go on", 60, "#6D597A", "#FFFFFF", 4)]),
        ]),
    ])
    return obj("PauseCanvas", components=[
        {"type": "Canvas", "SortOrder": 60},
        {"type": "GamePause", "pausedHint": {"ref": "PausedHint"}},
    ], children=[hint])


def scene():
    canvas = obj("Canvas", components=[{"type": "Canvas", "SortOrder": 0}], children=[
        title_panel(), result_panel(True), result_panel(False),
    ])
    manager = obj("InGameManager", components=[
        {"type": "InGameManager", "IsDontDestroy": False},
        {"type": "StageCreator"},
        {"type": "EffectGenerator"},
        {"type": "InGameView",
         "stageNumText": {"ref": "Canvas/TitlePanel/LevelBadge/StageNumText"},
         "titlePanel": {"ref": "Canvas/TitlePanel"},
         "clearPanel": {"ref": "Canvas/ClearPanel"},
         "failPanel": {"ref": "Canvas/FailPanel"},
         "startButton": {"ref": "Canvas/TitlePanel/StartButton"},
         "clearNextButton": {"ref": "Canvas/ClearPanel/NextButton"},
         "failNextButton": {"ref": "Canvas/FailPanel/RetryButton"},
         "settingsButton": {"ref": "Canvas/TitlePanel/SettingsButton"}},
        {"type": "RunnerSounds"},
    ])
    data = obj("DataManager", components=[{
        "type": "DataManager", "IsDontDestroy": False,
        "CharacterParam": {"MoveSpeed": MOVE_SPEED, "SlideSpeed": SLIDE_SPEED, "LimitPosX": LIMIT_POS_X, "SteerSpeed": STEER_SPEED,
                           "UpperWeights": UPPER_WEIGHTS},
        "ClearLevel": CLEAR_LEVEL,
    }])
    cameras = [
        obj("Main Camera", (0, 5.6, -10.5), (14, 0, 0), tag="MainCamera", components=[{"type": "Camera", "FieldOfView": 64, "Far": 400},
                                                                                  {"type": "StageViewCulling"}]),
        obj("FollowCamera", (0, 5.6, -10.5), (14, 0, 0), components=[
            {"type": "VirtualCamera", "Priority": 10, "FieldOfView": 64, "Aim": "KeepRotation"},
            {"type": "TransformFollow", "Offset": [0, 5.6, -10.5], "Space": "World"},
            {"type": "FollowPlayer", "LookAtChild": ""},
        ]),
        obj("CameraController", components=[{"type": "CameraController", "resultCamera": {"ref": "ResultCamera"}}]),
        # Above the gate's banner, which it passes over while the player glides to the result position.
        obj("ResultCamera", active=False, components=[
            {"type": "VirtualCamera", "Priority": 20, "FieldOfView": 60, "Aim": "LookAt", "BlendTime": 1.0},
            {"type": "OrbitalFollow", "Radius": 14, "Height": 8.0, "HeadingOffset": 0, "Binding": "TargetHeading"},
            {"type": "FollowPlayer", "LookAtChild": "CameraTarget"},
        ]),
    ]
    env = [
        obj("Directional Light", rot=(60, 155, 0), components=[{"type": "Light", "Color": "#FFF4E0", "Intensity": 0.85}]),
        obj("RenderSettings", components=[{"type": "SceneRenderSettings", "AmbientColor": "#8E96B8", "UseSkyGradient": True,
                                           "SkyTopColor": "#5EB8FF", "SkyBottomColor": "#FFE9F5", "ClearColor": "#A9DBFF",
                                           "FogEnabled": True, "FogColor": "#FCE8F6", "FogStart": 70, "FogEnd": 190}]),
    ]
    game_manager = obj("GameManager", components=[{"type": "OrvGameManager"}])
    # Order matters: the manager finds the camera controller and builds the stage (with the player)
    # when it is created, and the follow camera binds to that player.
    follow = cameras.pop(1)
    # The framework's sound and haptics managers persist across loads like the game manager; the
    # debug entry removes itself unless the game runs with --dev.
    framework = [{"template": "Prefabs/Framework/AudioManager"}, {"template": "Prefabs/Framework/VibrateManager"}]
    debug = [{"template": "Prefabs/Debug/DebugCanvas"}]
    settings = [{"template": "Prefabs/Framework/SettingsCanvas"}, {"template": "Prefabs/Framework/PauseCanvas"}]
    return {"objects": [game_manager] + framework + [data] + env + cameras + [canvas, manager, follow] + settings + debug}


def main():
    write("Player/PlayerAnimator.controller.json", player_controller())
    write("Player/Player.json", player())
    write("Ladies/LadyAnimator.controller.json", lady_controller())
    for i, look in enumerate(LADIES, start=1):
        write("Ladies/%d.json" % i, lady(i, look))
    write("Items/LevelUpItem.json", item_template(True))
    write("Items/LevelDownItem.json", item_template(False))
    write("Effects/GoalEffect.json", goal_effect())
    for n in STAGES:
        write("Stages/Stage%d.json" % n, stage(n))
    write("Prefabs/Framework/SettingsCanvas.json", settings_canvas())
    write("Prefabs/Framework/PauseCanvas.json", pause_canvas())
    gear_icon()
    write("Scenes/Ingame.json", scene())


if __name__ == "__main__":
    main()

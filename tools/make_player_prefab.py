#!/usr/bin/env python3
"""Writes content/prefabs/Player.yaml: the player root with its twelve looks built from primitives.

Four characters as the slideshow pictures draw the pupils (1 short brown hair, 2 ginger pigtails,
3 a black bun, 4 blond spikes), all in the long robe; three colourings each, the first the
picture's own. Every look has the limbs the walk cycle poses (LegL, LegR, ArmL, ArmR,
pivots at hip and shoulder, hanging down) and its wand, which shares the right shoulder's pivot,
with the effect child "Fizzle" (inactive) holding a few glowing sparks.

Run from the repository root: python3 tools/make_player_prefab.py
"""

import os

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "prefabs", "Player.yaml")


def v(*xs):
    return "[" + ", ".join(fmt(x) for x in xs) + "]"


def fmt(x):
    s = f"{x:.3f}".rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


class Node:
    def __init__(self, name, pos=None, rot=None, active=None, components=None, children=None):
        self.name, self.pos, self.rot, self.active = name, pos, rot, active
        self.components = components or []
        self.children = children or []

    def lines(self, indent):
        pad = " " * indent
        out = [f"{pad}- name: {self.name}"]
        if self.active is not None:
            out.append(f"{pad}  active: {'true' if self.active else 'false'}")
        if self.pos:
            out.append(f"{pad}  position: {v(*self.pos)}")
        if self.rot:
            out.append(f"{pad}  rotation: {v(*self.rot)}")
        if self.components:
            out.append(f"{pad}  components:")
            for c in self.components:
                out.append(f"{pad}    - {c}")
        if self.children:
            out.append(f"{pad}  children:")
            for ch in self.children:
                out.extend(ch.lines(indent + 4))
        return out


def shape(kind, material, size, offset=None, shadow=True):
    parts = [f"type: Renderer", f"Shape: {kind}", f"Material: {material}", f"Size: {v(*size)}"]
    if offset:
        parts.append(f"Offset: {v(*offset)}")
    if not shadow:
        parts.append("CastsShadow: false")
    return "{" + ", ".join(parts) + "}"


def part(name, kind, material, size, pos, rot=None, shadow=True):
    return Node(name, pos=pos, rot=rot, components=[shape(kind, material, size, shadow=shadow)])


def leg(name, x, hip, width, trouser, boot):
    """A leg hanging from the hip pivot, with a boot at the bottom."""
    return Node(name, pos=(x, hip, 0), components=[shape("Capsule", trouser, (width, hip + 0.02, width), (0, -hip / 2, 0))],
                children=[part("Boot", "Sphere", boot, (width + 0.04, 0.1, width + 0.14), (0, -hip + 0.05, 0.04))])


def arm(name, x, shoulder, length, width, sleeve, skin):
    """An arm hanging from the shoulder pivot, the hand at its end."""
    return Node(name, pos=(x, shoulder, 0), components=[shape("Capsule", sleeve, (width, length, width), (0, -length / 2 + 0.03, 0))],
                children=[part("Hand", "Sphere", skin, (width * 0.8, width * 0.8, width * 0.8), (0, -length, 0))])


def wand(digits, x, shoulder, length, spark):
    """The wand, pivoting with the right arm: held in the hand, pointing forward."""
    hand = -length
    sparks = []
    offsets = [(0.11, 0.0, 0.0), (-0.08, 0.05, 0.09), (0.0, 0.1, -0.09), (-0.09, -0.05, -0.05), (0.05, 0.15, 0.07), (-0.03, -0.1, 0.1)]
    colours = ["spark_gold", spark, "spark_white", spark, "spark_gold", "spark_white"]
    for i, (off, mat) in enumerate(zip(offsets, colours)):
        size = 0.1 if i % 2 == 0 else 0.07
        sparks.append(Node(f"Spark{i + 1}", pos=off, components=[shape("Sphere", mat, (size, size, size), shadow=False)]))
    fizzle = Node("Fizzle", pos=(0, hand - 0.02, 0.42), active=False,
                  components=["{type: FizzleSparks}", shape("Sphere", spark, (0.16, 0.16, 0.16), shadow=False)], children=sparks)
    # The cave's crystal glow, earned in chapter 3: a small crystal round the tip, kept with the save.
    glow = Node("CrystalGlow", pos=(0, hand, 0.385), active=False,
                components=[shape("Sphere", "crystal", (0.1, 0.1, 0.1), shadow=False)],
                children=[part("Shine", "Sphere", "spark_white", (0.04, 0.04, 0.04), (0.02, 0.03, 0.02), shadow=False)])
    return Node(f"wand{digits}", pos=(x, shoulder, 0), components=["{type: GlowByVariable, variable: sauva_hohtaa}"], children=[
        part("Stick", "Cylinder", "wand_wood", (0.035, 0.42, 0.035), (0, hand, 0.17), rot=(90, 0, 0)),
        part("Tip", "Sphere", "wand_tip", (0.05, 0.05, 0.05), (0, hand, 0.385)),
        glow,
        fizzle,
    ])


def eyes(y, z, spread=0.065, mouth=None):
    """The eyes, and the mouth at (height, depth) on the front of the head; the look's Face moves them."""
    my, mz = mouth
    return [part("EyeL", "Sphere", "eye", (0.05, 0.06, 0.04), (-spread, y, z), shadow=False),
            part("EyeR", "Sphere", "eye", (0.05, 0.06, 0.04), (spread, y, z), shadow=False),
            part("Mouth", "Sphere", "mouth", (0.07, 0.018, 0.03), (0, my, mz), shadow=False)]


def body_parts(c, sh, robe_w, robe_h, chest_y, head_y, head_r, width=1.0):
    """The robe all four wear in the pictures: a flared skirt, a rounded body, the V of the collar,
    a belt and a hem in the trim colour, and a round head with ears."""
    w = width
    return [
        part("Robe", "Cone", c["main"], (robe_w * w, robe_h, robe_w * 0.92 * w), (0, robe_h / 2, 0)),
        part("Hem", "Cylinder", c["trim"], (robe_w * 0.99 * w, 0.05, robe_w * 0.91 * w), (0, 0.06, 0)),
        part("Chest", "Capsule", c["main"], (0.46 * w, (sh - chest_y) * 2 + 0.1, 0.36 * w), (0, chest_y + 0.02, 0)),
        part("Belt", "Cylinder", c["trim"], (0.47 * w, 0.06, 0.37 * w), (0, chest_y - 0.12, 0)),
        part("Collar", "Cone", c["trim"], (0.16, 0.16, 0.05), (0, sh - 0.08, 0.165 * w), rot=(0, 0, 180), shadow=False),
        part("Head", "Sphere", c["skin"], (head_r * 2, head_r * 2.05, head_r * 1.95), (0, head_y, 0.01)),
        part("EarL", "Sphere", c["skin"], (0.06, 0.08, 0.05), (-head_r * 0.98, head_y, 0.0), shadow=False),
        part("EarR", "Sphere", c["skin"], (0.06, 0.08, 0.05), (head_r * 0.98, head_y, 0.0), shadow=False),
        part("CheekL", "Sphere", "cheek", (0.05, 0.035, 0.02), (-head_r * 0.6, head_y - head_r * 0.35, head_r * 0.78), shadow=False),
        part("CheekR", "Sphere", "cheek", (0.05, 0.035, 0.02), (head_r * 0.6, head_y - head_r * 0.35, head_r * 0.78), shadow=False),
    ]


def limbs(digits, c, sh, x, arm_len, hip, leg_x):
    return [
        leg("LegL", -leg_x, hip, 0.13, c["main"], "boot"),
        leg("LegR", leg_x, hip, 0.13, c["main"], "boot"),
        arm("ArmL", -x, sh, arm_len, 0.14, c["main"], c["skin"]),
        arm("ArmR", x, sh, arm_len, 0.14, c["main"], c["skin"]),
        wand(digits, x, sh, arm_len, c["spark"]),
    ]


def short_hair(digits, c):
    """Character 1, the first pupil of the pictures: short brown hair with a fringe."""
    sh, hy, r = 1.3, 1.55, 0.165
    return [
        *body_parts(c, sh, 0.84, 1.3, 1.08, hy, r),
        part("Hair", "Sphere", c["hair"], (r * 2.15, r * 1.5, r * 2.1), (0, hy + 0.06, -0.015)),
        part("Fringe", "Sphere", c["hair"], (r * 1.7, r * 0.55, r * 0.9), (0.03, hy + 0.1, r * 0.62), rot=(0, 0, -8)),
        *eyes(hy - 0.005, r * 0.93, 0.06, mouth=(hy - 0.075, r * 0.9)),
        *limbs(digits, c, sh, 0.27, 0.55, 0.5, 0.1),
    ]


def pigtails(digits, c):
    """Character 2: ginger pigtails tied with yellow ribbons."""
    sh, hy, r = 1.28, 1.53, 0.17
    return [
        *body_parts(c, sh, 0.84, 1.28, 1.06, hy, r),
        part("Hair", "Sphere", c["hair"], (r * 2.15, r * 1.45, r * 2.1), (0, hy + 0.07, -0.02)),
        part("PigtailL", "Sphere", c["hair"], (0.11, 0.24, 0.11), (-r * 1.25, hy - 0.06, -0.02), rot=(0, 0, -18)),
        part("PigtailR", "Sphere", c["hair"], (0.11, 0.24, 0.11), (r * 1.25, hy - 0.06, -0.02), rot=(0, 0, 18)),
        part("RibbonL", "Sphere", "trim_yellow", (0.07, 0.07, 0.07), (-r * 1.08, hy + 0.04, -0.02)),
        part("RibbonR", "Sphere", "trim_yellow", (0.07, 0.07, 0.07), (r * 1.08, hy + 0.04, -0.02)),
        *eyes(hy - 0.005, r * 0.93, 0.062, mouth=(hy - 0.078, r * 0.9)),
        *limbs(digits, c, sh, 0.27, 0.54, 0.5, 0.1),
    ]


def bun(digits, c):
    """Character 3: black hair drawn up into a bun on top."""
    sh, hy, r = 1.3, 1.55, 0.165
    return [
        *body_parts(c, sh, 0.84, 1.3, 1.08, hy, r),
        part("Hair", "Sphere", c["hair"], (r * 2.12, r * 1.4, r * 2.08), (0, hy + 0.075, -0.02)),
        part("Bun", "Sphere", c["hair"], (0.15, 0.14, 0.15), (0, hy + r + 0.06, -0.02)),
        *eyes(hy - 0.005, r * 0.93, 0.06, mouth=(hy - 0.075, r * 0.9)),
        *limbs(digits, c, sh, 0.27, 0.55, 0.5, 0.1),
    ]


def spiky(digits, c):
    """Character 4: blond hair standing up in spikes, a little broader in the robe."""
    sh, hy, r = 1.3, 1.55, 0.165
    spikes = [(-0.1, 0.0, -25), (-0.04, 0.02, -8), (0.03, 0.03, 6), (0.1, 0.01, 22), (0.0, -0.06, 0)]
    hair = [part("Hair", "Sphere", c["hair"], (r * 2.14, r * 1.4, r * 2.1), (0, hy + 0.07, -0.02))]
    for i, (x, z, roll) in enumerate(spikes):
        hair.append(part(f"Spike{i + 1}", "Cone", c["hair"], (0.1, 0.16, 0.1), (x, hy + r + 0.04, z), rot=(-10 if z > 0 else 15, 0, roll)))
    return [
        *body_parts(c, sh, 0.9, 1.3, 1.08, hy, r, width=1.06),
        *hair,
        *eyes(hy - 0.005, r * 0.93, 0.06, mouth=(hy - 0.075, r * 0.9)),
        *limbs(digits, c, sh, 0.29, 0.55, 0.5, 0.11),
    ]


def colours(main, trim, hair, skin, spark, hat=None):
    return {"main": main, "trim": trim, "hair": hair, "skin": skin, "spark": spark, "hat": hat or main}


# Each character's first colouring is the one the pictures show them in; the other two are the
# blue, red and green robes of the choice picture's colour buttons.
LOOKS = {
    1: (short_hair, [colours("pupil_blue", "trim_gold", "phair_brown", "pskin_1", "spark_violet"),
                     colours("pupil_red", "trim_lilac", "phair_brown", "pskin_1", "spark_gold"),
                     colours("pupil_green", "trim_white", "phair_brown", "pskin_1", "spark_cyan")]),
    2: (pigtails, [colours("pupil_red", "trim_yellow", "phair_ginger", "pskin_2", "spark_gold"),
                   colours("pupil_blue", "trim_gold", "phair_ginger", "pskin_2", "spark_cyan"),
                   colours("pupil_green", "trim_white", "phair_ginger", "pskin_2", "spark_violet")]),
    3: (bun, [colours("pupil_green", "trim_cream", "phair_black", "pskin_3", "spark_cyan"),
              colours("pupil_blue", "trim_gold", "phair_black", "pskin_3", "spark_violet"),
              colours("pupil_red", "trim_lilac", "phair_black", "pskin_3", "spark_gold")]),
    4: (spiky, [colours("pupil_orange", "trim_purple", "phair_blond", "pskin_4", "spark_gold"),
                colours("pupil_blue", "trim_gold", "phair_blond", "pskin_4", "spark_violet"),
                colours("pupil_green", "trim_white", "phair_blond", "pskin_4", "spark_cyan")]),
}


def main():
    looks = []
    for character, (build, palettes) in LOOKS.items():
        for skin, palette in enumerate(palettes, start=1):
            digits = f"{character}_{skin}"
            looks.append(Node(f"player{digits}", active=False, components=["{type: Face, Actor: Player}"],
                              children=build(digits, palette)))

    controller = Node("ThirdPersonController", components=[
        "{type: CapsuleCollider, Radius: 0.3, Height: 1.7, Center: [0, 0.85, 0]}",
        "{type: Rigidbody}",
        "{type: Animator}",
        "{type: ThirdPersonCharacter}",
        "{type: ThirdPersonUserControlJump}",
        "{type: PlayerMovement}",
    ], children=[
        Node("Player", components=["{type: LookPoser}"], children=looks),
        Node("Shadow", components=["{type: BlobShadow}", shape("Cylinder", "shadow_blob", (0.75, 0.01, 0.75), shadow=False)]),
    ])

    lines = [
        "# The player: generated by tools/make_player_prefab.py, edit that and run it again.",
        "name: Player",
        "components:",
        "  - {type: PlayerStates}",
        "  - {type: PlayerAnimator}",
        "  - {type: SpawnPlayerAtSpawnPoint}",
        "  - {type: PlayerActionKeys}",
        "children:",
    ]
    controller_lines = controller.lines(2)
    # The tag "Player" marks the body that enters triggers.
    controller_lines.insert(1, "    tag: Player")
    lines.extend(controller_lines)
    with open(OUT, "w", encoding="utf-8") as f:
        f.write("\n".join(lines) + "\n")


if __name__ == "__main__":
    main()

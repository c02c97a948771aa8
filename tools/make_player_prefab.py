#!/usr/bin/env python3
"""Writes content/prefabs/Player.yaml: the player root with its twelve looks.

Four characters as the slideshow pictures draw the pupils (1 short brown hair, 2 ginger pigtails,
3 a black bun, 4 blond spikes), all in the long robe; three colourings each, the first the
picture's own. Each look is a few smooth parts (shape Figure: the robe, the head with its hair,
each limb), the eyes and the mouth its Face moves, the limbs the walk cycle poses (LegL, LegR,
ArmL, ArmR, pivots at hip and shoulder, hanging down) and its wand, which shares the right
shoulder's pivot, with the effect child "Fizzle" (inactive) holding a few glowing sparks.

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


def figure(part, material, accent, box, shadow=True):
    """A part of the pupil drawn as one smooth mesh (the game's people parts); box is (Size, Offset)."""
    size, offset = box
    parts = ["type: Renderer", "Shape: Figure", f"Part: {part}", f"Material: {material}", f"Accent: {accent}",
             f"Size: {v(*size)}", f"Offset: {v(*offset)}"]
    if not shadow:
        parts.append("CastsShadow: false")
    return "{" + ", ".join(parts) + "}"


# The boxes the parts fill, in metres about their pivots (the content test says when one is off).
BOXES = {
    "pupil.body": ((0.86, 1.41, 0.78), (0, 0.7, 0)),
    "pupil.body.broad": ((0.91, 1.41, 0.82), (0, 0.7, 0)),
    "pupil.head.short": ((0.4, 0.37, 0.38), (0, 0.01, -0.01)),
    "pupil.head.pigtails": ((0.56, 0.39, 0.38), (0, 0.01, -0.01)),
    "pupil.head.bun": ((0.4, 0.48, 0.38), (0, 0.06, -0.01)),
    "pupil.head.spiky": ((0.4, 0.47, 0.38), (0, 0.05, -0.01)),
    "pupil.arm": ((0.17, 0.72, 0.17), (0, -0.26, 0)),
    "pupil.leg": ((0.19, 0.59, 0.29), (0, -0.21, 0.04)),
}

SHOULDER, HEAD_Y, HEAD_R, HIP, ARM_LEN = 1.3, 1.55, 0.165, 0.5, 0.55


def wand(digits, x, spark):
    """The wand, pivoting with the right arm: held in the hand, pointing forward."""
    hand = -ARM_LEN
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
    return Node(f"wand{digits}", pos=(x, SHOULDER, 0), components=["{type: GlowByVariable, variable: sauva_hohtaa}"], children=[
        part("Stick", "Cylinder", "wand_wood", (0.035, 0.42, 0.035), (0, hand, 0.17), rot=(90, 0, 0)),
        part("Tip", "Sphere", "wand_tip", (0.05, 0.05, 0.05), (0, hand, 0.385)),
        glow,
        fizzle,
    ])


def look(digits, hair, c, broad=False):
    """One look: the robe, the head with its hair, the limbs the walk poses, the face the Face moves and the wand.
    Limbs pivot at hip and shoulder and hang down."""
    body = "pupil.body.broad" if broad else "pupil.body"
    head = f"pupil.head.{hair}"
    x = 0.29 if broad else 0.27
    leg_x = 0.11 if broad else 0.1
    y, z = HEAD_Y - 0.005, HEAD_R * 0.93
    return [
        Node("Body", components=[figure(body, c["main"], c["trim"], BOXES[body])]),
        Node("Head", pos=(0, HEAD_Y, 0), components=[figure(head, c["skin"], c["hair"], BOXES[head])]),
        part("EyeL", "Sphere", "eye", (0.05, 0.06, 0.04), (-0.06, y, z), shadow=False),
        part("EyeR", "Sphere", "eye", (0.05, 0.06, 0.04), (0.06, y, z), shadow=False),
        part("Mouth", "Sphere", "mouth", (0.07, 0.018, 0.03), (0, HEAD_Y - 0.075, HEAD_R * 0.9), shadow=False),
        Node("LegL", pos=(-leg_x, HIP, 0), components=[figure("pupil.leg", c["main"], "boot", BOXES["pupil.leg"])]),
        Node("LegR", pos=(leg_x, HIP, 0), components=[figure("pupil.leg", c["main"], "boot", BOXES["pupil.leg"])]),
        Node("ArmL", pos=(-x, SHOULDER, 0), components=[figure("pupil.arm", c["main"], c["skin"], BOXES["pupil.arm"])]),
        Node("ArmR", pos=(x, SHOULDER, 0), components=[figure("pupil.arm", c["main"], c["skin"], BOXES["pupil.arm"])]),
        wand(digits, x, c["spark"]),
    ]


def colours(main, trim, hair, skin, spark, hat=None):
    return {"main": main, "trim": trim, "hair": hair, "skin": skin, "spark": spark, "hat": hat or main}


# The colourings are the ones the choice at the start names (character 1: blue, red, green;
# 2: mustard yellow, teal, pink; 3: grey, purple, green; 4: sky blue, red, teal); the pictures
# draw the pupil in the look chosen, from the same colours.
LOOKS = {
    1: ("short", [colours("pupil_blue", "trim_gold", "phair_brown", "pskin_1", "spark_violet"),
                  colours("pupil_red", "trim_lilac", "phair_brown", "pskin_1", "spark_gold"),
                  colours("pupil_green", "trim_white", "phair_brown", "pskin_1", "spark_cyan")]),
    2: ("pigtails", [colours("robe_mustard", "trim_purple", "phair_ginger", "pskin_2", "spark_violet"),
                     colours("robe_teal", "trim_yellow", "phair_ginger", "pskin_2", "spark_gold"),
                     colours("robe_rose", "trim_white", "phair_ginger", "pskin_2", "spark_cyan")]),
    3: ("bun", [colours("robe_grey", "trim_lilac", "phair_black", "pskin_3", "spark_cyan"),
                colours("robe_plum", "trim_gold", "phair_black", "pskin_3", "spark_gold"),
                colours("robe_forest", "trim_cream", "phair_black", "pskin_3", "spark_violet")]),
    4: ("spiky", [colours("robe_sky", "trim_white", "phair_blond", "pskin_4", "spark_gold"),
                  colours("robe_crimson", "trim_yellow", "phair_blond", "pskin_4", "spark_violet"),
                  colours("robe_teal", "trim_gold", "phair_blond", "pskin_4", "spark_cyan")]),
}


def main():
    looks = []
    for character, (hair, palettes) in LOOKS.items():
        for skin, palette in enumerate(palettes, start=1):
            digits = f"{character}_{skin}"
            looks.append(Node(f"player{digits}", active=False, components=["{type: Face, Actor: Player}"],
                              children=look(digits, hair, palette, broad=character == 4)))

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

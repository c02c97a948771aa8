#!/usr/bin/env python3
"""Writes content/prefabs/Player.yaml: the player root with its twelve looks built from primitives.

Four characters with their own shapes (1 tall robe, 2 short and round, 3 hooded, 4 pointy hat),
three colourings each. Every look has the limbs the walk cycle poses (LegL, LegR, ArmL, ArmR,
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


def part(name, kind, material, size, pos, rot=None):
    return Node(name, pos=pos, rot=rot, components=[shape(kind, material, size)])


def leg(name, x, hip, width, trouser, boot):
    """A leg hanging from the hip pivot, with a boot at the bottom."""
    return Node(name, pos=(x, hip, 0), components=[shape("Cylinder", trouser, (width, hip + 0.02, width), (0, -hip / 2, 0))],
                children=[part("Boot", "Box", boot, (width + 0.03, 0.09, width + 0.12), (0, -hip + 0.045, 0.04))])


def arm(name, x, shoulder, length, width, sleeve, skin):
    """An arm hanging from the shoulder pivot, the hand at its end."""
    return Node(name, pos=(x, shoulder, 0), components=[shape("Cylinder", sleeve, (width, length, width), (0, -length / 2 + 0.03, 0))],
                children=[part("Hand", "Sphere", skin, (width * 0.85, width * 0.85, width * 0.85), (0, -length, 0))])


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
    return Node(f"wand{digits}", pos=(x, shoulder, 0), children=[
        part("Stick", "Cylinder", "wand_wood", (0.035, 0.42, 0.035), (0, hand, 0.17), rot=(90, 0, 0)),
        part("Tip", "Sphere", "wand_tip", (0.05, 0.05, 0.05), (0, hand, 0.385)),
        fizzle,
    ])


def eyes(y, z, spread=0.065, mouth=None):
    """The eyes, and the mouth at (height, depth) on the front of the head; the look's Face moves them."""
    my, mz = mouth
    return [part("EyeL", "Sphere", "eye", (0.05, 0.06, 0.04), (-spread, y, z)),
            part("EyeR", "Sphere", "eye", (0.05, 0.06, 0.04), (spread, y, z)),
            part("Mouth", "Sphere", "mouth", (0.07, 0.018, 0.03), (0, my, mz))]


def robe(digits, c):
    """Character 1: a tall pupil in a long robe with a belt and a collar."""
    sh = 1.3
    return [
        part("Robe", "Cone", c["main"], (0.8, 1.5, 0.8), (0, 0.78, 0)),
        part("Chest", "Cylinder", c["main"], (0.44, 0.45, 0.36), (0, 1.12, 0)),
        part("Belt", "Cylinder", c["trim"], (0.47, 0.06, 0.39), (0, 0.95, 0)),
        part("Collar", "Cylinder", c["trim"], (0.3, 0.06, 0.26), (0, 1.35, 0)),
        part("Head", "Sphere", c["skin"], (0.32, 0.34, 0.32), (0, 1.55, 0.01)),
        part("Hair", "Sphere", c["hair"], (0.35, 0.28, 0.35), (0, 1.63, -0.03)),
        *eyes(1.56, 0.145, mouth=(1.49, 0.158)),
        leg("LegL", -0.1, 0.5, 0.13, "boot", "boot"),
        leg("LegR", 0.1, 0.5, 0.13, "boot", "boot"),
        arm("ArmL", -0.27, sh, 0.55, 0.14, c["main"], c["skin"]),
        arm("ArmR", 0.27, sh, 0.55, 0.14, c["main"], c["skin"]),
        wand(digits, 0.27, sh, 0.55, c["spark"]),
    ]


def round_one(digits, c):
    """Character 2: short and round, with a big head, a scarf and two buns of hair."""
    sh = 0.9
    return [
        part("Body", "Sphere", c["main"], (0.72, 0.78, 0.66), (0, 0.72, 0)),
        part("Apron", "Sphere", c["trim"], (0.5, 0.5, 0.2), (0, 0.66, 0.22)),
        part("Scarf", "Cylinder", c["trim"], (0.4, 0.09, 0.36), (0, 1.03, 0)),
        part("Head", "Sphere", c["skin"], (0.42, 0.42, 0.4), (0, 1.24, 0.01)),
        part("Hair", "Sphere", c["hair"], (0.45, 0.3, 0.43), (0, 1.34, -0.03)),
        part("BunL", "Sphere", c["hair"], (0.16, 0.16, 0.16), (-0.2, 1.42, -0.04)),
        part("BunR", "Sphere", c["hair"], (0.16, 0.16, 0.16), (0.2, 1.42, -0.04)),
        *eyes(1.25, 0.19, 0.08, mouth=(1.17, 0.195)),
        leg("LegL", -0.15, 0.38, 0.16, "boot", "boot"),
        leg("LegR", 0.15, 0.38, 0.16, "boot", "boot"),
        arm("ArmL", -0.36, sh, 0.4, 0.14, c["main"], c["skin"]),
        arm("ArmR", 0.36, sh, 0.4, 0.14, c["main"], c["skin"]),
        wand(digits, 0.36, sh, 0.4, c["spark"]),
    ]


def hooded(digits, c):
    """Character 3: a slim figure in a hooded cloak, the hood's tip falling behind."""
    sh = 1.2
    return [
        part("Cloak", "Cone", c["main"], (0.72, 1.25, 0.66), (0, 0.68, -0.02)),
        part("Body", "Capsule", c["trim"], (0.4, 0.8, 0.34), (0, 0.98, 0.02)),
        part("Hood", "Sphere", c["main"], (0.44, 0.46, 0.44), (0, 1.46, -0.05)),
        part("HoodTip", "Cone", c["main"], (0.2, 0.42, 0.2), (0, 1.48, -0.33), rot=(-110, 0, 0)),
        part("Head", "Sphere", c["skin"], (0.3, 0.32, 0.3), (0, 1.43, 0.06)),
        part("Fringe", "Sphere", c["hair"], (0.3, 0.12, 0.26), (0, 1.55, 0.07)),
        *eyes(1.43, 0.2, 0.06, mouth=(1.375, 0.198)),
        leg("LegL", -0.1, 0.52, 0.13, c["trim"], "boot"),
        leg("LegR", 0.1, 0.52, 0.13, c["trim"], "boot"),
        arm("ArmL", -0.25, sh, 0.52, 0.13, c["main"], c["skin"]),
        arm("ArmR", 0.25, sh, 0.52, 0.13, c["main"], c["skin"]),
        wand(digits, 0.25, sh, 0.52, c["spark"]),
    ]


def pointy_hat(digits, c):
    """Character 4: tunic and trousers under a tall pointy hat with a wide brim and a band."""
    sh = 1.2
    return [
        part("Tunic", "Cylinder", c["main"], (0.46, 0.34, 0.38), (0, 0.74, 0)),
        part("Torso", "Capsule", c["main"], (0.4, 0.62, 0.32), (0, 1.02, 0)),
        part("Belt", "Cylinder", c["trim"], (0.44, 0.06, 0.35), (0, 0.86, 0)),
        part("Head", "Sphere", c["skin"], (0.31, 0.32, 0.3), (0, 1.45, 0.01)),
        part("Hair", "Sphere", c["hair"], (0.33, 0.22, 0.32), (0, 1.5, -0.05)),
        part("Brim", "Cylinder", c["hat"], (0.64, 0.035, 0.64), (0, 1.58, 0)),
        part("Band", "Cylinder", c["trim"], (0.36, 0.06, 0.36), (0, 1.62, 0)),
        part("Hat", "Cone", c["hat"], (0.38, 0.66, 0.38), (0, 1.92, -0.02), rot=(-8, 0, 0)),
        *eyes(1.45, 0.14, mouth=(1.395, 0.149)),
        leg("LegL", -0.1, 0.62, 0.14, c["trim"], "boot"),
        leg("LegR", 0.1, 0.62, 0.14, c["trim"], "boot"),
        arm("ArmL", -0.26, sh, 0.5, 0.12, c["main"], c["skin"]),
        arm("ArmR", 0.26, sh, 0.5, 0.12, c["main"], c["skin"]),
        wand(digits, 0.26, sh, 0.5, c["spark"]),
    ]


def colours(main, trim, hair, skin, spark, hat=None):
    return {"main": main, "trim": trim, "hair": hair, "skin": skin, "spark": spark, "hat": hat or main}


LOOKS = {
    1: (robe, [colours("robe_navy", "cloth_gold", "hair_brown", "skin_1", "spark_violet"),
               colours("robe_crimson", "cloth_cream", "hair_black", "skin_2", "spark_gold"),
               colours("robe_forest", "cloth_gold", "hair_red", "skin_3", "spark_cyan")]),
    2: (round_one, [colours("robe_mustard", "cloth_cream", "hair_red", "skin_1", "spark_gold"),
                    colours("robe_teal", "cloth_cream", "hair_black", "skin_3", "spark_cyan"),
                    colours("robe_rose", "cloth_white", "hair_blond", "skin_2", "spark_violet")]),
    3: (hooded, [colours("robe_grey", "cloth_cream", "hair_red", "skin_1", "spark_cyan"),
                 colours("robe_plum", "robe_grey", "hair_black", "skin_2", "spark_violet"),
                 colours("robe_forest", "cloth_brown", "hair_brown", "skin_3", "spark_gold")]),
    4: (pointy_hat, [colours("robe_sky", "cloth_brown", "hair_blond", "skin_1", "spark_gold", "robe_navy"),
                     colours("robe_crimson", "cloth_brown", "hair_brown", "skin_3", "spark_violet", "robe_plum"),
                     colours("robe_teal", "cloth_gold", "hair_black", "skin_2", "spark_cyan", "robe_forest")]),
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

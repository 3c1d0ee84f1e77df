#!/usr/bin/env python3
"""Paints the sample game's tap ring: a soft bright ring with a faint glow inside, 128 x 128,
white with the shape in alpha (the template tints it). Writes the texture and its sprite."""
import json
import math
from pathlib import Path

import png

SIZE = 128
RADIUS = 46.0
WIDTH = 7.0
ROOT = Path(__file__).resolve().parents[2] / "game" / "Assets" / "Textures" / "Game"


def alpha_at(x: float, y: float) -> float:
    d = math.hypot(x - SIZE / 2, y - SIZE / 2)
    ring = math.exp(-((d - RADIUS) / WIDTH) ** 2)
    glow = 0.3 * math.exp(-(d / 34.0) ** 2)
    return min(1.0, ring + glow)


def main() -> None:
    pixels = bytearray()
    for y in range(SIZE):
        for x in range(SIZE):
            a = alpha_at(x + 0.5, y + 0.5)
            pixels += bytes((255, 255, 255, round(a * 255)))
    png.write(ROOT / "TapRingTexture.png", SIZE, SIZE, bytes(pixels))
    sprite = {"texture": "Textures/Game/TapRingTexture", "rect": [0, 0, SIZE, SIZE]}
    (ROOT / "TapRing.sprite").write_text(json.dumps(sprite) + "\n")


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""The game's title screen art (game/Assets/Textures/Game): a night sky with light falling on
the title, and the translucent panel the featured cards sit on. Deterministic: same bytes
every run. Half the design resolution: the sky is soft, so scaling it up costs nothing."""
import math
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
import png  # noqa: E402
from raster import Canvas, clamp01, hex_rgb, mix, ramp, sd_round_box, smoothstep  # noqa: E402

OUT = Path(__file__).resolve().parents[2] / "game" / "Assets" / "Textures" / "Game"
WIDTH, HEIGHT = 540, 960
GLOW = (270.0, 170.0)
SKY = [(0.0, hex_rgb("#070d24")), (0.35, hex_rgb("#14265c")), (0.7, hex_rgb("#1d1a4f")), (1.0, hex_rgb("#080a1a"))]
GOLD = hex_rgb("#ffd98a")


def background() -> Canvas:
    c = Canvas(WIDTH, HEIGHT)
    for y in range(HEIGHT):
        base = ramp(SKY, y / (HEIGHT - 1))
        for x in range(WIDTH):
            r = math.hypot(x + 0.5 - GLOW[0], (y + 0.5 - GLOW[1]) * 1.3)
            angle = math.atan2(y + 0.5 - GLOW[1], x + 0.5 - GLOW[0])
            # Beams fanning down from behind the title.
            beams = (0.5 + 0.5 * math.sin(angle * 9.0)) ** 6 * smoothstep(40.0, 160.0, r) * math.exp(-r / 520.0)
            light = 0.55 * math.exp(-(r / 120.0) ** 2) + 0.2 * math.exp(-(r / 360.0) ** 2) + 0.18 * beams
            color = tuple(min(1.0, b + g * light) for b, g in zip(base, GOLD))
            c.blend(x, y, mix(color, hex_rgb("#3b6cff"), 0.08 * smoothstep(500.0, 900.0, y)), 1.0)
    rng = random.Random(23)
    for _ in range(180):
        x, y = rng.uniform(0, WIDTH), HEIGHT * rng.random() ** 1.4
        size, strength = rng.uniform(0.5, 1.3), rng.uniform(0.3, 0.9)
        for yy in range(max(0, int(y) - 4), min(HEIGHT, int(y) + 5)):
            for xx in range(max(0, int(x) - 4), min(WIDTH, int(x) + 5)):
                d2 = (xx + 0.5 - x) ** 2 + (yy + 0.5 - y) ** 2
                c.add(xx, yy, hex_rgb("#dfe8ff"), strength * math.exp(-d2 / (size * size)))
    return c


def panel() -> Canvas:
    """A rounded box with a gold rim; nine-sliced, so its corners keep their size at any size."""
    size, radius, rim = 96, 26.0, 3.0
    c = Canvas(size, size)
    half = size / 2.0
    fill_top, fill_bottom = hex_rgb("#1a2a5e"), hex_rgb("#0c1433")

    def paint(x, y, d):
        fill = mix(fill_top, fill_bottom, clamp01(y / size))
        edge = smoothstep(-rim - 1.0, -rim, d)
        return mix(fill, GOLD, edge), 0.82 + 0.18 * edge

    c.shape((0, 0, size, size), lambda x, y: sd_round_box(x, y, half, half, half - 1.0, half - 1.0, radius), paint)
    return c


if __name__ == "__main__":
    png.write(OUT / "TitleBackground.png", WIDTH, HEIGHT, background().to_rgba(dither_seed=1))
    png.write(OUT / "PanelFrame.png", 96, 96, panel().to_rgba())

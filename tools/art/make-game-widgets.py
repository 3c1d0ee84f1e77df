"""Paints the sample game's widget sheet: animated chat emotes, the radar chart's fill and a
plain square for the team badge's parts. Standard library only and deterministic; the outputs
are committed (see README.md)."""
import json
import math
from pathlib import Path

import png

ROOT = Path(__file__).resolve().parents[2]
ASSETS = ROOT / "game" / "Assets"
SHEET = "Textures/Game/Widgets"
WIDTH, HEIGHT = 256, 256
CELL = 64
FRAMES = 4


def smooth(edge: float, d: float) -> float:
    """Coverage of a pixel at signed distance d (negative inside) with a one-pixel soft edge."""
    return max(0.0, min(1.0, 0.5 - d / edge))


class Sheet:
    def __init__(self):
        self.px = [[(0.0, 0.0, 0.0, 0.0)] * WIDTH for _ in range(HEIGHT)]

    def blend(self, x, y, rgb, a):
        if a <= 0.0 or not (0 <= x < WIDTH and 0 <= y < HEIGHT):
            return
        r, g, b, da = self.px[y][x]
        out = a + da * (1 - a)
        if out <= 0:
            return
        mixc = [(c * a + dc * da * (1 - a)) / out for c, dc in zip(rgb, (r, g, b))]
        self.px[y][x] = (mixc[0], mixc[1], mixc[2], out)

    def shape(self, x0, y0, size, dist, rgb):
        for y in range(y0, y0 + size):
            for x in range(x0, x0 + size):
                self.blend(x, y, rgb, smooth(1.0, dist(x + 0.5, y + 0.5)))

    def rgba(self) -> bytes:
        out = bytearray()
        for row in self.px:
            for r, g, b, a in row:
                out += bytes(round(max(0.0, min(1.0, v)) * 255) for v in (r, g, b, a))
        return bytes(out)


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def smile(sheet, frame):
    x0, y0 = frame * CELL, 0
    cx, cy = x0 + 32, y0 + 32
    sheet.shape(x0, y0, CELL, circle(cx, cy, 27), (1.0, 0.80, 0.22))
    sheet.shape(x0, y0, CELL, circle(cx, cy - 2, 23), (1.0, 0.88, 0.35))
    # The eyes close on the third frame; the grin widens and narrows.
    eye_h = [5.0, 5.0, 1.2, 5.0][frame]
    for ex in (cx - 9, cx + 9):
        sheet.shape(x0, y0, CELL, lambda x, y, ex=ex: max(abs(x - ex) - 3.2, abs(y - (cy - 7)) - eye_h) , (0.30, 0.18, 0.08))
    grin = [10.0, 13.0, 14.0, 11.5][frame]
    sheet.shape(x0, y0, CELL, lambda x, y: max(math.hypot(x - cx, y - (cy + 4)) - grin, -(y - (cy + 6))), (0.55, 0.16, 0.10))


def heart(sheet, frame):
    x0, y0 = frame * CELL, CELL
    scale = [0.78, 0.9, 1.0, 0.9][frame]
    cx, cy = x0 + 32, y0 + 34

    def inside(x, y):
        u, v = (x - cx) / (22 * scale), -(y - cy) / (22 * scale) + 0.1
        # The classic implicit heart: negative inside.
        return (u * u + v * v - 1) ** 3 - u * u * v ** 3 < 0

    # Its edge is smoothed by sampling each pixel 4 x 4 times.
    for y in range(y0, y0 + CELL):
        for x in range(x0, x0 + CELL):
            hits = sum(inside(x + (i + 0.5) / 4, y + (j + 0.5) / 4) for i in range(4) for j in range(4))
            sheet.blend(x, y, (0.93, 0.22, 0.36), hits / 16)


def radar_fill(sheet):
    x0, y0, size = 0, 2 * CELL, 128
    for y in range(y0, y0 + size):
        for x in range(x0, x0 + size):
            t = math.hypot(x + 0.5 - (x0 + 64), y + 0.5 - (y0 + 64)) / 64
            sheet.blend(x, y, (0.25 + 0.35 * t, 0.78 - 0.2 * t, 1.0), 0.55 + 0.4 * min(1.0, t))


def white(sheet):
    for y in range(2 * CELL, 2 * CELL + 16):
        for x in range(128, 144):
            sheet.blend(x, y, (1.0, 1.0, 1.0), 1.0)


def main():
    sheet = Sheet()
    for f in range(FRAMES):
        smile(sheet, f)
        heart(sheet, f)
    radar_fill(sheet)
    white(sheet)
    png.write(ASSETS / (SHEET + ".png"), WIDTH, HEIGHT, sheet.rgba())

    sprites = {}
    for f in range(FRAMES):
        sprites[f"smile_{f}"] = {"rect": [f * CELL, 0, CELL, CELL]}
        sprites[f"heart_{f}"] = {"rect": [f * CELL, CELL, CELL, CELL]}
    (ASSETS / "Atlas" / "Emotes.atlas").write_text(json.dumps({"texture": SHEET, "sprites": sprites}, indent=2) + "\n")
    for name, rect in (("RadarFill", [0, 2 * CELL, 128, 128]), ("BadgeFill", [130, 2 * CELL + 2, 12, 12])):
        (ASSETS / "Textures" / "Game" / (name + ".sprite")).write_text(json.dumps({"texture": SHEET, "rect": rect}) + "\n")


if __name__ == "__main__":
    main()

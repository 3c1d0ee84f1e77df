"""The card icons, painted in code: each icon is one combination of an element's colours, a
central emblem and a number of ornament dots, so every icon is distinct. Most are 64 x 64;
the last ones, the skill icons, are 48 x 48."""
import math

from raster import Canvas, hex_rgb, mix, sd_round_box, sd_segment

ELEMENTS = [
    ("#e2583e", "#6e1a12"),  # fire
    ("#3e8fe2", "#12306e"),  # water
    ("#5fc25a", "#1b5218"),  # wood
    ("#e2c23e", "#6e5412"),  # earth
    ("#b86ee2", "#3f176e"),  # shadow
    ("#e6eef5", "#4a5a6e"),  # light
]
EMBLEMS = ["disc", "diamond", "star", "triangle", "cross", "ring", "crescent", "bolt"]
DOTS = 5
COUNT = len(ELEMENTS) * len(EMBLEMS) * DOTS  # 240
SKILL_ICONS = 40


def size_of(index: int) -> int:
    return 48 if index >= COUNT - SKILL_ICONS else 64


def emblem_distance(kind: str, x: float, y: float, c: float, r: float) -> float:
    dx, dy = x - c, y - c
    if kind == "disc":
        return math.hypot(dx, dy) - r
    if kind == "diamond":
        return (abs(dx) + abs(dy)) / math.sqrt(2) - r * 0.75
    if kind == "ring":
        return abs(math.hypot(dx, dy) - r * 0.75) - r * 0.22
    if kind == "crescent":
        return max(math.hypot(dx, dy) - r, -(math.hypot(dx - r * 0.45, dy - r * 0.2) - r * 0.8))
    if kind == "cross":
        return min(sd_round_box(x, y, c, c, r, r * 0.28, 2.0), sd_round_box(x, y, c, c, r * 0.28, r, 2.0))
    if kind == "triangle":
        # Three half-planes, flat side down, apex up (image rows grow downwards).
        return max(math.cos(t) * dx + math.sin(t) * dy for t in (math.pi / 2, math.pi * 7 / 6, math.pi * 11 / 6)) - r * 0.5
    if kind == "star":
        angle = math.atan2(dy, dx)
        radius = r * (0.62 + 0.38 * math.cos(5 * angle))
        return math.hypot(dx, dy) - radius
    # bolt: two thick segments
    a = sd_segment(x, y, c + r * 0.35, c - r, c - r * 0.2, c + r * 0.05) - r * 0.18
    b = sd_segment(x, y, c - r * 0.2, c + r * 0.05, c + r * 0.3, c + r * 0.05) - r * 0.18
    d = sd_segment(x, y, c + r * 0.3, c + r * 0.05, c - r * 0.35, c + r) - r * 0.18
    return min(a, b, d)


def paint(index: int) -> Canvas:
    element, rest = divmod(index, len(EMBLEMS) * DOTS)
    emblem, dots = divmod(rest, DOTS)
    size = size_of(index)
    light, dark = hex_rgb(ELEMENTS[element][0]), hex_rgb(ELEMENTS[element][1])
    canvas = Canvas(size, size)
    half = size / 2.0
    canvas.shape((0, 0, size, size), lambda x, y: sd_round_box(x, y, half, half, half - 1, half - 1, size * 0.18),
                 lambda x, y, d: (mix(light, dark, min(1.0, (x + y) / (2.0 * size) + 0.15)), 1.0))
    canvas.shape((0, 0, size, size), lambda x, y: abs(sd_round_box(x, y, half, half, half - 3, half - 3, size * 0.15)) - 1.0,
                 lambda x, y, d: ((1.0, 1.0, 1.0), 0.45))
    kind = EMBLEMS[emblem]
    radius = size * 0.27
    canvas.glow((0, 0, size, size), lambda x, y: emblem_distance(kind, x, y, half, radius), light, 0.5, size * 0.12)
    canvas.shape((0, 0, size, size), lambda x, y: emblem_distance(kind, x, y, half, radius),
                 lambda x, y, d: (mix((1.0, 1.0, 1.0), light, min(1.0, max(0.0, -d / radius))), 1.0))
    for k in range(dots):
        cx = half + (k - (dots - 1) / 2.0) * size * 0.14
        cy = size * 0.84
        canvas.shape((cx - 4, cy - 4, cx + 4, cy + 4), lambda x, y, cx=cx, cy=cy: math.hypot(x - cx, y - cy) - size * 0.045,
                     lambda x, y, d: ((1.0, 0.95, 0.8), 1.0))
    return canvas

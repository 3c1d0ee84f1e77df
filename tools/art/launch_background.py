"""The launch screen's background, painted in code: a dusk sky over misty mountains and a
lake, dark hills with pines in front. Portrait, 1080 x 1920; the lower third stays dark so
the bar and its texts read well over it."""
import math
import random

from raster import Canvas, clamp01, hex_rgb, mix, ramp, smoothstep

WIDTH, HEIGHT = 1080, 1920
HORIZON = 1240
SUN = (700.0, 905.0)

SKY = [
    (0.0, hex_rgb("#0c0a2c")), (0.28, hex_rgb("#211858")), (0.52, hex_rgb("#523087")),
    (0.72, hex_rgb("#a84b8a")), (0.86, hex_rgb("#eb7b74")), (1.0, hex_rgb("#ffc47c")),
]
SUN_LIGHT = hex_rgb("#ffb877")


class Noise1D:
    """Smooth value noise along one axis, summed over octaves."""

    def __init__(self, seed: int, size: int = 512):
        rng = random.Random(seed)
        self.values = [rng.random() for _ in range(size)]
        self.size = size

    def value(self, x: float) -> float:
        i = math.floor(x)
        t = x - i
        t = t * t * (3.0 - 2.0 * t)
        a = self.values[i % self.size]
        b = self.values[(i + 1) % self.size]
        return a + (b - a) * t

    def ridged(self, x: float, octaves: int) -> float:
        """Sharp crests: folded noise, 0 to about 1."""
        total, amplitude, frequency, norm = 0.0, 1.0, 1.0, 0.0
        for _ in range(octaves):
            total += (1.0 - abs(self.value(x * frequency) * 2.0 - 1.0)) * amplitude
            norm += amplitude
            amplitude *= 0.42
            frequency *= 2.1
        return total / norm

    def smooth(self, x: float, octaves: int = 3) -> float:
        total, amplitude, frequency, norm = 0.0, 1.0, 1.0, 0.0
        for _ in range(octaves):
            total += self.value(x * frequency) * amplitude
            norm += amplitude
            amplitude *= 0.45
            frequency *= 2.3
        return total / norm


def _set(c: Canvas, x: int, y: int, color) -> None:
    i = (y * c.width + x) * 4
    c.px[i], c.px[i + 1], c.px[i + 2], c.px[i + 3] = color[0], color[1], color[2], 1.0


def sky_color(x: float, y: float):
    base = ramp(SKY, clamp01(y / HORIZON))
    r = math.hypot(x - SUN[0], y - SUN[1])
    bloom = 0.6 * math.exp(-(r / 230.0) ** 2) + 0.28 * math.exp(-(r / 640.0) ** 2)
    # Faint rays fanning out of the sun.
    angle = math.atan2(y - SUN[1], x - SUN[0])
    rays = (0.5 + 0.5 * math.sin(angle * 11.0 + 1.3) * math.sin(angle * 5.0 + 0.4)) ** 3
    bloom += rays * 0.1 * math.exp(-r / 900.0) * smoothstep(60.0, 260.0, r)
    color = tuple(min(1.2, c + l * bloom) for c, l in zip(base, SUN_LIGHT))
    disc = smoothstep(74.0, 68.0, r)
    return mix(color, hex_rgb("#fff6dc"), disc)


def paint_sky(c: Canvas) -> None:
    for y in range(HORIZON):
        for x in range(WIDTH):
            _set(c, x, y, sky_color(x + 0.5, y + 0.5))


def paint_stars(c: Canvas, rng: random.Random) -> None:
    for _ in range(260):
        x, y = rng.uniform(0, WIDTH), 820.0 * rng.random() ** 1.6
        size = rng.choice((0.7, 0.8, 0.9, 1.1, 1.4, 1.9))
        fade = max(0.0, 1.0 - y / 820.0) ** 1.2
        strength = rng.uniform(0.4, 1.0) * fade
        tint = mix((1.0, 1.0, 1.0), hex_rgb("#bcd4ff") if rng.random() < 0.5 else hex_rgb("#ffe6c4"), 0.5)
        reach = int(size * 6) + 1
        for yy in range(max(0, int(y) - reach), min(HORIZON, int(y) + reach + 1)):
            for xx in range(max(0, int(x) - reach), min(WIDTH, int(x) + reach + 1)):
                dx, dy = xx + 0.5 - x, yy + 0.5 - y
                a = math.exp(-(dx * dx + dy * dy) / (size * size)) * strength
                if size > 1.3:
                    a += strength * 0.5 * (math.exp(-abs(dx) / 0.8 - abs(dy) / (size * 3)) + math.exp(-abs(dy) / 0.8 - abs(dx) / (size * 3)))
                c.add(xx, yy, tint, a)


def paint_clouds(c: Canvas, rng: random.Random) -> None:
    """Banks of soft puffs, lit from below by the low sun, darker on their upper backs."""
    banks = [(220, 560, 0.55, 0.55), (760, 640, 0.5, 0.6), (120, 860, 0.85, 0.9), (900, 900, 0.8, 0.85), (500, 990, 0.9, 1.0)]
    for bx, by, scale, light in banks:
        for _ in range(16):
            px = bx + rng.gauss(0, 170 * scale)
            py = by + rng.gauss(0, 22 * scale)
            rx = rng.uniform(60, 140) * scale
            ry = rx * rng.uniform(0.42, 0.6)
            near_sun = math.exp(-math.hypot(px - SUN[0], py - SUN[1]) / 700.0)
            top = mix(hex_rgb("#6e3f8a"), hex_rgb("#d98aa6"), light * 0.6)
            bottom = mix(hex_rgb("#f59d8a"), hex_rgb("#ffe0b0"), near_sun)
            _puff(c, px, py, rx, ry, top, bottom, 0.8)
    for _ in range(7):
        # High thin streaks.
        px, py = rng.uniform(0, WIDTH), rng.uniform(380, 700)
        _puff(c, px, py, rng.uniform(200, 360), rng.uniform(7, 14), hex_rgb("#7a4a9c"), hex_rgb("#c87aa8"), 0.35)


def _puff(c: Canvas, px, py, rx, ry, top, bottom, opacity) -> None:
    for y in range(max(0, int(py - ry * 1.3)), min(HORIZON, int(py + ry * 1.3) + 1)):
        v = clamp01((y - (py - ry)) / (2 * ry))
        color = mix(top, bottom, smoothstep(0.1, 0.95, v))
        for x in range(max(0, int(px - rx * 1.3)), min(WIDTH, int(px + rx * 1.3) + 1)):
            d = math.hypot((x + 0.5 - px) / rx, (y + 0.5 - py) / ry)
            a = smoothstep(1.15, 0.55, d) * opacity
            if a > 0.0:
                c.blend(x, y, color, a)


def paint_island(c: Canvas) -> None:
    """A small floating rock with a spire, far away on the left, in silhouette."""
    cx, cy = 250.0, 760.0
    body = hex_rgb("#3b2462")
    rim = hex_rgb("#ffb38a")
    for y in range(int(cy - 120), int(cy + 110)):
        for x in range(int(cx - 110), int(cx + 110)):
            fx, fy = x + 0.5 - cx, y + 0.5 - cy
            # Flat top, a rock tapering to a point below, and a tower with a pointed roof.
            top = fy > -6.0 + 4.0 * math.sin(fx * 0.08)
            rock = top and abs(fx) < 92.0 * (1.0 - clamp01(fy / 100.0)) ** 0.8 * (1.0 - 0.15 * math.sin(fy * 0.2))
            tower = abs(fx - 18.0) < 12.0 and -70.0 < fy <= -4.0
            roof = -112.0 < fy <= -70.0 and abs(fx - 18.0) < 16.0 * (fy + 112.0) / 42.0
            small = abs(fx + 34.0) < 8.0 and -40.0 < fy <= -4.0 or (-62.0 < fy <= -40.0 and abs(fx + 34.0) < 11.0 * (fy + 62.0) / 22.0)
            if rock or tower or roof or small:
                edge = 92.0 * (1.0 - clamp01(fy / 100.0)) ** 0.8 * (1.0 - 0.15 * math.sin(fy * 0.2))
                lit = (rock and fx > edge - 7.0) or (tower and fx > 26.0) or (roof and fx > 18.0)
                shade = mix(body, hex_rgb("#1f1038"), clamp01(fy / 110.0))
                c.blend(x, y, mix(shade, rim, 0.7) if lit else shade, 0.95)
    # The window of the tower glows.
    for y in range(int(cy - 52), int(cy - 38)):
        for x in range(int(cx + 12), int(cx + 25)):
            c.add(x, y, hex_rgb("#ffd27a"), 0.9 * math.exp(-((x + 0.5 - cx - 18.5) ** 2 + (y + 0.5 - cy + 45) ** 2) / 10.0))


def paint_ridge(c: Canvas, noise: Noise1D, base: float, amplitude: float, frequency: float, color, haze,
                rim_strength: float, octaves: int, bottom: int) -> list:
    """A silhouette filled below its crest line; returns the crest per column. With octaves
    the crest is ridged (sharp peaks, more octaves give more detail); with none it rolls."""
    crest = []
    for x in range(WIDTH):
        n = noise.ridged(x * frequency, octaves) if octaves else noise.smooth(x * frequency)
        crest.append(base - amplitude * n)
    for x in range(WIDTH):
        top = crest[x]
        slope = crest[min(WIDTH - 1, x + 2)] - crest[max(0, x - 2)]
        # Slopes that face the sun catch its light on the crest.
        facing = clamp01((-slope if x < SUN[0] else slope) * 0.25 + 0.35)
        for y in range(max(0, int(top)), bottom):
            depth = y + 0.5 - top
            cover = clamp01(depth + 0.5)
            shade = mix(color, haze, smoothstep(bottom - 160.0, float(bottom), y + 0.5) * 0.7)
            glow = rim_strength * facing * math.exp(-depth / 5.0)
            shade = mix(shade, SUN_LIGHT, glow)
            c.blend(x, y, shade, cover)
    return crest


def paint_lake(c: Canvas, top: int, bottom: int) -> None:
    """The sky and mountains mirrored, rippled and darkened, with the sun's glitter path."""
    glints = Noise1D(11)
    for y in range(top, bottom):
        depth = (y - top) / (bottom - top)
        for x in range(WIDTH):
            wobble = 5.0 * depth * math.sin(y * 0.9 + x * 0.013) + 2.0 * math.sin(y * 2.3)
            sy = 2 * top - y - 1
            sx = min(WIDTH - 1, max(0, int(x + wobble)))
            color, _ = c.get(sx, max(0, sy))
            color = mix(color, hex_rgb("#2a2050"), 0.35 + 0.35 * depth)
            # Glitter: short bright dashes in a column under the sun that widens towards us.
            spread = 40.0 + 220.0 * depth
            column = math.exp(-((x - SUN[0]) / spread) ** 2)
            dash = glints.value(x * 0.05 + y * 3.1) * glints.value(y * 0.7)
            sparkle = column * smoothstep(0.25, 0.55, dash) * (1.0 - depth * 0.5)
            color = mix(color, hex_rgb("#ffe2b0"), min(0.9, sparkle))
            _set(c, x, y, color)


def paint_pines(c: Canvas, crest: list, rng: random.Random, color, count: int, height: tuple, bottom: int) -> None:
    for _ in range(count):
        x0 = rng.uniform(0, WIDTH)
        h = rng.uniform(*height)
        w = h * rng.uniform(0.28, 0.36)
        base = crest[int(x0)] + h * 0.15
        for y in range(max(0, int(base - h)), min(bottom, int(base) + 2)):
            t = (y + 0.5 - (base - h)) / h
            # Tiers of branches: the outline widens down each tier, then steps back in.
            tier = (t * 5.0) % 1.0
            half = w * 0.5 * min(1.0, t * 1.15) * (0.5 + 0.5 * tier) if t < 0.9 else w * 0.06
            for x in range(max(0, int(x0 - half) - 1), min(WIDTH, int(x0 + half) + 2)):
                cover = clamp01(half - abs(x + 0.5 - x0) + 0.5)
                c.blend(x, y, color, cover)


def paint_fireflies(c: Canvas, rng: random.Random) -> None:
    for _ in range(34):
        x, y = rng.uniform(20, WIDTH - 20), rng.uniform(1380, 1860)
        tint = hex_rgb("#fff1a0") if rng.random() < 0.6 else hex_rgb("#9ff6ff")
        r = rng.uniform(1.5, 3.2)
        strength = rng.uniform(0.5, 1.0)
        reach = int(r * 7)
        for yy in range(max(0, int(y) - reach), min(HEIGHT, int(y) + reach)):
            for xx in range(max(0, int(x) - reach), min(WIDTH, int(x) + reach)):
                d = math.hypot(xx + 0.5 - x, yy + 0.5 - y)
                c.add(xx, yy, tint, strength * (math.exp(-(d / r) ** 2) + 0.25 * math.exp(-d / (r * 2.5))))


def paint_vignette(c: Canvas) -> None:
    dark = hex_rgb("#05020d")
    for y in range(HEIGHT):
        v = y / HEIGHT
        for x in range(WIDTH):
            u = x / WIDTH
            r = math.hypot((u - 0.5) * 1.2, (v - 0.45) * 0.9)
            a = smoothstep(0.35, 0.85, r) * 0.55 + smoothstep(0.8, 1.0, v) * 0.35
            c.blend(x, y, dark, a)


def background() -> Canvas:
    c = Canvas(WIDTH, HEIGHT)
    rng = random.Random(2024)
    paint_sky(c)
    paint_stars(c, rng)
    paint_clouds(c, rng)
    paint_island(c)
    horizon_haze = hex_rgb("#e88d8c")
    paint_ridge(c, Noise1D(1), 1060.0, 190.0, 0.006, hex_rgb("#8d5c9f"), horizon_haze, 0.5, 4, HORIZON)
    paint_ridge(c, Noise1D(2), 1150.0, 150.0, 0.009, hex_rgb("#5a3478"), horizon_haze, 0.45, 3, HORIZON)
    paint_ridge(c, Noise1D(3), 1226.0, 80.0, 0.014, hex_rgb("#34204f"), hex_rgb("#8a4f7e"), 0.4, 3, HORIZON)
    paint_lake(c, HORIZON, 1480)
    hills = paint_ridge(c, Noise1D(4), 1450.0, 110.0, 0.004, hex_rgb("#1e1233"), hex_rgb("#1e1233"), 0.55, 0, HEIGHT)
    paint_pines(c, hills, rng, hex_rgb("#160c27"), 40, (60.0, 150.0), HEIGHT)
    front = paint_ridge(c, Noise1D(5), 1640.0, 170.0, 0.003, hex_rgb("#0f0819"), hex_rgb("#0f0819"), 0.45, 0, HEIGHT)
    paint_pines(c, front, rng, hex_rgb("#0a0512"), 16, (150.0, 280.0), HEIGHT)
    paint_fireflies(c, rng)
    paint_vignette(c)
    return c

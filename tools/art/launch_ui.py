"""The launch screen's interface sprites: the logo, the progress bar, buttons, the message
box panel with its title ribbon, the repair icon and the dim mask. Each function returns a
canvas and the sprite's nine-slice border (left, bottom, right, top)."""
import math
from array import array

import letters
from raster import Canvas, clamp01, hex_rgb, mix, ramp, sd_round_box, sd_segment, smoothstep

WHITE = (1.0, 1.0, 1.0)
GOLD_RIM = hex_rgb("#ffe9a8")
GOLD_DARK = hex_rgb("#9a5a16")
INK = hex_rgb("#26103a")


def distance_field(width: int, height: int, segments, reach: float) -> array:
    """The distance from each pixel centre to the nearest segment, up to `reach`."""
    field = array("f", [reach]) * (width * height)
    for (ax, ay), (bx, by) in segments:
        x0 = max(0, int(min(ax, bx) - reach))
        x1 = min(width, int(max(ax, bx) + reach) + 1)
        y0 = max(0, int(min(ay, by) - reach))
        y1 = min(height, int(max(ay, by) + reach) + 1)
        for y in range(y0, y1):
            fy = y + 0.5
            row = y * width
            for x in range(x0, x1):
                d = sd_segment(x + 0.5, fy, ax, ay, bx, by)
                if d < field[row + x]:
                    field[row + x] = d
    return field


def _title_layer(canvas: Canvas, text: str, em: float, spacing: float, shear: float, top: float,
                 stroke: float, fill_stops, rim, outline, glow_color, glow_radius: float) -> None:
    segments, width = letters.layout(text, em, spacing, shear)
    left = (canvas.width - width) / 2.0
    segments = [((ax + left, ay + top), (bx + left, by + top)) for (ax, ay), (bx, by) in segments]
    outline_width = stroke * 0.42
    reach = stroke + outline_width + glow_radius * 2.6
    field = distance_field(canvas.width, canvas.height, segments, reach)
    for y in range(canvas.height):
        v = (y + 0.5 - top) / em
        fill = ramp(fill_stops, v)
        for x in range(canvas.width):
            d = field[y * canvas.width + x] - stroke
            if d >= reach - stroke - 0.5:
                continue
            # Halo first, then a dark outline, a bright rim and the gradient face.
            halo = 0.85 * math.exp(-((max(d - outline_width, 0.0)) / glow_radius) ** 2 * 1.6)
            canvas.blend(x, y, glow_color, halo)
            canvas.blend(x, y, outline, clamp01(outline_width + 0.5 - d))
            canvas.blend(x, y, rim, clamp01(1.5 - d) * 0.95)
            face = clamp01(-0.5 - d)
            if face > 0.0:
                # Lit from above: the upper inner edge of each stroke is brighter.
                bevel = smoothstep(stroke * 0.9, 0.0, -d) * 0.35
                canvas.blend(x, y, mix(fill, WHITE, bevel), face)


def _sparkle(canvas: Canvas, cx: float, cy: float, size: float, color, strength: float = 1.0) -> None:
    reach = int(size) + 2
    for y in range(max(0, int(cy) - reach), min(canvas.height, int(cy) + reach)):
        for x in range(max(0, int(cx) - reach), min(canvas.width, int(cx) + reach)):
            dx, dy = abs(x + 0.5 - cx), abs(y + 0.5 - cy)
            r = math.hypot(dx, dy) / size
            # Four thin rays and a round core.
            rays = math.exp(-(dx * dy) / (size * 0.9)) * (1.0 - min(r, 1.0)) ** 2
            core = math.exp(-(r * 6.0) ** 2)
            canvas.add(x, y, color, strength * (rays * 0.9 + core))


def logo():
    c = Canvas(960, 420)
    _title_layer(c, "LUMINA", em=160.0, spacing=0.3, shear=0.12, top=62.0, stroke=20.0,
                 fill_stops=[(0.0, hex_rgb("#fffbe0")), (0.42, hex_rgb("#ffd766")), (0.6, hex_rgb("#ffae2e")), (1.0, hex_rgb("#e0661a"))],
                 rim=GOLD_RIM, outline=INK, glow_color=hex_rgb("#ff9a3c"), glow_radius=22.0)
    _title_layer(c, "ISLES OF DAWN", em=40.0, spacing=0.5, shear=0.0, top=316.0, stroke=4.6,
                 fill_stops=[(0.0, WHITE), (1.0, hex_rgb("#bfe9ff"))],
                 rim=WHITE, outline=INK, glow_color=hex_rgb("#6fd0ff"), glow_radius=9.0)
    # A ruled line either side of the subtitle.
    for side in (-1, 1):
        x0, x1 = (480 + side * 330, 480 + side * 395)
        a, b = min(x0, x1), max(x0, x1)
        c.shape((a - 4, 330, b + 4, 346), lambda x, y, a=a, b=b: sd_segment(x, y, a, 336.0, b, 336.0) - 2.2,
                lambda x, y, d: (GOLD_RIM, 0.9))
    _sparkle(c, 222, 84, 46, hex_rgb("#fff3c4"), 0.9)
    _sparkle(c, 770, 212, 34, hex_rgb("#fff3c4"), 0.8)
    _sparkle(c, 540, 56, 22, WHITE, 0.7)
    return c, (0, 0, 0, 0)


def _capsule(width: int, height: int, paint, pad: int = 0):
    c = Canvas(width, height)
    cx, cy = width / 2.0, height / 2.0
    hw, hh = width / 2.0 - pad, height / 2.0 - pad
    c.shape((0, 0, width, height), lambda x, y: sd_round_box(x, y, cx, cy, hw, hh, hh), lambda x, y, d: paint(c, x, y, d, hh))
    return c


def bar_frame():
    """The bar's track: a dark, slightly see-through capsule in a gold rim."""
    w, h = 128, 64

    def paint(c, x, y, d, r):
        v = y / h
        if d > -3.0:
            return mix(GOLD_RIM, GOLD_DARK, v * 0.9), 1.0
        if d > -5.0:
            return hex_rgb("#3a1c10"), 1.0
        # Inner shadow under the top edge: the track looks sunken.
        shade = smoothstep(0.15, 0.55, v)
        return mix(hex_rgb("#06030f"), hex_rgb("#1d1536"), shade), 0.88

    return _capsule(w, h, paint), (32, 0, 32, 0)


def bar_fill():
    """The fill: a glossy cyan capsule with a white highlight band."""
    w, h = 96, 44

    def paint(c, x, y, d, r):
        v = y / h
        base = ramp([(0.0, hex_rgb("#b8fbff")), (0.45, hex_rgb("#3fd8f5")), (1.0, hex_rgb("#1567c9"))], v)
        gloss = smoothstep(0.55, 0.15, v) * smoothstep(-2.0, -7.0, d) * 0.55
        edge = smoothstep(-2.5, 0.0, d) * 0.5
        return mix(mix(base, WHITE, gloss), hex_rgb("#0b3b82"), edge), 1.0

    return _capsule(w, h, paint), (22, 0, 22, 0)


def bar_glow():
    """Rides on the end of the fill: a soft light with a sparkle."""
    c = Canvas(128, 128)
    cx = cy = 64.0
    for y in range(128):
        for x in range(128):
            r = math.hypot(x + 0.5 - cx, (y + 0.5 - cy) * 1.6) / 64.0
            c.add(x, y, hex_rgb("#8ff4ff"), 0.75 * math.exp(-(r * 2.6) ** 2))
    _sparkle(c, cx, cy, 40.0, WHITE, 0.9)
    return c, (0, 0, 0, 0)


def _button(top_color, bottom_color, outline_color):
    w, h, pad = 240, 120, 8
    c = Canvas(w, h)
    cx, cy, hw, hh, r = w / 2.0, (h - 6) / 2.0, w / 2.0 - pad, (h - 6) / 2.0 - pad, 34.0
    body = lambda x, y: sd_round_box(x, y, cx, cy, hw, hh, r)
    # A soft drop shadow below, then the body.
    c.glow((0, 0, w, h), lambda x, y: sd_round_box(x, y, cx, cy + 6, hw, hh, r), hex_rgb("#120620"), 0.45, 5.0)

    def paint(x, y, d):
        v = (y - (cy - hh)) / (2 * hh)
        if d > -3.5:
            return outline_color, 1.0
        color = mix(top_color, bottom_color, smoothstep(0.0, 1.0, v))
        # Glossy top half, a light bottom lip.
        gloss = smoothstep(0.5, 0.1, v) * 0.38 * smoothstep(-3.5, -8.0, d)
        lip = smoothstep(0.82, 0.98, v) * 0.25
        return mix(mix(color, WHITE, gloss), WHITE, lip), 1.0

    c.shape((0, 0, w, h), body, paint)
    return c, (44, 44, 44, 44)


def button_primary():
    return _button(hex_rgb("#ffe07a"), hex_rgb("#f07d18"), hex_rgb("#7a300c"))


def button_secondary():
    return _button(hex_rgb("#a6dcff"), hex_rgb("#2f68d6"), hex_rgb("#132f6e"))


def button_small():
    """A dark translucent pill for small corner buttons."""
    w, h = 96, 80

    def paint(c, x, y, d, r):
        if d > -2.5:
            return WHITE, 0.45
        return mix(hex_rgb("#2a1f52"), hex_rgb("#120b2a"), y / h), 0.62

    return _capsule(w, h, paint, pad=1), (40, 0, 40, 0)


def icon_repair():
    """A wrench: a handle ending in an open jaw."""
    s = 72
    c = Canvas(s, s)
    head = (50.0, 22.0)
    angle = math.radians(-45.0)
    ux, uy = math.cos(angle), math.sin(angle)

    def wrench(x, y):
        handle = sd_segment(x, y, 16.0, 56.0, head[0] - 6.0, head[1] + 6.0) - 6.5
        ring = math.hypot(x - head[0], y - head[1]) - 15.0
        # The jaw: a slot cut into the ring, pointing away from the handle.
        px, py = x - head[0], y - head[1]
        along = px * ux + py * uy
        across = -px * uy + py * ux
        slot = max(abs(across) - 6.0, -along - 2.0)
        return max(min(handle, ring), -slot)

    c.glow((0, 0, s, s), lambda x, y: wrench(x - 1.5, y - 2.5), hex_rgb("#0a0618"), 0.55, 3.0)
    c.shape((0, 0, s, s), wrench, lambda x, y, d: (mix(WHITE, hex_rgb("#ffe9a8"), clamp01(y / s)), 1.0))
    return c, (0, 0, 0, 0)


def panel():
    """The message box: deep blue body in a gold frame, a lighter glow under the top edge."""
    s, r = 256, 40.0
    c = Canvas(s, s)
    box = lambda x, y: sd_round_box(x, y, s / 2.0, s / 2.0, s / 2.0 - 10, s / 2.0 - 10, r)
    c.glow((0, 0, s, s), box, hex_rgb("#0a0418"), 0.6, 7.0)

    def paint(x, y, d):
        v = y / s
        if d > -3.0:
            return mix(hex_rgb("#fff0b8"), hex_rgb("#c8872c"), v), 1.0
        if d > -9.0:
            return mix(hex_rgb("#e9b54e"), hex_rgb("#8a4f14"), v), 1.0
        if d > -11.0:
            return hex_rgb("#1a0f2e"), 1.0
        if d > -12.5:
            return hex_rgb("#8d7bd8"), 0.8
        body = mix(hex_rgb("#3b3576"), hex_rgb("#1c1844"), smoothstep(0.05, 0.6, v))
        return mix(body, hex_rgb("#6d63c0"), smoothstep(-40.0, -13.0, d) * smoothstep(0.35, 0.0, v) * 0.5), 0.97

    c.shape((0, 0, s, s), box, paint)
    return c, (72, 72, 72, 72)


def ribbon():
    """The title banner: a crimson band with gold edges and notched tails hanging behind both ends."""
    w, h = 480, 128
    c = Canvas(w, h)
    band_top, band_bottom = 20.0, 100.0

    def tail(x, y, mirrored):
        # Tails hang lower than the band and have a notch cut into their outer end.
        if mirrored:
            x = w - x
        top, bottom = band_top + 16.0, band_bottom + 16.0
        notch = 34.0 * (1.0 - abs((y - (top + bottom) / 2.0) / ((bottom - top) / 2.0)))
        inside = max(top - y, y - bottom, 8.0 + notch - x, x - 118.0)
        return inside

    def band(x, y):
        return max(band_top - y, y - band_bottom, 64.0 - x, x - (w - 64.0))

    for mirrored in (False, True):
        c.shape((0, 0, w, h), lambda x, y, m=mirrored: tail(x, y, m),
                lambda x, y, d: (mix(hex_rgb("#8e1f2e"), hex_rgb("#5a0f1e"), (y - band_top) / (band_bottom - band_top)), 1.0))

    def paint(x, y, d):
        v = (y - band_top) / (band_bottom - band_top)
        if v < 0.07 or v > 0.93:
            return mix(GOLD_RIM, hex_rgb("#c98a2a"), v), 1.0
        base = ramp([(0.0, hex_rgb("#ff6a6a")), (0.5, hex_rgb("#d8303f")), (1.0, hex_rgb("#961a2a"))], v)
        return mix(base, WHITE, smoothstep(0.45, 0.1, v) * 0.2), 1.0

    c.shape((0, 0, w, h), band, paint)
    return c, (120, 0, 120, 0)


def dim():
    """The message box's full-screen dim: darker at the edges than in the middle."""
    s = 64
    c = Canvas(s, s)
    for y in range(s):
        for x in range(s):
            r = math.hypot((x + 0.5) / s - 0.5, (y + 0.5) / s - 0.5) / 0.7071
            c.blend(x, y, hex_rgb("#05020c"), 0.5 + 0.3 * smoothstep(0.2, 1.0, r))
    return c, (0, 0, 0, 0)


SPRITES = {
    "Logo": logo,
    "BarFrame": bar_frame,
    "BarFill": bar_fill,
    "BarGlow": bar_glow,
    "ButtonPrimary": button_primary,
    "ButtonSecondary": button_secondary,
    "ButtonSmall": button_small,
    "IconRepair": icon_repair,
    "Panel": panel,
    "Ribbon": ribbon,
    "Dim": dim,
}

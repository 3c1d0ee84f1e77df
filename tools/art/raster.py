"""Soft-edged drawing into a floating-point RGBA canvas: signed-distance shapes with
anti-aliased edges, gradients and glows. Pixels are premultiplied while drawing."""
import math
from array import array


def clamp01(v: float) -> float:
    return 0.0 if v < 0.0 else 1.0 if v > 1.0 else v


def smoothstep(e0: float, e1: float, x: float) -> float:
    t = clamp01((x - e0) / (e1 - e0))
    return t * t * (3.0 - 2.0 * t)


def mix(a, b, t: float):
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def hex_rgb(text: str) -> tuple:
    text = text.lstrip("#")
    return tuple(int(text[i:i + 2], 16) / 255.0 for i in (0, 2, 4))


def ramp(stops, t: float):
    """A colour from (position, colour) stops sorted by position."""
    if t <= stops[0][0]:
        return stops[0][1]
    for (p0, c0), (p1, c1) in zip(stops, stops[1:]):
        if t <= p1:
            return mix(c0, c1, (t - p0) / (p1 - p0) if p1 > p0 else 0.0)
    return stops[-1][1]


# Signed distances: negative inside.

def sd_round_box(x: float, y: float, cx: float, cy: float, hw: float, hh: float, r: float) -> float:
    qx = abs(x - cx) - hw + r
    qy = abs(y - cy) - hh + r
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - r


def sd_segment(x: float, y: float, ax: float, ay: float, bx: float, by: float) -> float:
    dx, dy = bx - ax, by - ay
    length2 = dx * dx + dy * dy
    t = 0.0 if length2 == 0.0 else clamp01(((x - ax) * dx + (y - ay) * dy) / length2)
    return math.hypot(x - ax - dx * t, y - ay - dy * t)


class Canvas:
    def __init__(self, width: int, height: int):
        self.width = width
        self.height = height
        self.px = array("f", bytes(4 * 4 * width * height))

    def blend(self, x: int, y: int, color, alpha: float) -> None:
        """Source-over with a straight colour."""
        if alpha <= 0.0:
            return
        if alpha > 1.0:
            alpha = 1.0
        i = (y * self.width + x) * 4
        px = self.px
        keep = 1.0 - alpha
        px[i] = color[0] * alpha + px[i] * keep
        px[i + 1] = color[1] * alpha + px[i + 1] * keep
        px[i + 2] = color[2] * alpha + px[i + 2] * keep
        px[i + 3] = alpha + px[i + 3] * keep

    def add(self, x: int, y: int, color, amount: float) -> None:
        """Additive light: brightens what is there, and makes an empty pixel as opaque as the light."""
        if amount <= 0.0:
            return
        i = (y * self.width + x) * 4
        px = self.px
        px[i] += color[0] * amount
        px[i + 1] += color[1] * amount
        px[i + 2] += color[2] * amount
        px[i + 3] = min(1.0, px[i + 3] + amount)

    def get(self, x: int, y: int):
        """The straight colour and alpha at a pixel."""
        i = (y * self.width + x) * 4
        a = self.px[i + 3]
        if a <= 0.0:
            return (0.0, 0.0, 0.0), 0.0
        return (self.px[i] / a, self.px[i + 1] / a, self.px[i + 2] / a), a

    def shape(self, bbox, distance, paint) -> None:
        """Fills where distance(x, y) < 0 with paint(x, y, d) -> (colour, alpha), the edge
        anti-aliased over about one pixel."""
        x0, y0, x1, y1 = self._clip(bbox)
        for y in range(y0, y1):
            fy = y + 0.5
            for x in range(x0, x1):
                fx = x + 0.5
                d = distance(fx, fy)
                cover = clamp01(0.5 - d)
                if cover > 0.0:
                    color, alpha = paint(fx, fy, d)
                    self.blend(x, y, color, alpha * cover)

    def glow(self, bbox, distance, color, strength: float, radius: float) -> None:
        """A soft halo outside a shape: strength at its edge, fading with distance."""
        x0, y0, x1, y1 = self._clip(bbox)
        for y in range(y0, y1):
            fy = y + 0.5
            for x in range(x0, x1):
                d = distance(x + 0.5, fy)
                if d < 0.0:
                    d = 0.0
                a = strength * math.exp(-(d / radius) ** 2 * 2.2)
                if a > 0.002:
                    self.blend(x, y, color, a)

    def _clip(self, bbox):
        x0, y0, x1, y1 = bbox
        return (max(0, int(math.floor(x0))), max(0, int(math.floor(y0))),
                min(self.width, int(math.ceil(x1))), min(self.height, int(math.ceil(y1))))

    def copy_from(self, other: "Canvas", dx: int, dy: int) -> None:
        """Places another canvas's pixels at (dx, dy), replacing what is there."""
        for y in range(other.height):
            s = y * other.width * 4
            d = ((y + dy) * self.width + dx) * 4
            self.px[d:d + other.width * 4] = other.px[s:s + other.width * 4]

    def to_rgba(self, dither_seed: int = 0) -> bytes:
        """Straight 8-bit RGBA. A small ordered dither (when seeded) hides banding in wide gradients."""
        out = bytearray(self.width * self.height * 4)
        px = self.px
        bayer = (0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5)
        for y in range(self.height):
            row = y * self.width
            for x in range(self.width):
                i = (row + x) * 4
                a = px[i + 3]
                if a <= 0.0:
                    continue
                if a > 1.0:
                    a = 1.0
                inv = 1.0 / a
                offset = ((bayer[(y & 3) * 4 + (x & 3)] + 0.5) / 16.0 - 0.5) if dither_seed else 0.0
                for c in range(3):
                    v = int(px[i + c] * inv * 255.0 + 0.5 + offset)
                    out[i + c] = 0 if v < 0 else 255 if v > 255 else v
                out[i + 3] = int(a * 255.0 + 0.5)
        return bytes(out)

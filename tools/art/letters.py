"""Stroke letterforms for the logo: each letter is a list of polylines in an em box
(x right, y down, cap height 1), drawn as thick round-capped strokes."""
import math


def _arc(cx, cy, rx, ry, start_deg, end_deg, steps=18):
    return [(cx + rx * math.cos(math.radians(start_deg + (end_deg - start_deg) * i / steps)),
             cy + ry * math.sin(math.radians(start_deg + (end_deg - start_deg) * i / steps)))
            for i in range(steps + 1)]


# letter -> (advance width, [polyline, ...])
LETTERS = {
    " ": (0.55, []),
    "A": (0.78, [[(0.0, 1.0), (0.39, 0.0), (0.78, 1.0)], [(0.15, 0.64), (0.63, 0.64)]]),
    "D": (0.78, [[(0.3, 0.0), (0.0, 0.0), (0.0, 1.0), (0.3, 1.0)], _arc(0.3, 0.5, 0.48, 0.5, -90, 90)]),
    "E": (0.6, [[(0.6, 0.0), (0.0, 0.0), (0.0, 1.0), (0.6, 1.0)], [(0.0, 0.5), (0.48, 0.5)]]),
    "F": (0.58, [[(0.6, 0.0), (0.0, 0.0), (0.0, 1.0)], [(0.0, 0.5), (0.48, 0.5)]]),
    "I": (0.0, [[(0.0, 0.0), (0.0, 1.0)]]),
    "L": (0.58, [[(0.0, 0.0), (0.0, 1.0), (0.58, 1.0)]]),
    "M": (0.86, [[(0.0, 1.0), (0.0, 0.0), (0.43, 0.62), (0.86, 0.0), (0.86, 1.0)]]),
    "N": (0.72, [[(0.0, 1.0), (0.0, 0.0), (0.72, 1.0), (0.72, 0.0)]]),
    "O": (0.86, [_arc(0.43, 0.5, 0.43, 0.5, 0, 360, 36)]),
    "S": (0.64, [_arc(0.32, 0.26, 0.3, 0.26, -25, -270) + _arc(0.32, 0.74, 0.32, 0.26, -90, 155)]),
    "U": (0.72, [[(0.0, 0.0), (0.0, 0.62)] + _arc(0.36, 0.62, 0.36, 0.38, 180, 0) + [(0.72, 0.0)]]),
    "W": (0.96, [[(0.0, 0.0), (0.24, 1.0), (0.48, 0.3), (0.72, 1.0), (0.96, 0.0)]]),
}


def layout(text: str, em: float, spacing: float, shear: float = 0.0):
    """The strokes of `text` as segments in pixels, starting at x 0 with the cap line at y 0,
    and the total width. `spacing` is the gap between letters in ems; `shear` slants them."""
    segments = []
    x = 0.0
    for i, ch in enumerate(text):
        advance, lines = LETTERS[ch]
        for line in lines:
            pts = [((x + px * em) + (1.0 - py) * em * shear, py * em) for px, py in line]
            segments.extend(zip(pts, pts[1:]))
        x += advance * em
        if i + 1 < len(text):
            x += spacing * em
    return segments, x + em * shear

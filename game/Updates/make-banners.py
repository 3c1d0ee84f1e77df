#!/usr/bin/env python3
"""Writes the seasonal event banner of the package and the recoloured one its first update
ships, so that the update demonstrably changes a bundle. Deterministic: same bytes every run."""
import sys
from pathlib import Path

HERE = Path(__file__).resolve().parent
sys.path.insert(0, str(HERE.parent.parent / "tools" / "art"))

import png  # noqa: E402

WIDTH, HEIGHT = 256, 64


def banner(path: Path, left: tuple, right: tuple) -> None:
    pixels = bytearray()
    for y in range(HEIGHT):
        for x in range(WIDTH):
            t = x / (WIDTH - 1)
            shade = 0.75 + 0.25 * (1 - abs(y - HEIGHT / 2) / (HEIGHT / 2))
            pixels += bytes(int((l + (r - l) * t) * shade) for l, r in zip(left, right)) + b"\xff"
    png.write(path, WIDTH, HEIGHT, bytes(pixels), filter_rows=False)


banner(HERE.parent / "Assets" / "Events" / "NewYearBanner.png", (200, 40, 30), (250, 190, 60))
banner(HERE / "0.6.1.0" / "Events" / "NewYearBanner.png", (30, 70, 200), (90, 210, 250))

#!/usr/bin/env python3
"""Writes the seasonal event banner of the package and the recoloured one its first update
ships, so that the update demonstrably changes a bundle. Deterministic: same bytes every run."""
import struct
import zlib
from pathlib import Path

WIDTH, HEIGHT = 256, 64
HERE = Path(__file__).resolve().parent


def png(path: Path, left: tuple, right: tuple) -> None:
    rows = bytearray()
    for y in range(HEIGHT):
        rows.append(0)  # no filter
        for x in range(WIDTH):
            t = x / (WIDTH - 1)
            shade = 0.75 + 0.25 * (1 - abs(y - HEIGHT / 2) / (HEIGHT / 2))
            rows += bytes(int((l + (r - l) * t) * shade) for l, r in zip(left, right)) + b"\xff"

    def chunk(kind: bytes, data: bytes) -> bytes:
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data))

    header = struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 6, 0, 0, 0)
    path.write_bytes(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b""))


png(HERE.parent / "Assets" / "Events" / "NewYearBanner.png", (200, 40, 30), (250, 190, 60))
png(HERE / "0.6.1.0" / "Events" / "NewYearBanner.png", (30, 70, 200), (90, 210, 250))

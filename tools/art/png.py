"""A minimal PNG writer (8-bit RGBA, standard library only), deterministic: same pixels, same bytes."""
import struct
import zlib
from pathlib import Path


def _chunk(kind: bytes, data: bytes) -> bytes:
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data))


def encode(width: int, height: int, rgba: bytes, filter_rows: bool = True) -> bytes:
    """PNG bytes of a top-down RGBA image. With filter_rows each row is stored as its
    difference from the row above ("up" filter), which shrinks smooth gradients a lot."""
    stride = width * 4
    if len(rgba) != stride * height:
        raise ValueError(f"expected {stride * height} bytes of RGBA, got {len(rgba)}")
    rows = bytearray()
    previous = bytes(stride)
    for y in range(height):
        row = rgba[y * stride:(y + 1) * stride]
        if filter_rows:
            rows.append(2)
            rows += bytes((a - b) & 0xFF for a, b in zip(row, previous))
            previous = row
        else:
            rows.append(0)
            rows += row
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return (b"\x89PNG\r\n\x1a\n" + _chunk(b"IHDR", header)
            + _chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + _chunk(b"IEND", b""))


def write(path: Path, width: int, height: int, rgba: bytes, filter_rows: bool = True) -> None:
    path.parent.mkdir(parents=True, exist_ok=True)
    path.write_bytes(encode(width, height, rgba, filter_rows))

#!/usr/bin/env python3
"""Writes the card icons to game/Assets/Icons/Cards/CardIcon###.png (240 files). Deterministic,
standard library only; the outputs are committed. Run it again after changing card_icons.py:

    python3 tools/art/make-card-icons.py
"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))

import card_icons  # noqa: E402
import png  # noqa: E402

ROOT = Path(__file__).resolve().parents[2]
OUT = ROOT / "game" / "Assets" / "Icons" / "Cards"


def main() -> None:
    OUT.mkdir(parents=True, exist_ok=True)
    for index in range(card_icons.COUNT):
        canvas = card_icons.paint(index)
        png.write(OUT / f"CardIcon{index + 1:03d}.png", canvas.width, canvas.height, canvas.to_rgba())
    print(f"{card_icons.COUNT} icons in {OUT}")


if __name__ == "__main__":
    main()

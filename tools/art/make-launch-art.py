#!/usr/bin/env python3
"""Paints the launch screen's art and writes it where the package build and the client find it:

- game/Assets/Textures/Launch/LaunchUI.png: every interface sprite packed into one texture (one
  draw call for the whole screen), with a .sprite file per sprite beside it;
- game/Assets/Atlas/Launch.atlas: the same sprites as one atlas, for lookups by name;
- src/Client/BuiltinResources/Textures/LaunchBackground.png: the background, shipped with the
  executable because the built-in session template can only refer to built-in files.

Standard library only; deterministic (same code, same bytes). Takes about two minutes.
Usage: make-launch-art.py [--only-ui] [--preview DIR]"""
import json
import re
import sys
from pathlib import Path

HERE = Path(__file__).resolve().parent
sys.path.insert(0, str(HERE))

import launch_background  # noqa: E402
import launch_ui  # noqa: E402
import png  # noqa: E402
from raster import Canvas  # noqa: E402

REPO = HERE.parent.parent
TEXTURES = REPO / "game" / "Assets" / "Textures" / "Launch"
ATLAS = REPO / "game" / "Assets" / "Atlas" / "Launch.atlas"
BACKGROUND = REPO / "src" / "Client" / "BuiltinResources" / "Textures" / "LaunchBackground.png"
SHEET_NAME = "LaunchUI"
SHEET_PATH = "Textures/Launch/" + SHEET_NAME
SHEET_WIDTH = 1024
GAP = 2


def pack(sprites):
    """Shelf packing, tallest first; returns (name -> (x, y)), the sheet height (a power of two)."""
    order = sorted(sprites, key=lambda n: (-sprites[n][0].height, n))
    places, x, y, shelf = {}, 0, 0, 0
    for name in order:
        canvas = sprites[name][0]
        if x + canvas.width > SHEET_WIDTH:
            x, y, shelf = 0, y + shelf + GAP, 0
        places[name] = (x, y)
        x += canvas.width + GAP
        shelf = max(shelf, canvas.height)
    height = 1
    while height < y + shelf:
        height *= 2
    return places, height


def write_json(path: Path, value) -> None:
    text = json.dumps(value, indent=2)
    # Rectangles and borders on one line each.
    text = re.sub(r"\[\s+([-\d.,\s]+?)\s+\]", lambda m: "[" + re.sub(r",\s+", ", ", m.group(1)) + "]", text)
    path.write_text(text + "\n", encoding="utf-8")


def main(argv) -> int:
    preview = Path(argv[argv.index("--preview") + 1]) if "--preview" in argv else None
    sprites = {name: paint() for name, paint in launch_ui.SPRITES.items()}
    places, height = pack(sprites)
    sheet = Canvas(SHEET_WIDTH, height)
    atlas = {}
    for name in sorted(sprites):
        canvas, border = sprites[name]
        x, y = places[name]
        sheet.copy_from(canvas, x, y)
        entry = {"rect": [x, y, canvas.width, canvas.height]}
        if any(border):
            entry["border"] = list(border)
        atlas[name] = entry
        if preview:
            png.write(preview / f"{name}.png", canvas.width, canvas.height, canvas.to_rgba())

    TEXTURES.mkdir(parents=True, exist_ok=True)
    png.write(TEXTURES / f"{SHEET_NAME}.png", SHEET_WIDTH, height, sheet.to_rgba())
    for stale in TEXTURES.glob("*.sprite"):
        if stale.stem not in atlas:
            stale.unlink()
    for name, entry in atlas.items():
        write_json(TEXTURES / f"{name}.sprite", {"texture": SHEET_PATH, **entry})
    write_json(ATLAS, {"texture": SHEET_PATH, "sprites": atlas})
    print(f"{SHEET_PATH}.png: {len(atlas)} sprites on {SHEET_WIDTH}x{height}")

    if "--only-ui" not in argv:
        background = launch_background.background()
        png.write(BACKGROUND, background.width, background.height, background.to_rgba(dither_seed=1))
        print(f"{BACKGROUND.relative_to(REPO)}: {background.width}x{background.height}")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))

#!/usr/bin/env bash
# Builds game/Assets/Fonts/LaunchFont.ttf: WenQuanYi Micro Hei cut down to the characters the
# game's texts use, so the launch screen can draw Chinese without shipping the 5 MB original.
#
# Run it again whenever the texts under game/Assets or the record sources under game/Data
# change, then commit the new .ttf.
# Needs the Debian packages fonts-wqy-microhei and fonttools (developer machine only:
# the client uses the committed .ttf and never runs this).
#
# Same inputs give a byte-identical output: the character list is sorted and the font's
# timestamp is left as the source font has it.
set -euo pipefail

repo_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
assets_dir="$repo_root/game/Assets"
data_dir="$repo_root/game/Data"
# Later versions' texts too (game/Updates): their patches bring texts, not the font.
updates_dir="$repo_root/game/Updates"
out_dir="$assets_dir/Fonts"
out_font="$out_dir/LaunchFont.ttf"
out_licence="$out_dir/LICENSE-wqy-microhei.txt"

source_font="/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
source_copyright="/usr/share/doc/fonts-wqy-microhei/copyright"
apache_text="/usr/share/common-licenses/Apache-2.0"
# Face 0 of the collection is the proportional "WenQuanYi Micro Hei" (face 1 is the Mono one).
font_number=0
# The system interpreter: fontTools comes from Debian's package, not from pip.
python=/usr/bin/python3

missing=()
[[ -f "$source_font" ]] || missing+=(fonts-wqy-microhei)
command -v pyftsubset > /dev/null || missing+=(fonttools)
if ((${#missing[@]})); then
    echo "error: missing Debian packages; run: apt-get install ${missing[*]}" >&2
    exit 1
fi

work_dir="$(mktemp -d)"
trap 'rm -rf "$work_dir"' EXIT
unicodes_file="$work_dir/unicodes.txt"

# Collect every character of the text sources (.json, .txt, .template), leaving out the Fonts
# folder itself (its licence text is not UI text). For JSON the decoded
# strings count as well as the raw text, so "\u4e2d"-style escapes are covered too. Then add
# the fixed set the UI may format at run time: printable ASCII (which includes the digits)
# and the full-width punctuation of Chinese UI text. Control characters are dropped.
"$python" - "$assets_dir" "$data_dir" "$updates_dir" > "$unicodes_file" <<'PY'
import json
import pathlib
import sys
import unicodedata

assets = pathlib.Path(sys.argv[1])
records = pathlib.Path(sys.argv[2])
updates = pathlib.Path(sys.argv[3])
fonts_dir = assets / "Fonts"
chars = set()

def add_json_strings(node):
    if isinstance(node, str):
        chars.update(node)
    elif isinstance(node, dict):
        for key, value in node.items():
            chars.update(key)
            add_json_strings(value)
    elif isinstance(node, list):
        for item in node:
            add_json_strings(item)

sources = sorted(p for root in (assets, records, updates) for p in root.rglob("*")
                 if p.is_file() and p.suffix.lower() in (".json", ".txt", ".template")
                 and fonts_dir not in p.parents and not {"bin", "obj"} & set(p.parts))
for path in sources:
    text = path.read_text(encoding="utf-8-sig")
    chars.update(text)
    try:
        add_json_strings(json.loads(text))
    except ValueError:
        pass  # not strict JSON (e.g. commented); its raw characters are already counted

chars.update(chr(c) for c in range(0x20, 0x7F))
chars.update("，。！？：；“”‘’（）【】《》、…—·％")
chars.update("０１２３４５６７８９")

for c in sorted(chars):
    if unicodedata.category(c) != "Cc":
        print(f"U+{ord(c):04X}")
PY

echo "collected $(wc -l < "$unicodes_file") characters from the game's texts, its records and the fixed set"

# Outlines stay TrueType (glyf); hinting is dropped because the text renderer rasterises the
# outlines without hint processing, so hints would only cost bytes. FFTM (a font-editor timestamp) is
# dropped too. Written next to the target, then moved,
# so a failed run never leaves a half-written font in place.
mkdir -p "$out_dir"
tmp_font="$out_dir/.LaunchFont.ttf.tmp"
trap 'rm -rf "$work_dir" "$tmp_font"' EXIT
pyftsubset "$source_font" \
    --font-number="$font_number" \
    --unicodes-file="$unicodes_file" \
    --no-hinting \
    --drop-tables+=FFTM \
    --output-file="$tmp_font"

# Refuse the result unless it is a TrueType-outline font whose cmap has every collected character.
"$python" - "$tmp_font" "$unicodes_file" <<'PY'
import os
import sys
from fontTools.ttLib import TTFont

font_path, unicodes_path = sys.argv[1], sys.argv[2]
wanted = [int(line.strip()[2:], 16) for line in open(unicodes_path) if line.strip()]
font = TTFont(font_path)
if "glyf" not in font:
    sys.exit("error: subset font has no 'glyf' table (not TrueType outlines)")
cmap = font.getBestCmap()
missing = [c for c in wanted if c not in cmap]
if missing:
    listing = " ".join(f"U+{c:04X}({chr(c)})" for c in missing)
    sys.exit(f"error: the source font has no glyph for {len(missing)} characters: {listing}")
print(f"subset: {font['maxp'].numGlyphs} glyphs, {len(wanted)} characters mapped, "
      f"{os.path.getsize(font_path)} bytes")
PY

mv -f "$tmp_font" "$out_font"

# The licence travels with the font: Debian's copyright file, plus the full Apache-2.0 text
# it refers to (we redistribute under Apache-2.0).
{
    cat "$source_copyright"
    if [[ -f "$apache_text" ]]; then
        printf '\n\n==== Full text of the Apache License, Version 2.0 (%s) ====\n\n' "$apache_text"
        cat "$apache_text"
    fi
} > "$work_dir/licence.txt"
mv -f "$work_dir/licence.txt" "$out_licence"

echo "wrote ${out_font#"$repo_root"/} and ${out_licence#"$repo_root"/}"

#!/usr/bin/env bash
# Builds the UI font used by the game: a small CFF .otf subset of a freely
# licensed Japanese font from Debian, plus the list of characters it covers
# (the engine bakes exactly those glyphs) and the font's licence text.
#
# Outputs (under src/Game/Resources/Fonts/):
#   ParadeFont.otf                 the subset font
#   ParadeFont.codepoints.txt      every covered character, one UTF-8 string
#   LICENSE-ParadeFont.txt         licence of the source font
#
# Source font: Noto Sans CJK JP Bold from Debian's fonts-noto-cjk (SIL Open
# Font License 1.1). Debian has no bold rounded Japanese face: M+ (fonts-mplus)
# is square-cornered and lacks UI symbols such as ★ and ♪, and Motoya L
# Maruberi comes in a single light weight.
#
# Extra characters beyond the fixed ranges live in tools/font-codepoints.txt.
#
# Usage: tools/make-font.sh        (root is needed only if packages are missing)
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/.." && pwd)"
out_dir="$repo/src/Game/Resources/Fonts"
extra_chars="$here/font-codepoints.txt"

# Debian's fontTools belongs to the system interpreter; a python3 earlier on
# PATH (pyenv, venv) may not have it.
py=/usr/bin/python3

package=fonts-noto-cjk
font_file=/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc
face_name="Noto Sans CJK JP Bold"

need_install=()
[ -f "$font_file" ] || need_install+=("$package")
"$py" -c 'import fontTools' 2>/dev/null || need_install+=(fonttools)
if [ "${#need_install[@]}" -gt 0 ]; then
  echo "make-font: installing ${need_install[*]}"
  if [ "$(id -u)" -ne 0 ]; then
    echo "make-font: need root to install ${need_install[*]}" >&2
    exit 1
  fi
  apt-get update
  DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "${need_install[@]}"
fi

mkdir -p "$out_dir"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Work out the face index (for collections), the codepoints to keep, and
# check that every hand-picked character really exists in the font.
"$py" - "$font_file" "$face_name" "$extra_chars" "$work" <<'PY'
import sys
from fontTools.ttLib import TTFont, TTCollection

font_file, face_name, extra_path, work = sys.argv[1:5]

if font_file.lower().endswith((".ttc", ".otc")):
    faces = TTCollection(font_file).fonts
else:
    faces = [TTFont(font_file)]

index = None
for i, face in enumerate(faces):
    if face["name"].getDebugName(4) == face_name:
        index = i
        break
if index is None:
    names = [f["name"].getDebugName(4) for f in faces]
    sys.exit(f"make-font: no face named {face_name!r} in {font_file}: {names}")
cmap = faces[index].getBestCmap()

ranges = [
    (0x0020, 0x007E),  # printable ASCII
    (0x3000, 0x303F),  # CJK symbols and punctuation
    (0x3040, 0x309F),  # hiragana
    (0x30A0, 0x30FF),  # katakana (includes ー and ・)
    (0xFF01, 0xFF5E),  # full-width ASCII variants
    (0xFFE0, 0xFFE6),  # full-width signs (￥ and friends)
]
wanted = set()
for lo, hi in ranges:
    wanted.update(range(lo, hi + 1))
# The vertical kana repeat marks (U+3031-U+3035) belong to vertical writing only: their outlines
# are taller than the font's whole line (ascender to descender), so a bake at any pixel size warns
# that the character is bigger than the font size, and horizontal UI text never uses them.
wanted -= set(range(0x3031, 0x3036))

with open(extra_path, encoding="utf-8") as f:
    extras = {ord(c) for c in f.read() if c not in "\r\n\t"}
wanted |= extras

missing = sorted(c for c in extras if c not in cmap)
if missing:
    sys.exit("make-font: font lacks required characters: "
             + " ".join(f"U+{c:04X} {chr(c)}" for c in missing))

# Unassigned slots in the blocks above (U+3040, U+3097, ...) are skipped.
covered = sorted(c for c in wanted if c in cmap)

with open(f"{work}/index", "w") as f:
    f.write(str(index))
with open(f"{work}/unicodes.txt", "w") as f:
    f.write("\n".join(f"{c:04X}" for c in covered) + "\n")
with open(f"{work}/codepoints.txt", "w", encoding="utf-8") as f:
    f.write("".join(chr(c) for c in covered))
print(f"make-font: {face_name} (face {index}), {len(covered)} characters")
PY

# raylib renders through stb_truetype, which needs neither hinting, the
# OpenType layout tables nor vertical metrics, so all are dropped to keep
# the file small.
"$py" -m fontTools.subset "$font_file" \
  --font-number="$(cat "$work/index")" \
  --unicodes-file="$work/unicodes.txt" \
  --layout-features='' \
  --no-hinting \
  --drop-tables+=GSUB,GPOS,VORG,vhea,vmtx \
  --notdef-outline \
  --output-file="$out_dir/ParadeFont.otf"

cp "$work/codepoints.txt" "$out_dir/ParadeFont.codepoints.txt"

# Licence: the font's own copyright notice followed by the OFL text taken
# from the package's Debian copyright file.
"$py" - "$out_dir/ParadeFont.otf" "/usr/share/doc/$package/copyright" \
      "$face_name" "$package" "$out_dir/LICENSE-ParadeFont.txt" <<'PY'
import re
import sys
from fontTools.ttLib import TTFont

font_path, copyright_path, face_name, package, out_path = sys.argv[1:6]

notice = TTFont(font_path)["name"].getDebugName(0) or ""

with open(copyright_path, encoding="utf-8") as f:
    lines = f.read().splitlines()

# Find the stand-alone "License: <OFL name>" paragraph and unfold it.
body = None
for i, line in enumerate(lines):
    m = re.match(r"^License:\s*(\S+)\s*$", line)
    if m and ("OFL" in m.group(1).upper() or "SIL" in m.group(1).upper()):
        if i + 1 < len(lines) and lines[i + 1].startswith(" "):
            body = []
            for text in lines[i + 1:]:
                if not text.startswith(" "):
                    break
                text = text[1:]
                body.append("" if text == "." else text)
            break
if not body:
    sys.exit(f"make-font: no OFL text found in {copyright_path}")
while body and body[-1] == "":
    body.pop()

header = [
    "ParadeFont.otf is a subset of the font below, cut down to the characters",
    "listed in ParadeFont.codepoints.txt. It is distributed under the SIL",
    "Open Font License 1.1, reproduced after the notice.",
    "",
    f"Source font:    {face_name}",
    f"Debian package: {package}",
    "",
    notice,
    "",
    "-" * 72,
    "",
]
with open(out_path, "w", encoding="utf-8") as f:
    f.write("\n".join(header + body) + "\n")
PY

size=$(stat -c %s "$out_dir/ParadeFont.otf")
echo "make-font: wrote $out_dir/ParadeFont.otf ($size bytes)"

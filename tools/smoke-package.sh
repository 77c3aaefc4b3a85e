#!/usr/bin/env bash
# Builds every download package, then plays the Linux one the way a player's machine would:
# unpacked into a fresh folder, started from another folder, with an empty environment and no
# .NET on the path (and, where a private mount is allowed, with the SDK's folder hidden). It must
# print its version, clear stage 1 headless and store stage 2 in the user's data folder, run the
# sandbox, draw a few frames in a window, and write nothing next to itself or into the working
# folder. The other systems' packages are built and checked (tools/check-package.py) only.
#
# Usage: tools/smoke-package.sh      (needs xvfb-run for the window run; skips it without)
set -uo pipefail
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$repo"

fail() { echo "smoke-package: $*" >&2; exit 1; }

bash tools/package.sh || fail "building the packages failed"
version="$(dotnet msbuild src/Game/Game.csproj -getProperty:Version 2>/dev/null | tr -d '[:space:]')"
name="Parade-$version-linux-x64"
archive="out/package/$name.tar.gz"
[ -f "$archive" ] || fail "$archive is missing"

t="$(mktemp -d)"
trap 'rm -rf "$t"' EXIT
mkdir -p "$t/unpacked" "$t/cwd" "$t/home" "$t/nobin"
tar -xzf "$archive" -C "$t/unpacked" || fail "$archive does not unpack"
game="$t/unpacked/$name/Parade"
cp tools/scripts/stage1-clear.txt "$t/stage1-clear.txt"

# Every run: an empty environment but HOME (and the display for the window run), no dotnet on PATH.
hide_sdk=()
sdk_root="$(dirname "$(readlink -f "$(command -v dotnet)")")"
# The probe makes the same private mount the runs make; where it is refused the runs go without it.
if [ -d "$sdk_root" ] && unshare -m sh -c 'mount --bind "$0" "$1"' "$t/nobin" "$sdk_root" 2>/dev/null; then
  hide_sdk=(unshare -m sh -c 'mount --bind "$0" "$1" && shift && exec "$@"' "$t/nobin" "$sdk_root")
  echo "smoke-package: the SDK folder $sdk_root is hidden from the game"
else
  echo "smoke-package: no private mount here; the game runs with an empty environment only"
fi
play() {
  (cd "$t/cwd" && "${hide_sdk[@]}" env -i PATH="$t/nobin" HOME="$t/home" ${DISPLAY:+DISPLAY="$DISPLAY"} \
    ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} "$game" "$@")
}
before="$(cd "$t/unpacked" && find . -printf '%p %s %T@\n' | sort)"

out="$(play --version)" || fail "--version failed"
[ "$out" = "Parade $version" ] || fail "--version printed '$out', not 'Parade $version'"
echo "smoke-package: $out"

out="$(play --headless --seed 1 --script "$t/stage1-clear.txt" 2>&1)"; code=$?
summary="$(printf '%s\n' "$out" | grep '^summary:')"
[ "$code" -eq 0 ] && [[ "$summary" == *"state Clear"*"stored stage 2"* ]] \
  || { printf '%s\n' "$out" | tail -n 20 >&2; fail "the headless clear of stage 1 did not store stage 2 (exit $code)"; }
echo "smoke-package: headless: $summary"
prefs="$t/home/.local/share/Parade/preferences.json"
[ -f "$prefs" ] || fail "the preferences were not written to the user's data folder ($prefs)"

out="$(play --headless --seed 1 --scene Sandbox --frames 120 2>&1)"; code=$?
[ "$code" -eq 0 ] && ! printf '%s\n' "$out" | grep -Eq 'Exception|could not|missing' \
  || { printf '%s\n' "$out" | tail -n 20 >&2; fail "the sandbox did not run headless (exit $code)"; }
echo "smoke-package: headless sandbox: 120 frames"

if command -v xvfb-run >/dev/null 2>&1; then
  export t game
  shot="$t/window.png"
  out="$(xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -p hide_sdk); $(declare -f play); play --frames 40 --screenshot 30:$shot" 2>&1)"; code=$?
  [ "$code" -eq 0 ] && [ -s "$shot" ] \
    || { printf '%s\n' "$out" | tail -n 20 >&2; fail "the window run did not draw its frames (exit $code)"; }
  python3 - "$shot" <<'PY' || fail "the window showed a blank screen"
import struct, sys, zlib
data = open(sys.argv[1], "rb").read()
w, h = struct.unpack(">II", data[16:24])
idat = b"".join(data[i + 8:i + 8 + struct.unpack(">I", data[i:i + 4])[0]]
                for i in range(8, len(data)) if data[i + 4:i + 8] == b"IDAT")
raw = zlib.decompress(idat)
colours = {raw[i:i + 3] for i in range(1, len(raw), 97)}
sys.exit(0 if w > 100 and h > 100 and len(colours) > 20 else 1)
PY
  echo "smoke-package: window: 40 frames drawn"
else
  echo "smoke-package: no xvfb-run; the window run is skipped"
fi

after="$(cd "$t/unpacked" && find . -printf '%p %s %T@\n' | sort)"
[ "$before" = "$after" ] || fail "the game wrote into its own folder: $(diff <(echo "$before") <(echo "$after") | grep '^>' | head -5)"
[ -z "$(ls -A "$t/cwd")" ] || fail "the game wrote into the working folder: $(ls -A "$t/cwd")"
echo "smoke-package: the Linux package plays without the SDK and writes only into the user's data folder"

#!/usr/bin/env bash
# Builds the download packages: the game, its content and the drawing library's native for each
# system, self-contained (no .NET needed on the player's machine).
#
# Usage: tools/package.sh [RID...]     RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (default: all four)
#
# For each RID, under out/package/:
#   Parade-<version>-<rid>/              the folder a player unpacks
#   Parade-<version>-<rid>.tar.gz|.zip   its archive (.tar.gz for Linux, .zip for Windows and macOS)
# The version is the Version property of Directory.Build.props. How the executable is built
# (single file, partial trimming) is src/Game/Properties/PublishProfiles/Package.pubxml.
set -euo pipefail
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$repo"

all=(linux-x64 win-x64 osx-x64 osx-arm64)
[ $# -gt 0 ] || set -- "${all[@]}"
for rid in "$@"; do
  case " ${all[*]} " in
    *" $rid "*) ;;
    *) echo "package: unknown system '$rid' (known: ${all[*]})" >&2; exit 2 ;;
  esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version="$(dotnet msbuild src/Game/Game.csproj -getProperty:Version 2>/dev/null | tr -d '[:space:]')"
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+ ]]; then
  echo "package: could not read the version from the build (got '$version')" >&2
  exit 1
fi
out="$repo/out/package"
packaging="$repo/src/Game/Packaging"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# A zip that keeps the executable bits (the macOS bundle needs them; Finder's unpacker reads them).
make_zip() { # archive, folder (relative to $out)
  (cd "$out" && python3 - "$1" "$2" <<'PY'
import os, sys, zipfile
archive, top = sys.argv[1], sys.argv[2]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for root, dirs, files in os.walk(top):
        dirs.sort()
        for name in sorted(files):
            z.write(os.path.join(root, name))
PY
  )
}

readme() { # rid -> the package's README.txt
  local start
  case "$1" in
    linux-*) start="Needs glibc $glibc or later (Debian 12, Ubuntu 22.04, Fedora 36 and newer), X11 or XWayland
and OpenGL 3.3.
Double-click Parade, or in a terminal: ./Parade
Run ./install-menu-entry.sh once to put Parade, with its icon, in the application menu." ;;
    win-*) start="Double-click Parade.exe. Windows may warn about an unknown publisher the first time:
choose \"More info\", then \"Run anyway\"." ;;
    osx-*) start="Needs macOS ${minimum:-15.0} or later.
Double-click Parade.app (move it to Applications if you like). The app is not notarised:
the first time, right-click it and choose Open, or allow it under System Settings >
Privacy & Security > Open Anyway. If macOS says the app is damaged, run once in a terminal:
xattr -cr Parade.app" ;;
  esac
  cat <<TXT
Parade $version ($1)

A portrait-mode 3D casual runner: drag sideways to steer, gather friends, reach the goal.

$start

Your progress and settings are kept in your user data folder (on Linux ~/.local/share/Parade,
on Windows %LOCALAPPDATA%\\Parade, on macOS ~/Library/Application Support/Parade); nothing is
written next to the game. "Parade --help" lists the command-line options, "--version" the version.

The font is a subset of Noto Sans CJK JP (SIL Open Font License 1.1): see
Resources/Fonts/LICENSE-ParadeFont.txt.
TXT
}

for rid in "$@"; do
  name="Parade-$version-$rid"
  dir="$out/$name"
  publish="$work/$rid"
  echo "package: $name"
  rm -rf "$dir" "$out/$name.tar.gz" "$out/$name.zip"
  # DebugType applies to every project of the build, so the engine's stack traces keep their lines too.
  dotnet publish src/Game/Game.csproj -r "$rid" -p:PublishProfile=Package -p:DebugType=embedded \
    -o "$publish" -nologo -v quiet >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; echo "package: publishing $rid failed" >&2; exit 1; }
  mkdir -p "$dir"
  case "$rid" in
    linux-*)
      cp -R "$publish"/. "$dir"/
      cp "$packaging/Parade.desktop" "$packaging/install-menu-entry.sh" "$dir"/
      cp "$repo/src/Game/Resources/Icon/Parade.png" "$dir/Parade.png"
      chmod 755 "$dir/Parade" "$dir/install-menu-entry.sh"
      # The newest C library version any binary asks for (the drawing library's native sets it).
      glibc="$(grep -ahoE 'GLIBC_2\.[0-9]+' "$dir/Parade" "$dir/libraylib.so" | sort -t. -k2 -n | tail -n 1 | sed 's/GLIBC_//')"
      ;;
    win-*)
      cp -R "$publish"/. "$dir"/
      ;;
    osx-*)
      contents="$dir/Parade.app/Contents"
      mkdir -p "$contents/MacOS" "$contents/Resources"
      # The executable finds the game's content next to itself, so the content folder sits in MacOS/.
      cp -R "$publish"/. "$contents/MacOS"/
      # The oldest macOS that loads every binary of the bundle (the drawing library's native is built for a newer one than .NET's host).
      minimum="$(python3 "$repo/tools/check-package.py" --macos-minimum "$contents/MacOS/Parade" "$contents/MacOS/libraylib.dylib")"
      sed -e "s/@VERSION@/$version/g" -e "s/@MACOS_MINIMUM@/$minimum/g" "$packaging/Info.plist" > "$contents/Info.plist"
      cp "$packaging/Parade.icns" "$contents/Resources/Parade.icns"
      printf 'APPL????' > "$contents/PkgInfo"
      chmod 755 "$contents/MacOS/Parade"
      ;;
  esac
  readme "$rid" > "$dir/README.txt"
  case "$rid" in
    linux-*) tar -C "$out" --owner=0 --group=0 --sort=name -czf "$out/$name.tar.gz" "$name"; archive="$out/$name.tar.gz" ;;
    *) make_zip "$name.zip" "$name"; archive="$out/$name.zip" ;;
  esac
  python3 "$repo/tools/check-package.py" "$dir" "$rid" "$version" || exit 1
  echo "package: $(basename "$archive"): $(du -k "$archive" | cut -f1) KB archive, $(du -sk "$dir" | cut -f1) KB unpacked"
done

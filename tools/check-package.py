#!/usr/bin/env python3
"""Checks an unpacked download package and lists what it holds: the executable and the drawing
library's native are there and built for the package's system and processor, the content and
the icon are in place, and the Apple-silicon executables carry a code signature (it runs no
unsigned code). Exits 1 naming the first thing that is wrong.

Usage: python3 tools/check-package.py FOLDER RID VERSION
       python3 tools/check-package.py --macos-minimum MACH-O...   (prints the oldest macOS that loads them all)
"""

import os
import plistlib
import struct
import sys

ELF_X86_64 = 62
PE_AMD64 = 0x8664
MACHO_CPU = {"osx-x64": 0x01000007, "osx-arm64": 0x0100000C}
LC_CODE_SIGNATURE = 0x1D
LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32


class Bad(Exception):
    pass


def read(path):
    if not os.path.isfile(path):
        raise Bad(f"{path} is missing")
    with open(path, "rb") as f:
        return f.read()


def elf(path, kind):
    d = read(path)
    if d[:4] != b"\x7fELF" or d[4] != 2:
        raise Bad(f"{path} is not a 64-bit ELF file")
    e_type, machine = struct.unpack_from("<HH", d, 16)
    if machine != ELF_X86_64:
        raise Bad(f"{path} is built for machine {machine}, not x86-64")
    if kind == "executable" and e_type not in (2, 3):
        raise Bad(f"{path} is not an executable")
    if not os.access(path, os.X_OK) and kind == "executable":
        raise Bad(f"{path} is not marked executable")
    return "ELF x86-64 " + kind


def pe(path, kind):
    d = read(path)
    if d[:2] != b"MZ":
        raise Bad(f"{path} is not a Windows executable")
    off = struct.unpack_from("<I", d, 0x3C)[0]
    if d[off:off + 4] != b"PE\0\0":
        raise Bad(f"{path} has no PE header")
    machine = struct.unpack_from("<H", d, off + 4)[0]
    if machine != PE_AMD64:
        raise Bad(f"{path} is built for machine {machine:#x}, not x64")
    opt = off + 24
    subsystem = struct.unpack_from("<H", d, opt + 68)[0]
    desc = "PE x64 " + kind
    if kind == "executable":
        if subsystem != 2:
            raise Bad(f"{path} would open a console window (subsystem {subsystem}, not the windowed 2)")
        if 14 not in pe_resource_types(d, off):
            raise Bad(f"{path} carries no icon")
        desc += ", windowed, with icon"
    return desc


def pe_resource_types(d, off):
    sections = struct.unpack_from("<H", d, off + 6)[0]
    opt_size = struct.unpack_from("<H", d, off + 20)[0]
    opt = off + 24
    rva = struct.unpack_from("<I", d, opt + 112 + 2 * 8)[0]  # data directory 2: resources
    for i in range(sections):
        s = opt + opt_size + 40 * i
        vsize, va, rsize, raw = struct.unpack_from("<IIII", d, s + 8)
        if va <= rva < va + max(vsize, rsize):
            base = raw + rva - va
            named, ids = struct.unpack_from("<HH", d, base + 12)
            return {struct.unpack_from("<I", d, base + 16 + 8 * k)[0] for k in range(named + ids)}
    return set()


def macho(path, rid, kind):
    d = read(path)
    magic = struct.unpack_from("<I", d, 0)[0]
    if magic != 0xFEEDFACF:
        raise Bad(f"{path} is not a 64-bit Mach-O file")
    cpu, _, filetype, ncmds = struct.unpack_from("<iiII", d, 4)
    if cpu != MACHO_CPU[rid]:
        raise Bad(f"{path} is built for CPU {cpu:#x}, not {rid}")
    signed = False
    at = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", d, at)
        signed |= cmd == LC_CODE_SIGNATURE
        at += size
    # Apple silicon runs no unsigned code; Intel Macs do.
    if not signed and rid == "osx-arm64":
        raise Bad(f"{path} has no code signature")
    if kind == "executable" and not os.access(path, os.X_OK):
        raise Bad(f"{path} is not marked executable")
    return f"Mach-O {rid.split('-')[1]} {kind}, {'signed' if signed else 'unsigned'}"


def macos_minimum(paths):
    """The highest minimum macOS version that any of the Mach-O files was built for."""
    best = (0, 0)
    for path in paths:
        d = read(path)
        ncmds, at = struct.unpack_from("<I", d, 16)[0], 32
        for _ in range(ncmds):
            cmd, size = struct.unpack_from("<II", d, at)
            if cmd in (LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX):
                v = struct.unpack_from("<I", d, at + (12 if cmd == LC_BUILD_VERSION else 8))[0]
                best = max(best, (v >> 16, (v >> 8) & 0xFF))
            at += size
    if best == (0, 0):
        raise Bad(f"none of {', '.join(paths)} names a minimum macOS version")
    return best


def size_of(path):
    if os.path.isfile(path):
        return os.path.getsize(path)
    return sum(os.path.getsize(os.path.join(r, f)) for r, _, fs in os.walk(path) for f in fs)


def check(folder, rid, version):
    if rid.startswith("osx-"):
        app = os.path.join(folder, "Parade.app", "Contents")
        home = os.path.join(app, "MacOS")
        info = plistlib.loads(read(os.path.join(app, "Info.plist")))
        if info.get("CFBundleExecutable") != "Parade" or info.get("CFBundleShortVersionString") != version:
            raise Bad(f"{app}/Info.plist names {info.get('CFBundleExecutable')} {info.get('CFBundleShortVersionString')}, not Parade {version}")
        binaries = [os.path.join(home, "Parade"), os.path.join(home, "libraylib.dylib")]
        needed = macos_minimum(binaries)
        stated = tuple(int(p) for p in str(info.get("LSMinimumSystemVersion", "0")).split(".")[:2])
        if stated < needed:
            raise Bad(f"{app}/Info.plist allows macOS {info.get('LSMinimumSystemVersion')}, but the binaries need {needed[0]}.{needed[1]}")
        notes = {
            "Parade.app/Contents/MacOS/Parade": macho(os.path.join(home, "Parade"), rid, "executable"),
            "Parade.app/Contents/MacOS/libraylib.dylib": macho(os.path.join(home, "libraylib.dylib"), rid, "library"),
            "Parade.app/Contents/Resources/Parade.icns": icns(os.path.join(app, "Resources", "Parade.icns")),
            "Parade.app/Contents/Info.plist": f"bundle Parade {version}, macOS {info['LSMinimumSystemVersion']} or later",
        }
        content = os.path.join(home, "Resources")
        content_rel = "Parade.app/Contents/MacOS/Resources"
    elif rid.startswith("win-"):
        notes = {
            "Parade.exe": pe(os.path.join(folder, "Parade.exe"), "executable"),
            "raylib.dll": pe(os.path.join(folder, "raylib.dll"), "library"),
        }
        content, content_rel = os.path.join(folder, "Resources"), "Resources"
    else:
        notes = {
            "Parade": elf(os.path.join(folder, "Parade"), "executable"),
            "libraylib.so": elf(os.path.join(folder, "libraylib.so"), "library"),
            "Parade.desktop": desktop(os.path.join(folder, "Parade.desktop")),
            "Parade.png": png(os.path.join(folder, "Parade.png")),
        }
        content, content_rel = os.path.join(folder, "Resources"), "Resources"
    for rel in ("Scenes/Ingame.json", "Scenes/Sandbox.json", "Fonts/ParadeFont.otf", "Icon/Parade.png"):
        read(os.path.join(content, rel))
    files = sum(len(fs) for _, _, fs in os.walk(content))
    notes[content_rel + "/"] = f"content, {files} files"
    read(os.path.join(folder, "README.txt"))
    notes["README.txt"] = "how to start"

    print(f"check-package: {os.path.basename(folder)}")
    for rel, note in notes.items():
        print(f"  {rel:<46} {size_of(os.path.join(folder, rel.rstrip('/'))) / 1e6:7.2f} MB  {note}")
    print(f"  {'total':<46} {size_of(folder) / 1e6:7.2f} MB")


def icns(path):
    d = read(path)
    if d[:4] != b"icns" or struct.unpack_from(">I", d, 4)[0] != len(d):
        raise Bad(f"{path} is not an icon set")
    return "icon"


def png(path):
    if read(path)[:8] != b"\x89PNG\r\n\x1a\n":
        raise Bad(f"{path} is not a PNG image")
    return "icon"


def desktop(path):
    text = read(path).decode("utf-8")
    if not text.startswith("[Desktop Entry]") or "\nExec=" not in text:
        raise Bad(f"{path} is not a desktop entry")
    return "desktop entry"


def main():
    try:
        if len(sys.argv) > 2 and sys.argv[1] == "--macos-minimum":
            print("%d.%d" % macos_minimum(sys.argv[2:]))
            return
        if len(sys.argv) != 4:
            sys.exit(__doc__.strip().split("Usage: ")[1])
        check(*sys.argv[1:4])
    except Bad as e:
        print(f"check-package: {e}", file=sys.stderr)
        sys.exit(1)


if __name__ == "__main__":
    main()

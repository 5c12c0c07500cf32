#!/usr/bin/env python3
"""Lists the Windows and macOS packages that tools/package.sh made and checks what a player needs is in them:
the program for the right system and processor, its native libraries, the content, the README and the licence
notes (and on Windows a window program, not a console one; on macOS an app bundle with its icon).

usage: tools/check_packages.py DIR VERSION
"""
import os, plistlib, struct, sys, zipfile

failures = []


def need(ok, what):
    if not ok:
        failures.append(what)


def listing(z):
    for i in z.infolist():
        if "/content/" not in i.filename:
            mode = i.external_attr >> 16
            print(f"  {mode & 0o777:o} {i.file_size:>10} {i.filename}")
    n = sum(1 for i in z.infolist() if "/content/" in i.filename and not i.is_dir())
    print(f"  ... and {n} content files")


def common(z, root, where):
    names = set(z.namelist())
    for f in ("README.txt", "THIRD-PARTY-NOTICES.txt", "licenses/Apache-2.0.txt", "licenses/dotnet-THIRD-PARTY-NOTICES.txt"):
        need(f"{root}/{f}" in names, f"{root}: {f} missing")
    for f in ("content/scenes/0.json", "content/settings.json"):
        need(f"{root}/{where}{f}" in names, f"{root}: {where}{f} missing")
    notices = z.read(f"{root}/THIRD-PARTY-NOTICES.txt").decode()
    for lib in ("Raylib-cs", "raylib", "Microsoft.Data.Sqlite", "SQLitePCLRaw", "SQLite", ".NET runtime"):
        need(lib in notices, f"{root}: the licence notes do not name {lib}")
    need("@" not in notices.replace("@raysan5", ""), f"{root}: a placeholder left in the licence notes")


def windows(path, version):
    root = f"nova-raid-{version}-win-x64"
    print(path)
    with zipfile.ZipFile(path) as z:
        listing(z)
        common(z, root, "")
        names = set(z.namelist())
        for f in ("nova-raid.exe", "raylib.dll", "e_sqlite3.dll"):
            need(f"{root}/{f}" in names, f"{root}: {f} missing")
        if f"{root}/nova-raid.exe" in names:
            b = z.read(f"{root}/nova-raid.exe")
            pe = struct.unpack_from("<I", b, 0x3C)[0]
            need(b[:2] == b"MZ" and b[pe:pe + 4] == b"PE\0\0", "nova-raid.exe is not a PE program")
            need(struct.unpack_from("<H", b, pe + 4)[0] == 0x8664, "nova-raid.exe is not x64")
            need(struct.unpack_from("<H", b, pe + 24 + 68)[0] == 2, "nova-raid.exe is a console program, not a window one")
        for f in ("raylib.dll", "e_sqlite3.dll"):
            if f"{root}/{f}" in names:
                b = z.read(f"{root}/{f}")
                pe = struct.unpack_from("<I", b, 0x3C)[0]
                need(struct.unpack_from("<H", b, pe + 4)[0] == 0x8664, f"{f} is not x64")


def macho_arm64(b):
    return len(b) > 8 and struct.unpack_from("<I", b, 0)[0] == 0xFEEDFACF and struct.unpack_from("<I", b, 4)[0] == 0x0100000C


def macos(path, version):
    root = f"nova-raid-{version}-osx-arm64"
    app = f"{root}/Nova Raid.app/Contents"
    print(path)
    with zipfile.ZipFile(path) as z:
        listing(z)
        common(z, root, "Nova Raid.app/Contents/MacOS/")
        names = set(z.namelist())
        for f in ("MacOS/nova-raid", "MacOS/libraylib.dylib", "MacOS/libe_sqlite3.dylib", "Info.plist", "Resources/nova-raid.icns"):
            need(f"{app}/{f}" in names, f"{app}/{f} missing")
        for f in ("MacOS/nova-raid", "MacOS/libraylib.dylib", "MacOS/libe_sqlite3.dylib"):
            if f"{app}/{f}" in names:
                info = z.getinfo(f"{app}/{f}")
                need((info.external_attr >> 16) & 0o111, f"{f} is not executable")
                need(macho_arm64(z.read(info)), f"{f} is not an arm64 Mach-O file")
        if f"{app}/Info.plist" in names:
            plist = plistlib.loads(z.read(f"{app}/Info.plist"))
            need(plist.get("CFBundleExecutable") == "nova-raid", "Info.plist does not name the program")
            need(plist.get("CFBundleVersion") == version, "Info.plist does not carry the version")
            need(plist.get("CFBundleIconFile") == "nova-raid", "Info.plist does not name the icon")


def main():
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    d, version = sys.argv[1:]
    windows(os.path.join(d, f"nova-raid-{version}-win-x64.zip"), version)
    macos(os.path.join(d, f"nova-raid-{version}-osx-arm64.zip"), version)
    if failures:
        for f in failures:
            print("FAIL:", f, file=sys.stderr)
        sys.exit(1)
    print("Windows and macOS packages: complete")


if __name__ == "__main__":
    main()

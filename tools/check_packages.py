#!/usr/bin/env python3
"""Lists the Windows and macOS packages that tools/package.sh made and checks what a player needs is in them:
the program for the right system and processor, its native libraries, the content, the README and the licence
notes, the shipped pictures and sounds of the same build (assets/art.bin and assets/sound.bin carrying the packaged
Game assembly's module version id), and on Windows a window program, not a console one; on macOS an app bundle
with its icon. `--linux` checks the Linux .tar.gz's program and assets as well.

usage: tools/check_packages.py DIR VERSION [--linux]
"""
import os, plistlib, struct, sys, tarfile, uuid, zipfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assembly_mvid import from_bundle, mvid  # noqa: E402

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


def shipped_assets(read, names, program, where, root):
    """The assets beside the program are there and made by the program's own Game assembly."""
    if program not in names:
        return
    try:
        build = mvid(from_bundle(read(program), "NovaRaid.Game.dll"))
    except (ValueError, struct.error) as e:
        need(False, f"{root}: cannot read the Game assembly's build id from {program}: {e}")
        return
    for f in ("art.bin", "sound.bin"):
        name = f"{where}assets/{f}"
        need(name in names, f"{root}: {name} missing (the first start would make it)")
        if name in names:
            head = read(name)[:24]
            need(len(head) == 24 and uuid.UUID(bytes_le=head[8:24]) == build,
                 f"{root}: {name} is not of the packaged build {build}")
    print(f"  shipped assets of build {build}")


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
        shipped_assets(z.read, names, f"{root}/nova-raid.exe", f"{root}/", root)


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
        shipped_assets(z.read, names, f"{app}/MacOS/nova-raid", f"{app}/MacOS/", root)


def linux(path, version):
    root = f"nova-raid-{version}-linux-x64"
    print(path)
    with tarfile.open(path) as t:
        names = set(t.getnames())
        for f in ("nova-raid", "libraylib.so", "libe_sqlite3.so", "content/settings.json"):
            need(f"{root}/{f}" in names, f"{root}: {f} missing")
        shipped_assets(lambda n: t.extractfile(n).read(), names, f"{root}/nova-raid", f"{root}/", root)


def main():
    args = [a for a in sys.argv[1:] if a != "--linux"]
    if len(args) != 2:
        sys.exit(__doc__)
    d, version = args
    if "--linux" in sys.argv[1:]:
        linux(os.path.join(d, f"nova-raid-{version}-linux-x64.tar.gz"), version)
    windows(os.path.join(d, f"nova-raid-{version}-win-x64.zip"), version)
    macos(os.path.join(d, f"nova-raid-{version}-osx-arm64.zip"), version)
    if failures:
        for f in failures:
            print("FAIL:", f, file=sys.stderr)
        sys.exit(1)
    print("packages: complete")


if __name__ == "__main__":
    main()

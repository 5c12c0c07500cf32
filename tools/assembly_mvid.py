#!/usr/bin/env python3
"""Prints the module version id (MVID) of a .NET assembly: a plain .dll, or one inside a single-file program
(`PROGRAM:NAME.dll`, e.g. `nova-raid.exe:NovaRaid.Game.dll`). The asset files shipped in a package carry the
Game assembly's MVID as their build id, so the packager uses this to tell whether the program of another
system is the very build the files were made by. `--asset FILE` prints the build id an art.bin/sound.bin
carries instead.

usage: tools/assembly_mvid.py ASSEMBLY | PROGRAM:NAME.dll | --asset FILE
"""
import struct, sys, uuid

# The single-file host's bundle marker (the .NET host's own constant), right after the bundle header's offset.
BUNDLE_SIGNATURE = bytes.fromhex("8b1202b96a612038727b930214d7a03213f5b9e6efae3318ee3b2dce24b36aae")


def read_string(b, p):  # a 7-bit length-prefixed UTF-8 string, as BinaryWriter writes it
    n = shift = 0
    while True:
        c = b[p]; p += 1
        n |= (c & 0x7F) << shift; shift += 7
        if c < 0x80:
            break
    return b[p:p + n].decode("utf-8"), p + n


def from_bundle(b, name):
    at = b.find(BUNDLE_SIGNATURE)
    if at < 8:
        raise ValueError("not a single-file program")
    p = struct.unpack_from("<q", b, at - 8)[0]
    major, _minor, count = struct.unpack_from("<IIi", b, p); p += 12
    _bundle_id, p = read_string(b, p)
    if major >= 2:
        p += 8 * 5  # deps.json and runtimeconfig.json offsets and sizes, flags
    for _ in range(count):
        offset, size = struct.unpack_from("<qq", b, p); p += 16
        compressed = 0
        if major >= 6:
            compressed = struct.unpack_from("<q", b, p)[0]; p += 8
        p += 1  # file type
        path, p = read_string(b, p)
        if path.replace("\\", "/").split("/")[-1] == name:
            if compressed:
                raise ValueError(f"{name} is compressed in the bundle")
            return b[offset:offset + size]
    raise ValueError(f"{name} is not in the bundle")


def mvid(pe):
    if pe[:2] != b"MZ":
        raise ValueError("not a PE file")
    h = struct.unpack_from("<I", pe, 0x3C)[0]
    if pe[h:h + 4] != b"PE\0\0":
        raise ValueError("not a PE file")
    sections_n = struct.unpack_from("<H", pe, h + 6)[0]
    opt_size = struct.unpack_from("<H", pe, h + 20)[0]
    opt = h + 24
    dirs = opt + (96 if struct.unpack_from("<H", pe, opt)[0] == 0x10B else 112)
    cli_rva = struct.unpack_from("<I", pe, dirs + 14 * 8)[0]
    sections = [struct.unpack_from("<IIII", pe, opt + opt_size + 40 * i + 8) for i in range(sections_n)]

    def at(rva):
        for vsize, va, rawsize, raw in sections:
            if va <= rva < va + max(vsize, rawsize):
                return rva - va + raw
        raise ValueError("address outside the sections")

    meta = at(struct.unpack_from("<I", pe, at(cli_rva) + 8)[0])
    vlen = struct.unpack_from("<I", pe, meta + 12)[0]
    streams = {}
    n = struct.unpack_from("<H", pe, meta + 16 + vlen + 2)[0]
    p = meta + 16 + vlen + 4
    for _ in range(n):
        off, size = struct.unpack_from("<II", pe, p); p += 8
        e = pe.index(b"\0", p)
        name = pe[p:e].decode(); p = (e + 4) & ~3
        streams[name] = (meta + off, size)
    tables = streams.get("#~") or streams.get("#-")
    t = tables[0]
    heap_sizes = pe[t + 6]
    valid = struct.unpack_from("<Q", pe, t + 8)[0]
    rows = t + 24 + 4 * bin(valid).count("1")
    string_w = 4 if heap_sizes & 1 else 2
    guid_w = 4 if heap_sizes & 2 else 2
    g = rows + 2 + string_w  # Module row 1: Generation, Name, Mvid
    index = struct.unpack_from("<I" if guid_w == 4 else "<H", pe, g)[0]
    gstart = streams["#GUID"][0] + 16 * (index - 1)
    return uuid.UUID(bytes_le=pe[gstart:gstart + 16])


def main():
    a = sys.argv[1:]
    if len(a) == 2 and a[0] == "--asset":
        with open(a[1], "rb") as f:
            head = f.read(24)
        print(uuid.UUID(bytes_le=head[8:24]))
        return
    if len(a) != 1:
        sys.exit(__doc__)
    path, _, inner = a[0].rpartition(":") if ":" in a[0] else (a[0], "", "")
    with open(path, "rb") as f:
        b = f.read()
    print(mvid(from_bundle(b, inner) if inner else b))


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Checks that a PNG screenshot exists, decodes, and is not blank (one colour everywhere).

usage: png_check.py FILE [--size WxH]
Standard library only: the PNG is inflated with zlib and unfiltered here.
"""
import struct
import sys
import zlib


def decode(path):
    """Returns (width, height, channels, rows) with rows as bytearrays of raw samples."""
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, ihdr = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            ihdr = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
        pos += 12 + length
    if ihdr is None:
        raise ValueError("no IHDR chunk")
    width, height, depth, colour, _, _, interlace = ihdr
    if depth != 8 or interlace != 0 or colour not in (0, 2, 4, 6):
        raise ValueError(f"unsupported PNG (depth {depth}, colour type {colour}, interlace {interlace})")
    channels = {0: 1, 2: 3, 4: 2, 6: 4}[colour]
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if f == 1:
                line[i] = (line[i] + a) & 255
            elif f == 2:
                line[i] = (line[i] + b) & 255
            elif f == 3:
                line[i] = (line[i] + ((a + b) >> 1)) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, channels, rows


def main(argv):
    if len(argv) < 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    path = argv[1]
    want = None
    if len(argv) == 4 and argv[2] == "--size":
        want = tuple(int(v) for v in argv[3].split("x"))
    try:
        width, height, channels, rows = decode(path)
    except (OSError, ValueError, zlib.error) as e:
        print(f"png_check: {path}: {e}", file=sys.stderr)
        return 1
    if want is not None and (width, height) != want:
        print(f"png_check: {path}: size {width}x{height}, expected {want[0]}x{want[1]}", file=sys.stderr)
        return 1
    first = bytes(rows[0][:channels])
    colours = set()
    for row in rows:
        for x in range(0, len(row), channels):
            colours.add(bytes(row[x:x + channels]))
        if len(colours) > 64:
            break
    if colours == {first}:
        print(f"png_check: {path}: blank frame (every pixel is {first.hex()})", file=sys.stderr)
        return 1
    print(f"png_check: {path}: {width}x{height}, {len(colours)}{'+' if len(colours) > 64 else ''} colours")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))

#!/usr/bin/env python3
"""Turns a screenshot into black text on white for OCR: the menus' labels are drawn in white over
bright colours, so only the nearly white pixels are kept. Reads an 8-bit RGB or RGBA PNG, writes a PGM.
Usage: white-text.py SHOT.png OUT.pgm"""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"{path}: not a PNG")
    pos, idat, header = 8, b"", None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
    width, height, depth, colour, _, _, interlace = header
    if depth != 8 or colour not in (2, 6) or interlace:
        raise SystemExit(f"{path}: only 8-bit RGB/RGBA PNGs without interlacing")
    channels = 3 if colour == 2 else 4
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, previous, at = [], bytearray(stride), 0
    for _ in range(height):
        kind = raw[at]
        line = bytearray(raw[at + 1:at + 1 + stride])
        at += 1 + stride
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = previous[i]
            c = previous[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        previous = line
    return width, height, channels, rows


def main():
    if len(sys.argv) != 3:
        raise SystemExit(__doc__)
    width, height, channels, rows = read_png(sys.argv[1])
    out = bytearray()
    for line in rows:
        for x in range(width):
            r, g, b = line[x * channels:x * channels + 3]
            # Labels are white with soft edges; clouds and highlights are never as bright in every channel.
            out.append(0 if min(r, g, b) >= 210 else 255)
    with open(sys.argv[2], "wb") as f:
        f.write(b"P5 %d %d 255\n" % (width, height))
        f.write(out)


main()

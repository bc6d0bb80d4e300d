#!/usr/bin/env python3
"""The X virtual framebuffer's screen (Xvfb -fbdir writes it as an XWD file) to a PNG: xwd2png.py IN OUT."""
import struct, sys, zlib

def main(src, dst):
    data = open(src, "rb").read()
    f = struct.unpack(">25I", data[:100])
    header, width, height = f[0], f[4], f[5]
    byte_order, bpp, stride, ncolors = f[7], f[11], f[12], f[19]
    if bpp != 32:
        sys.exit(f"xwd2png: {bpp} bits a pixel; run Xvfb at depth 24")
    start = header + ncolors * 12
    rows = []
    for y in range(height):
        line = data[start + y * stride: start + y * stride + width * 4]
        if byte_order == 0:  # B G R X
            rgb = bytearray(width * 3)
            rgb[0::3] = line[2::4]; rgb[1::3] = line[1::4]; rgb[2::3] = line[0::4]
        else:                # X R G B
            rgb = bytearray(width * 3)
            rgb[0::3] = line[1::4]; rgb[1::3] = line[2::4]; rgb[2::3] = line[3::4]
        rows.append(b"\x00" + bytes(rgb))
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(b"".join(rows), 6)) + chunk(b"IEND", b"")
    open(dst, "wb").write(png)

if __name__ == "__main__":
    main(sys.argv[1], sys.argv[2])

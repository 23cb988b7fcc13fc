#!/usr/bin/env python3
"""Draws the demo droplet picture (content/sprites/demo/droplet.png): a blue teardrop with a
small white highlight, 4x4 supersampled for soft edges. Standard library only."""
import math, struct, sys, zlib

W = H = 128
BLUE = (0x3D, 0xA5, 0xF4)
CX, CY, R = 64.0, 80.0, 40.0   # the round body
TIP_Y = 10.0                   # the point at the top


def inside(x, y):
    if (x - CX) ** 2 + (y - CY) ** 2 <= R * R:
        return True
    # The point: the two tangents from the tip to the body circle.
    d = CY - TIP_Y
    if y < TIP_Y or y > CY:
        return False
    half = math.asin(R / d)
    t = (y - TIP_Y) / (CY - TIP_Y - R * math.sin(half))
    return abs(x - CX) <= math.tan(half) * (y - TIP_Y) and t <= 1.0


def highlight(x, y):
    return ((x - 50) / 9) ** 2 + ((y - 70) / 13) ** 2 <= 1.0


def main(out):
    rows = []
    n = 4
    for py in range(H):
        row = bytearray([0])
        for px in range(W):
            cover = shine = 0
            for sy in range(n):
                for sx in range(n):
                    x, y = px + (sx + 0.5) / n, py + (sy + 0.5) / n
                    if inside(x, y):
                        cover += 1
                        shine += highlight(x, y)
            a = cover / (n * n)
            s = shine / max(cover, 1) * 0.85
            rgb = [round(c + (255 - c) * s) for c in BLUE]
            row += bytes(rgb + [round(a * 255)])
        rows.append(bytes(row))
    raw = zlib.compress(b"".join(rows), 9)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) + chunk(b"IDAT", raw) + chunk(b"IEND", b"")
    with open(out, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "content/sprites/demo/droplet.png")

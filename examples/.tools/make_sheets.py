#!/usr/bin/env python3
"""Draws the examples' sprite sheets (standard library only):
breakout/ResAB/Textures/sheet.png, four brick colours on the top row (32 x 16 each), the paddle and the ball below;
match3/ResAB/Textures/gems.png, six round gems of 64 x 64 in a row."""
import os, struct, zlib

W, H = 128, 32
BRICKS = [(230, 70, 70), (240, 160, 50), (90, 200, 90), (70, 140, 230)]
PADDLE, BALL = (235, 235, 245), (255, 255, 255)


def breakout_pixel(x, y):
    if y < 16:
        r, g, b = BRICKS[x // 32]
        edge = x % 32 in (0, 31) or y in (0, 15)
        return (r // 2, g // 2, b // 2, 255) if edge else (r, g, b, 255)
    if x < 32:
        edge = x in (0, 31) or y in (16, 31)
        return (150, 150, 170, 255) if edge else PADDLE + (255,)
    if x < 48:
        dx, dy = x - 39.5, y - 23.5
        return BALL + (255,) if dx * dx + dy * dy <= 56 else (0, 0, 0, 0)
    return (0, 0, 0, 0)


GEMS = [(230, 60, 60), (250, 170, 40), (240, 230, 70), (70, 200, 90), (70, 130, 240), (180, 90, 230)]


def gem_pixel(x, y):
    r, g, b = GEMS[x // 64]
    dx, dy = x % 64 - 31.5, y - 31.5
    d = dx * dx + dy * dy
    if d > 27 * 27:
        return (0, 0, 0, 0)
    if (dx + 9) ** 2 + (dy + 9) ** 2 < 36:
        return (255, 255, 255, 255)
    shade = 1.0 - 0.35 * d / (27 * 27)
    return (int(r * shade), int(g * shade), int(b * shade), 255)


def png(path, width, height, at):
    rows = b"".join(b"\0" + bytes(c for x in range(width) for c in at(x, y)) for y in range(height))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data))
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


if __name__ == "__main__":
    here = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    for game, name, size, at in (("breakout", "sheet.png", (W, H), breakout_pixel), ("match3", "gems.png", (6 * 64, 64), gem_pixel)):
        path = os.path.join(here, game, "ResAB", "Textures", name)
        os.makedirs(os.path.dirname(path), exist_ok=True)
        png(path, size[0], size[1], at)

#!/usr/bin/env python3
"""Draws the start panel's intro clip, ResAB/Video/intro.gif: a ball shot at the top wall bounces into the
gate, the game in twenty frames. Standard library only; run it again after changing the picture.
(Folders starting with "." are left out of content builds, so this script is never part of the game's content.)"""
import os
import struct

W, H, FRAMES = 160, 90, 20
# Palette: the panel's ink, the walls, the ball's gold, the pale aim, the gate's green, white, 2 spare.
PALETTE = [(26, 31, 46), (115, 133, 173), (242, 217, 89), (204, 214, 235), (77, 217, 140), (255, 255, 255),
           (18, 23, 36), (217, 115, 89)]
INK, WALL, GOLD, PALE, GREEN, WHITE, DARK, RED = range(8)
START, BOUNCE, GATE = (20, 70), (80, 12), (140, 70)


def disc(px, cx, cy, r, colour):
    for y in range(max(0, cy - r), min(H, cy + r + 1)):
        for x in range(max(0, cx - r), min(W, cx + r + 1)):
            if (x - cx) ** 2 + (y - cy) ** 2 <= r * r:
                px[y * W + x] = colour


def rect(px, x0, y0, x1, y1, colour):
    for y in range(y0, y1):
        for x in range(x0, x1):
            px[y * W + x] = colour


def dashes(px, a, b, colour):
    steps = max(abs(b[0] - a[0]), abs(b[1] - a[1]))
    for i in range(0, steps, 4):
        x = a[0] + (b[0] - a[0]) * i // steps
        y = a[1] + (b[1] - a[1]) * i // steps
        rect(px, x, y, x + 2, y + 2, colour)


def frame(n):
    px = bytearray([INK]) * (W * H)
    rect(px, 0, 0, W, 6, WALL)
    rect(px, 0, H - 6, W, H, WALL)
    rect(px, 76, 40, 84, H - 6, RED)  # the middle wall the shot must get over
    disc(px, GATE[0], GATE[1], 9, GREEN)
    # First half: the ball flies to the top wall; second half: off it to the gate.
    t = n / (FRAMES - 4)
    if t < 0.5:
        dashes(px, START, BOUNCE, PALE)
        dashes(px, BOUNCE, GATE, PALE)
        k = t / 0.5
        pos = (START[0] + (BOUNCE[0] - START[0]) * k, START[1] + (BOUNCE[1] - START[1]) * k)
    else:
        dashes(px, BOUNCE, GATE, PALE)
        k = min(1.0, (t - 0.5) / 0.5)
        pos = (BOUNCE[0] + (GATE[0] - BOUNCE[0]) * k, BOUNCE[1] + (GATE[1] - BOUNCE[1]) * k)
    if n >= FRAMES - 4:  # the last frames: the gate flashes
        disc(px, GATE[0], GATE[1], 12 + 2 * (n - FRAMES + 4), WHITE)
    disc(px, int(pos[0]), int(pos[1]), 5, GOLD)
    return px


def lzw(indices, min_size):
    clear, end = 1 << min_size, (1 << min_size) + 1
    out, bits, nbits = bytearray(), 0, 0

    def emit(code, size):
        nonlocal bits, nbits
        bits |= code << nbits
        nbits += size
        while nbits >= 8:
            out.append(bits & 0xFF)
            bits >>= 8
            nbits -= 8

    table = {bytes([i]): i for i in range(clear)}
    size, nxt = min_size + 1, end + 1
    emit(clear, size)
    word = b""
    for i in indices:
        w = word + bytes([i])
        if w in table:
            word = w
            continue
        emit(table[word], size)
        if nxt < 4096:
            table[w] = nxt
            nxt += 1
            if nxt > (1 << size) and size < 12:
                size += 1
        else:
            emit(clear, size)
            table = {bytes([j]): j for j in range(clear)}
            size, nxt = min_size + 1, end + 1
        word = bytes([i])
    emit(table[word], size)
    emit(end, size)
    if nbits:
        out.append(bits & 0xFF)
    return bytes(out)


def gif():
    out = bytearray(b"GIF89a" + struct.pack("<HHBBB", W, H, 0xF2, 0, 0))  # global table of 8 colours
    for c in PALETTE:
        out += bytes(c)
    out += b"\x21\xFF\x0BNETSCAPE2.0\x03\x01\x00\x00\x00"  # loop forever (the player decides anyway)
    for n in range(FRAMES):
        out += b"\x21\xF9\x04\x00" + struct.pack("<H", 8) + b"\x00\x00"  # 80 ms a frame
        out += b"\x2C" + struct.pack("<HHHHB", 0, 0, W, H, 0)
        data = lzw(frame(n), 3)
        out += b"\x03"
        for i in range(0, len(data), 255):
            chunk = data[i:i + 255]
            out += bytes([len(chunk)]) + chunk
        out += b"\x00"
    out += b"\x3B"
    return bytes(out)


if __name__ == "__main__":
    target = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "ResAB", "Video", "intro.gif")
    with open(target, "wb") as f:
        f.write(gif())
    print("wrote", os.path.normpath(target))

#!/usr/bin/env python3
"""Draws the game's textures (all but Spark.png) and UI sprites and its short sound effects.

Run it from anywhere after changing a picture or a sound here; it rewrites the files under
game/Assets/HotUpdateResources/ (Texture/, UI/ and Audio/) and version 2's under game/Versions/2/
(the gate's bars and the second arena's floor and pillars), which are committed. Only the standard
library is used: PNGs are written with zlib, sounds as 16-bit mono WAV.
"""
import math
import os
import random
import struct
import wave
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets", "HotUpdateResources")
VERSION2 = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Versions", "2")


class Image:
    def __init__(self, width, height, fill=(0, 0, 0, 0)):
        self.width, self.height = width, height
        self.pixels = [list(fill) for _ in range(width * height)]

    def put(self, x, y, colour, coverage=1.0):
        """Blends colour (r, g, b, a) over the pixel at (x, y), y down, with the given coverage."""
        if not (0 <= x < self.width and 0 <= y < self.height) or coverage <= 0:
            return
        p = self.pixels[y * self.width + x]
        a = colour[3] / 255 * min(coverage, 1.0)
        out_a = a + p[3] / 255 * (1 - a)
        for i in range(3):
            src, dst = colour[i], p[i]
            p[i] = round((src * a + dst * p[3] / 255 * (1 - a)) / out_a) if out_a > 0 else 0
        p[3] = round(out_a * 255)

    def rect(self, x0, y0, x1, y1, colour):
        for y in range(max(0, y0), min(self.height, y1)):
            for x in range(max(0, x0), min(self.width, x1)):
                self.put(x, y, colour)

    def disc(self, cx, cy, radius, colour, feather=1.2):
        for y in range(int(cy - radius - 2), int(cy + radius + 3)):
            for x in range(int(cx - radius - 2), int(cx + radius + 3)):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
                self.put(x, y, colour, (radius - d) / feather + 0.5)

    def ring(self, cx, cy, radius, width, colour):
        for y in range(int(cy - radius - 2), int(cy + radius + 3)):
            for x in range(int(cx - radius - 2), int(cx + radius + 3)):
                d = abs(math.hypot(x + 0.5 - cx, y + 0.5 - cy) - radius)
                self.put(x, y, colour, (width / 2 - d) / 1.2 + 0.5)

    def save(self, relative, root=ROOT):
        path = os.path.join(root, relative)
        os.makedirs(os.path.dirname(path), exist_ok=True)
        raw = b"".join(b"\x00" + bytes(v for p in self.pixels[y * self.width:(y + 1) * self.width] for v in p) for y in range(self.height))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.width, self.height, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(png)


def shade(colour, amount):
    return tuple(max(0, min(255, round(c * amount))) for c in colour[:3]) + (colour[3] if len(colour) > 3 else 255,)


def floor():
    # 28 x 16 tiles of 32 pixels over the arena's floor; limestone slabs with a worn edge.
    rng = random.Random(7)
    tile, cols, rows = 32, 28, 16
    img = Image(tile * cols, tile * rows)
    for row in range(rows):
        for col in range(cols):
            base = (206, 196, 176) if (row + col) % 2 == 0 else (194, 184, 163)
            base = shade(base, 0.96 + rng.random() * 0.06)
            x0, y0 = col * tile, row * tile
            img.rect(x0, y0, x0 + tile, y0 + tile, base)
            for _ in range(6):
                img.put(x0 + rng.randrange(3, tile - 3), y0 + rng.randrange(3, tile - 3), shade(base, 0.86))
            img.rect(x0, y0, x0 + tile, y0 + 1, shade(base, 0.8))
            img.rect(x0, y0, x0 + 1, y0 + tile, shade(base, 0.8))
            img.rect(x0 + 1, y0 + 1, x0 + tile, y0 + 2, shade(base, 1.05))
    img.save("Texture/Floor.png")


def wall():
    img = Image(64, 64, (112, 120, 138, 255))
    rng = random.Random(3)
    for row in range(4):
        offset = 0 if row % 2 == 0 else 16
        for col in range(-1, 3):
            x0, y0 = col * 32 + offset, row * 16
            stone = shade((128, 136, 156), 0.92 + rng.random() * 0.14)
            img.rect(x0 + 1, y0 + 1, x0 + 31, y0 + 15, stone)
            img.rect(x0 + 1, y0 + 1, x0 + 31, y0 + 3, shade(stone, 1.12))
    img.save("Texture/Wall.png")


def crate():
    img = Image(32, 32, (150, 98, 52, 255))
    for y in range(32):
        for x in range(32):
            if x < 3 or x > 28 or y < 3 or y > 28 or abs(x - y) < 2 or abs(x + y - 31) < 2:
                img.put(x, y, (104, 64, 30, 255))
            elif y % 8 == 0:
                img.put(x, y, (132, 84, 42, 255))
    img.save("Texture/Crate.png")


def gate():
    # Version 2: the bars of the gate in the north wall that opens onto the second arena.
    img = Image(64, 64, (58, 44, 30, 255))
    for x in range(4, 64, 12):
        img.rect(x, 0, x + 5, 64, (214, 158, 64, 255))
        img.rect(x, 0, x + 1, 64, (246, 204, 120, 255))
    img.rect(0, 6, 64, 11, (170, 120, 48, 255))
    img.rect(0, 52, 64, 57, (170, 120, 48, 255))
    img.save("Texture/Gate.png", VERSION2)


def arena2():
    # Version 2's second arena, content by tag: a mossy floor of 28 x 8 tiles and its pillars.
    rng = random.Random(21)
    tile, cols, rows = 32, 28, 8
    img = Image(tile * cols, tile * rows)
    for row in range(rows):
        for col in range(cols):
            base = (120, 158, 118) if (row + col) % 2 == 0 else (108, 146, 108)
            base = shade(base, 0.94 + rng.random() * 0.08)
            x0, y0 = col * tile, row * tile
            img.rect(x0, y0, x0 + tile, y0 + tile, base)
            for _ in range(10):
                img.disc(x0 + rng.randrange(4, tile - 4), y0 + rng.randrange(4, tile - 4), 1.5, shade(base, 0.8))
            img.rect(x0, y0, x0 + tile, y0 + 1, shade(base, 0.75))
            img.rect(x0, y0, x0 + 1, y0 + tile, shade(base, 0.75))
    img.save("Texture/Arena2/Floor.png", VERSION2)
    pillar = Image(64, 64, (96, 110, 100, 255))
    for row in range(8):
        stone = shade((118, 134, 122), 0.9 + rng.random() * 0.16)
        pillar.rect(2, row * 8 + 1, 62, row * 8 + 7, stone)
        pillar.rect(2, row * 8 + 1, 62, row * 8 + 2, shade(stone, 1.15))
    for _ in range(40):
        pillar.disc(rng.randrange(64), rng.randrange(64), 2, (84, 132, 72, 200))
    pillar.save("Texture/Arena2/Pillar.png", VERSION2)


def ball():
    # Wrapped around the sphere: a band and two spots, so that rolling shows.
    img = Image(128, 64, (60, 150, 235, 255))
    img.rect(0, 27, 128, 37, (250, 250, 250, 255))
    img.disc(32, 14, 8, (255, 200, 60, 255))
    img.disc(96, 50, 8, (255, 200, 60, 255))
    img.save("Texture/Ball.png")


def shadow():
    img = Image(64, 64)
    for y in range(64):
        for x in range(64):
            d = math.hypot(x + 0.5 - 32, y + 0.5 - 32) / 32
            img.put(x, y, (0, 0, 0, 255), max(0.0, 1 - d) ** 1.6 * 0.55)
    img.save("Texture/Shadow.png")


def ui():
    circle = Image(128, 128)
    circle.disc(64, 64, 62, (255, 255, 255, 255))
    circle.save("UI/Circle.png")

    ring = Image(128, 128)
    ring.disc(64, 64, 62, (255, 255, 255, 70))
    ring.ring(64, 64, 60, 4, (255, 255, 255, 255))
    ring.save("UI/Ring.png")

    # The display's icons fill a whole cell of the game's dynamic atlas (64 x 64).
    coin = Image(64, 64)
    coin.disc(32, 32, 29.3, (196, 130, 24, 255))
    coin.disc(32, 30.7, 25.3, (255, 200, 64, 255))
    coin.rect(28, 17, 36, 44, (214, 150, 34, 255))
    coin.save("UI/Coin.png")

    heart = Image(64, 64)
    for y in range(64):
        for x in range(64):
            u, v = (x + 0.5 - 32) / 26.7, (32 - y - 0.5) / 26.7 + 0.25
            inside = (u * u + v * v - 1) ** 3 - u * u * v ** 3
            heart.put(x, y, (238, 72, 88, 255), -inside * 16 + 0.5)
    heart.save("UI/Heart.png")

    pause = Image(64, 64)
    pause.rect(18, 14, 28, 50, (255, 255, 255, 255))
    pause.rect(36, 14, 46, 50, (255, 255, 255, 255))
    pause.save("UI/Pause.png")

    bolt = Image(96, 96)
    points = [(56, 6), (22, 54), (46, 54), (38, 90), (74, 38), (50, 38)]
    for y in range(96):
        for x in range(96):
            if inside_polygon(x + 0.5, y + 0.5, points):
                bolt.put(x, y, (255, 255, 255, 255))
    bolt.save("UI/Bolt.png")


def inside_polygon(x, y, points):
    inside = False
    for i in range(len(points)):
        (x0, y0), (x1, y1) = points[i], points[i - 1]
        if (y0 > y) != (y1 > y) and x < (x1 - x0) * (y - y0) / (y1 - y0) + x0:
            inside = not inside
    return inside


def sound(relative, seconds, voice):
    path = os.path.join(ROOT, relative)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    rate = 22050
    frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(voice(i / rate) * 32767)))) for i in range(int(seconds * rate)))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(frames)


def sounds():
    rng = random.Random(11)
    sound("Audio/Shot.wav", 0.09, lambda t: 0.35 * math.sin(2 * math.pi * (880 - 3000 * t) * t) * (1 - t / 0.09))
    sound("Audio/Hit.wav", 0.08, lambda t: 0.3 * (rng.random() * 2 - 1) * (1 - t / 0.08) ** 2)
    sound("Audio/Kill.wav", 0.35, lambda t: 0.35 * math.sin(2 * math.pi * (520 + 900 * t) * t) * (1 - t / 0.35))
    sound("Audio/Coin.wav", 0.18, lambda t: 0.3 * math.sin(2 * math.pi * (1320 if t > 0.06 else 988) * t) * (1 - t / 0.18))


if __name__ == "__main__":
    floor()
    wall()
    crate()
    gate()
    arena2()
    ball()
    shadow()
    ui()
    sounds()

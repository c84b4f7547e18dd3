#!/usr/bin/env python3
"""Makes the packaged level textures of Murkhalls.

    python3 tools/textures/make_textures.py [output folder]

Writes carpet, wallpaper, ceiling, concrete_floor, concrete_wall, rusty_metal, pooltile and noise_smooth as
RGBA PNG files (default: src/Murkhalls/Assets/Resources/Textures). Everything is procedural and seamless:
every noise lattice wraps at the texture's edge, and every drawn line or spot is drawn with wrap-around.
The output is the same on every run (integer hashing, no clock, no global random state). Only the standard
library and zlib are used.
"""

import math
import os
import struct
import sys
import zlib

# --------------------------------------------------------------------------------------------- helpers


def hash2(ix, iy, seed):
    """A well-mixed 32-bit hash of a lattice point, as a float in [0, 1)."""
    h = (ix * 374761393 + iy * 668265263 + seed * 2147483647) & 0xFFFFFFFF
    h = ((h ^ (h >> 13)) * 1274126177) & 0xFFFFFFFF
    h = (h ^ (h >> 16)) & 0xFFFFFFFF
    return h / 4294967296.0


class Rng:
    """A small deterministic generator (xorshift32) for placing features."""

    def __init__(self, seed):
        self.s = (seed * 2654435761 + 0x9E3779B9) & 0xFFFFFFFF or 1

    def next(self):
        s = self.s
        s ^= (s << 13) & 0xFFFFFFFF
        s ^= s >> 17
        s ^= (s << 5) & 0xFFFFFFFF
        self.s = s & 0xFFFFFFFF
        return self.s / 4294967296.0

    def range(self, a, b):
        return a + (b - a) * self.next()


def value_layer(size, period, seed):
    """One octave of smooth value noise in [0, 1] that repeats every `size` pixels (period cells across)."""
    lat = [[hash2(i, j, seed) for j in range(period)] for i in range(period)]
    out = [0.0] * (size * size)
    step = period / size
    # Per-column lattice index and quintic weight, computed once.
    cols = []
    for x in range(size):
        fx = x * step
        ix = int(fx)
        tx = fx - ix
        cols.append((ix % period, (ix + 1) % period, tx * tx * tx * (tx * (tx * 6 - 15) + 10)))
    for y in range(size):
        fy = y * step
        iy = int(fy)
        ty = fy - iy
        wy = ty * ty * ty * (ty * (ty * 6 - 15) + 10)
        y0, y1 = iy % period, (iy + 1) % period
        row = y * size
        for x in range(size):
            x0, x1, wx = cols[x]
            a = lat[x0][y0] + (lat[x1][y0] - lat[x0][y0]) * wx
            b = lat[x0][y1] + (lat[x1][y1] - lat[x0][y1]) * wx
            out[row + x] = a + (b - a) * wy
    return out


def fbm(size, base_period, octaves, seed, gain=0.5):
    """Fractal sum of value noise, normalised to [0, 1]; base_period cells across at the first octave."""
    total = [0.0] * (size * size)
    amp, norm, period = 1.0, 0.0, base_period
    for o in range(octaves):
        if period > size:
            break
        layer = value_layer(size, period, seed + 101 * o)
        for i in range(len(total)):
            total[i] += layer[i] * amp
        norm += amp
        amp *= gain
        period *= 2
    return [t / norm for t in total]


def stretch(field, lo, hi):
    """Rescales a field so that its own minimum and maximum become lo and hi."""
    mn, mx = min(field), max(field)
    k = (hi - lo) / (mx - mn) if mx > mn else 0.0
    return [lo + (v - mn) * k for v in field]


def grain(size, seed):
    """Per-pixel white noise in [0, 1)."""
    return [hash2(i % size, i // size, seed) for i in range(size * size)]


def smoothstep(a, b, v):
    t = min(1.0, max(0.0, (v - a) / (b - a)))
    return t * t * (3 - 2 * t)


def clamp8(v):
    return 0 if v < 0 else 255 if v > 255 else int(v + 0.5)


def wrap_dist(a, b, size):
    d = abs(a - b) % size
    return min(d, size - d)


def spot(img, size, cx, cy, radius, col, strength, soft=1.0):
    """Blends a soft round spot into img (a list of [r, g, b]) with wrap-around."""
    r = int(radius + soft + 1)
    for dy in range(-r, r + 1):
        for dx in range(-r, r + 1):
            d = math.sqrt(dx * dx + dy * dy)
            w = strength * (1.0 - smoothstep(radius - soft, radius + soft, d))
            if w <= 0:
                continue
            p = img[((int(cy) + dy) % size) * size + (int(cx) + dx) % size]
            for k in range(3):
                p[k] += (col[k] - p[k]) * w


def crack(img, size, rng, length, col, strength):
    """A wandering hairline crack drawn pixel by pixel, wrapping at the edges."""
    x, y = rng.range(0, size), rng.range(0, size)
    ang = rng.range(0, math.tau)
    for _ in range(length):
        ang += rng.range(-0.45, 0.45)
        x += math.cos(ang)
        y += math.sin(ang)
        p = img[(int(y) % size) * size + int(x) % size]
        w = strength * rng.range(0.6, 1.0)
        for k in range(3):
            p[k] += (col[k] - p[k]) * w


def new_image(size, base):
    return [list(base) for _ in range(size * size)]


def write_png(path, size, img, alpha=None):
    raw = bytearray()
    for y in range(size):
        raw.append(0)
        for x in range(size):
            p = img[y * size + x]
            raw += bytes((clamp8(p[0]), clamp8(p[1]), clamp8(p[2]), 255 if alpha is None else clamp8(alpha[y * size + x])))

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def shade(img, field, k):
    """Multiplies every pixel by (1 + k · (field − 0.5))."""
    for i, p in enumerate(img):
        m = 1.0 + k * (field[i] - 0.5)
        p[0] *= m
        p[1] *= m
        p[2] *= m


# -------------------------------------------------------------------------------------------- textures


def carpet(size=256):
    """Damp, worn office carpet: a mustard loop pile with a faint woven grid and darker damp patches."""
    img = new_image(size, (158, 136, 78))
    mottling = fbm(size, 4, 5, 11)
    fibres = grain(size, 12)
    fibres2 = grain(size, 13)
    damp = fbm(size, 3, 4, 14)
    for i, p in enumerate(img):
        x, y = i % size, i // size
        # A loop pile: every 4 px a slightly darker tuft row, offset every other row.
        weave = 0.5 + 0.5 * math.sin((x + (2 if (y // 4) % 2 else 0)) * math.pi / 2) * math.sin(y * math.pi / 2)
        m = 0.86 + 0.22 * mottling[i] + 0.16 * (fibres[i] - 0.5) + 0.06 * weave
        m *= 1.0 - 0.2 * smoothstep(0.62, 0.85, damp[i])
        warm = 0.04 * (fibres2[i] - 0.5)
        p[0] *= m * (1 + warm)
        p[1] *= m
        p[2] *= m * (1 - warm * 2)
    return img


def wallpaper(size=256):
    """Pale yellow striped wallpaper with a small diamond motif, stained and slightly uneven."""
    img = new_image(size, (200, 184, 118))
    stain = fbm(size, 3, 5, 21)
    paper = grain(size, 22)
    fine = fbm(size, 32, 2, 23)
    stripes = 8                      # stripe pairs across one repeat
    w = size / stripes
    for i, p in enumerate(img):
        x, y = i % size, i // size
        x = (x + int(w // 4)) % size         # keep the stripe lines off the texture's edge
        sx = (x % w) / w
        m = 1.0
        if sx < 0.5:
            m = 0.93                 # the darker stripe of each pair
            # Diamond motif down the darker stripe.
            cx = w * 0.25
            dx = abs((x % w) - cx)
            dy = abs((y % (w * 0.75)) - w * 0.375)
            if dx / (w * 0.16) + dy / (w * 0.22) < 1.0:
                m = 0.84
        # Thin lines at both stripe edges.
        edge = min(abs(sx - 0.5), sx, 1 - sx) * w
        if edge < 0.8:
            m *= 0.86
        m *= 0.95 + 0.07 * (paper[i] - 0.5) + 0.06 * (fine[i] - 0.5)
        dirt = smoothstep(0.5, 0.85, stain[i])
        p[0] *= m * (1 - 0.18 * dirt)
        p[1] *= m * (1 - 0.24 * dirt)
        p[2] *= m * (1 - 0.38 * dirt)
    return img


def ceiling(size=256):
    """Acoustic ceiling tiles, 2 × 2 per repeat, in a grey metal grid; pores and a brown water stain."""
    img = new_image(size, (204, 199, 180))
    pores = grain(size, 31)
    soft = fbm(size, 8, 3, 32)
    stain = fbm(size, 2, 4, 33)
    tile = size // 2
    for i, p in enumerate(img):
        x, y = i % size, i // size
        tx, ty = x % tile, y % tile
        edge = min(tx, ty, tile - 1 - tx, tile - 1 - ty)
        if edge < 2:                             # the T-grid
            p[0], p[1], p[2] = 150, 148, 142
            if edge == 0:
                p[0], p[1], p[2] = 118, 116, 110
            continue
        m = 0.94 + 0.08 * soft[i]
        if edge < 5:                             # the tile's bevelled rim
            m *= 0.88 + 0.03 * edge
        if pores[i] > 0.93:
            m *= 0.78
        elif pores[i] > 0.86:
            m *= 0.9
        p[0] *= m
        p[1] *= m
        p[2] *= m
        s = smoothstep(0.62, 0.78, stain[i]) * (1 if (x // tile + y // tile) % 3 == 0 else 0)
        if s > 0:
            ring = smoothstep(0.0, 0.15, s) * (1 - smoothstep(0.75, 1.0, s)) * 0.35
            p[0] += (150 - p[0]) * (s * 0.3 + ring)
            p[1] += (118 - p[1]) * (s * 0.3 + ring)
            p[2] += (72 - p[2]) * (s * 0.3 + ring)
    return img


def concrete_floor(size=256):
    """Poured concrete floor: grey mottling, grain and pits, a few hairline cracks and damp patches."""
    img = new_image(size, (126, 123, 116))
    big = fbm(size, 3, 6, 41)
    mid = fbm(size, 12, 3, 42)
    g = grain(size, 43)
    damp = fbm(size, 4, 4, 44)
    for i, p in enumerate(img):
        m = 0.8 + 0.3 * big[i] + 0.12 * (mid[i] - 0.5) + 0.1 * (g[i] - 0.5)
        if g[i] > 0.985:
            m *= 0.62                          # pits
        m *= 1.0 - 0.25 * smoothstep(0.6, 0.8, damp[i])
        p[0] *= m
        p[1] *= m
        p[2] *= m * 0.99
    rng = Rng(45)
    for _ in range(4):
        crack(img, size, rng, int(rng.range(60, 140)), (60, 58, 54), 0.55)
    for _ in range(6):
        spot(img, size, rng.range(0, size), rng.range(0, size), rng.range(3, 9), (92, 84, 70), 0.25, soft=4)
    return img


def concrete_wall(size=256):
    """Cast concrete wall: two formwork panels a repeat, seams, tie holes, streaks running down."""
    img = new_image(size, (142, 140, 133))
    big = fbm(size, 4, 5, 51)
    g = grain(size, 52)
    streak_noise = value_layer(size, 32, 53)
    streak_v = fbm(size, 2, 3, 54)
    for i, p in enumerate(img):
        x, y = i % size, i // size
        # Vertical streaks: noise that varies fast across and slowly down.
        sx = streak_noise[x]             # one row of noise: the same down the whole column
        streak = smoothstep(0.55, 0.9, sx) * (0.4 + 0.6 * streak_v[i])
        m = 0.82 + 0.26 * big[i] + 0.09 * (g[i] - 0.5) - 0.12 * streak
        if g[i] > 0.99:
            m *= 0.7                           # air bubbles
        p[0] *= m
        p[1] *= m
        p[2] *= m
    half = size // 2
    for i, p in enumerate(img):
        x, y = i % size, i // size
        x, y = (x + half // 2) % size, (y + half // 2) % size   # seams away from the texture's edge
        if y % half == 0 or x % half == 0:     # panel seams
            for k in range(3):
                p[k] *= 0.72
        elif y % half == 1 or x % half == 1:
            for k in range(3):
                p[k] *= 1.06
    q = size // 4
    for ix in range(4):
        for iy in range(4):
            cx, cy = ix * q + q // 2, iy * q + q // 2
            spot(img, size, cx, cy, 4.5, (118, 116, 110), 0.6, soft=1.5)
            spot(img, size, cx, cy, 2.2, (52, 50, 47), 0.9, soft=0.8)
    return img


def rusty_metal(size=256):
    """Light, worn grey metal with rust blooms, rust running down and pitting. Vertex colours tint it."""
    img = new_image(size, (176, 174, 166))
    rust = fbm(size, 4, 6, 61)
    fine = fbm(size, 24, 3, 62)
    g = grain(size, 63)
    runs = value_layer(size, 24, 64)
    for i, p in enumerate(img):
        x = i % size
        metal = 0.9 + 0.12 * (fine[i] - 0.5) + 0.06 * (g[i] - 0.5)
        r = smoothstep(0.5, 0.72, rust[i])
        r = max(r, 0.55 * smoothstep(0.62, 0.95, runs[x]) * smoothstep(0.35, 0.6, rust[i]))
        deep = smoothstep(0.72, 0.9, rust[i])
        base = (176 * metal, 174 * metal, 166 * metal)
        rc = (150 - 40 * deep + 20 * (g[i] - 0.5), 80 - 25 * deep, 38 - 10 * deep)
        for k in range(3):
            p[k] = base[k] + (rc[k] - base[k]) * r
        if g[i] > 0.992 and r > 0.3:
            for k in range(3):
                p[k] *= 0.6
    return img


def pooltile(size=256):
    """Small glazed pool tiles, 8 × 8 a repeat, in grey grout with a little grime."""
    img = new_image(size, (228, 236, 240))
    n = 8
    t = size // n
    grime = fbm(size, 8, 3, 71)
    g = grain(size, 72)
    for i, p in enumerate(img):
        x, y = i % size, i // size
        tx, ty = x % t, y % t
        edge = min(tx, ty, t - 1 - tx, t - 1 - ty)
        cell = hash2(x // t, y // t, 73)
        if edge < 2:                                # grout
            m = 0.62 + 0.1 * g[i] - 0.12 * smoothstep(0.5, 0.8, grime[i])
            p[0], p[1], p[2] = 170 * m + 10, 178 * m + 10, 176 * m + 10
            continue
        v = 0.955 + 0.06 * cell
        if edge < 4:
            v *= 0.95 + 0.015 * edge                 # the glaze rounding into the joint
        # A soft sheen across each tile.
        v *= 1.0 + 0.03 * (1 - ((tx - t * 0.35) ** 2 + (ty - t * 0.35) ** 2) / (t * t * 0.5))
        v += 0.012 * (g[i] - 0.5)
        blue = 0.015 * (hash2(x // t, y // t, 74) - 0.5)
        p[0] *= v * (1 - blue)
        p[1] *= v
        p[2] *= v * (1 + blue)
    return img


def noise_smooth(size=256):
    """Smooth grey fractal noise over the full 0..255 range (water ripples, large-scale variation)."""
    f = stretch(fbm(size, 4, 4, 81, gain=0.55), 0.0, 255.0)
    return [[v, v, v] for v in f]


TEXTURES = {
    "carpet": carpet,
    "wallpaper": wallpaper,
    "ceiling": ceiling,
    "concrete_floor": concrete_floor,
    "concrete_wall": concrete_wall,
    "rusty_metal": rusty_metal,
    "pooltile": pooltile,
    "noise_smooth": noise_smooth,
}


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    default = os.path.join(here, "..", "..", "src", "Murkhalls", "Assets", "Resources", "Textures")
    out = os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else default)
    os.makedirs(out, exist_ok=True)
    for name, make in TEXTURES.items():
        size = 256
        img = make(size)
        path = os.path.join(out, name + ".png")
        write_png(path, size, img)
        print("wrote", path)


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Measures how enemy fire stands out from each backdrop, in real screenshots of the game.

usage: tools/bullet_contrast.py [--out DIR] [--no-build] [--min-bullets N] [--bin DIR]

For each backdrop (map 1, map 2, map 3, and endless mode's own run) it plays a level with much fire headless with
the autopilot on a grid of frames, takes the (up to four) frames with the most enemy bullets on screen, reads where they are
from the headless line ("enemyFire", view pixels) and saves the same frame from the window host (--fixed-step, so
both runs show the same frame). At every bullet it compares the bullet (its brightest pixels near its
centre: the brightest fifth of the pixels within 9 px, which finds a ring bullet's rim too) with the backdrop
around it (the median of a ring 16-22 px out) as a WCAG contrast ratio of relative
luminance and as a colour difference (CIE76 dE of the two mean colours: red on red has a fair luminance ratio
but a small dE), and prints per backdrop the number of bullets and the lowest, 10th-percentile and median of
each. 3.0 is the usual luminance floor for a shape that must be seen at a glance; a dE under about 40 reads as
"the same colour, lighter". Exit status 1 when a backdrop's 10th
percentile is under that floor. Standard library only (the PNG decoder is tools/png_check.py's).
"""
import concurrent.futures
import json
import os
import random
import shutil
import statistics
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.dirname(__file__))
from png_check import decode  # noqa: E402

ROOT = os.path.join(os.path.dirname(__file__), "..")
BIN = os.path.join(ROOT, "src", "NovaRaid", "bin", "Release", "net10.0", "nova-raid.dll")
# backdrop name, scene, seed, frames to try (a boss level of each map has the densest fire)
CASES = [
    ("map1", 24, 7, range(1200, 6001, 120)),
    ("map2", 35, 7, range(1200, 6001, 120)),
    ("map3", 57, 7, range(1200, 6001, 120)),
    # endless mode flies over map 3's red nebula with its own enemies and sparser fire
    ("endless", 46, 7, range(600, 12001, 240)),
]
FLOOR = 3.0


def luminance(r, g, b):
    def lin(c):
        c /= 255.0
        return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4
    return 0.2126 * lin(r) + 0.7152 * lin(g) + 0.0722 * lin(b)


def lab(r, g, b):
    """CIE L*a*b* of an sRGB colour (D65)."""
    def lin(c):
        c /= 255.0
        return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4
    R, G, B = lin(r), lin(g), lin(b)
    x = (0.4124 * R + 0.3576 * G + 0.1805 * B) / 0.95047
    y = 0.2126 * R + 0.7152 * G + 0.0722 * B
    z = (0.0193 * R + 0.1192 * G + 0.9505 * B) / 1.08883
    f = lambda t: t ** (1 / 3) if t > 0.008856 else 7.787 * t + 16 / 116
    fx, fy, fz = f(x), f(y), f(z)
    return 116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz)


def delta_e(c1, c2):
    a, b = lab(*c1), lab(*c2)
    return ((a[0] - b[0]) ** 2 + (a[1] - b[1]) ** 2 + (a[2] - b[2]) ** 2) ** 0.5


def ratio(a, b):
    hi, lo = max(a, b), min(a, b)
    return (hi + 0.05) / (lo + 0.05)


def pixels(path):
    w, h, ch, rows = decode(path)
    def px(x, y):
        row = rows[y]
        return row[x * ch], row[x * ch + 1], row[x * ch + 2]
    return w, h, px


def measure(png, points):
    """Per bullet: (luminance contrast ratio, colour difference dE) of the bullet against the backdrop around it."""
    w, h, px = pixels(png)
    sx, sy = w / 540.0, h / 960.0
    out = []
    for (x, y) in points:
        cx, cy = int(x * sx), int(y * sy)
        inner, ring = [], []
        for dy in range(-22, 23):
            for dx in range(-22, 23):
                X, Y = cx + dx, cy + dy
                if not (0 <= X < w and 0 <= Y < h):
                    continue
                d2 = dx * dx + dy * dy
                c = px(X, Y)
                if d2 <= 81:
                    inner.append((luminance(*c), c))
                elif 256 <= d2 <= 484:
                    ring.append((luminance(*c), c))
        if len(inner) < 5 or len(ring) < 20:
            continue
        inner.sort(key=lambda lc: -lc[0])
        top = inner[:max(1, len(inner) // 5)]
        bullet = statistics.mean(l for l, _ in top)
        bullet_c = tuple(statistics.mean(c[i] for _, c in top) for i in range(3))
        ring.sort(key=lambda lc: lc[0])
        back, back_c = ring[len(ring) // 2]
        out.append((ratio(bullet, back), delta_e(bullet_c, back_c)))
    return out


def run(args):
    return subprocess.run(["dotnet", BIN] + args, capture_output=True, text=True)


def fire_at(scene, seed, f):
    """Enemy bullets on screen at frame f of a headless autoplay run: [(x, y)] in view pixels."""
    data = tempfile.mkdtemp()
    try:
        r = run(["--headless", "--scene", str(scene), "--frames", str(f), "--autoplay", "--untouchable", "--mute",
                 "--seed", str(seed), "--data-dir", data])
    finally:
        shutil.rmtree(data, ignore_errors=True)
    lines = [l for l in r.stdout.splitlines() if l.startswith("{")]
    if not lines:
        return []
    fire = json.loads(lines[-1]).get("enemyFire") or ""
    return [tuple(float(v) for v in p.split(",")) for p in fire.split()]


def main():
    out_dir, build, min_bullets = os.path.join(tempfile.gettempdir(), "bullet-contrast"), True, 6
    argv = sys.argv[1:]
    while argv:
        a = argv.pop(0)
        if a == "--out": out_dir = argv.pop(0)
        elif a == "--no-build": build = False
        elif a == "--min-bullets": min_bullets = int(argv.pop(0))
        elif a == "--bin":
            global BIN
            BIN = os.path.join(argv.pop(0), "nova-raid.dll"); build = False
        else:
            print(__doc__); return 2
    if build:
        subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "NovaRaid", "NovaRaid.csproj"), "-c", "Release", "-v", "q", "-nologo"], check=True)
    os.makedirs(out_dir, exist_ok=True)
    failed = False
    print(f"{'backdrop':9} {'scene':>5} {'bullets':>7} {'ratio':>6} {'p10':>6} {'median':>6} {'dE min':>6} {'p10':>6} {'median':>6}")
    for name, scene, seed, frames in CASES:
        # The machine is shared: four runs at a time.
        with concurrent.futures.ThreadPoolExecutor(4) as pool:
            found = list(zip(frames, pool.map(lambda f: fire_at(scene, seed, f), frames)))
        # The frames with the most fire, enough of them for a fair count of bullets.
        found.sort(key=lambda fp: -len(fp[1]))
        chosen, total = [], 0
        for f, pts in found:
            if not pts or len(chosen) >= 4 or total >= 3 * min_bullets: break
            chosen.append((f, pts)); total += len(pts)
        if total < min_bullets:
            print(f"{name:9} {scene:5}  fewer than {min_bullets} bullets on screen in the frames tried"); failed = True; continue
        ratios, shots = [], []
        for k, (f, pts) in enumerate(chosen):
            png = os.path.join(out_dir, f"fire_{name}_{k + 1}.png")
            data = tempfile.mkdtemp()
            cmd = ["--scene", str(scene), "--frames", str(f), "--autoplay", "--untouchable", "--mute", "--fixed-step", "--uncapped",
                   "--seed", str(seed), "--window", "540x960", "--data-dir", data, "--screenshot", png]
            if os.path.exists(png): os.remove(png)
            for _ in range(3):  # a display taken by another run at the same moment: try again
                # Other runs on the machine take displays too: start the search for a free one at a random number.
                r = subprocess.run(["xvfb-run", "-a", "-n", str(random.randint(100, 900)), "-s", "-screen 0 604x1024x24", "dotnet", BIN] + cmd,
                                   capture_output=True, text=True)
                if os.path.exists(png): break
            shutil.rmtree(data, ignore_errors=True)
            if not os.path.exists(png):
                print(f"{name:9} {scene:5}  no screenshot of frame {f}: {r.stderr.strip()[:200]}"); continue
            ratios += measure(png, pts)
            shots.append(f"{f}")
        if not ratios:
            print(f"{name:9} {scene:5}  no bullet could be measured"); failed = True; continue
        contrast = sorted(r for r, _ in ratios)
        de = sorted(d for _, d in ratios)
        def p10(v): return v[max(0, int(len(v) * 0.1) - 1)] if len(v) >= 10 else v[0]
        print(f"{name:9} {scene:5} {len(contrast):7} {contrast[0]:6.2f} {p10(contrast):6.2f} {statistics.median(contrast):6.2f}"
              f" {de[0]:6.1f} {p10(de):6.1f} {statistics.median(de):6.1f}   frames {'+'.join(shots)}")
        worst = p10(contrast)
        failed |= worst < FLOOR
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())

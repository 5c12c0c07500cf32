#!/usr/bin/env python3
"""Checks that two builds of the game play exactly alike: each plays the same scenes headless with the autopilot
and the same seed, and their JSON lines must agree on every game figure (timings and allocation left out).
Used by CI to hold the trimmed, ready-to-run release program to the built one.

usage: tools/same_play.py "COMMAND A" "COMMAND B" [--frames N] [--scenes 4,13,...]
"""
import json, shlex, subprocess, sys, tempfile

TIMING = {"updateUsP50", "updateUsP99", "allocBytesPerFrame"}


def play(cmd, scene, frames):
    with tempfile.TemporaryDirectory() as data:
        args = shlex.split(cmd) + ["--headless", "--autoplay", "--scene", str(scene), "--frames", str(frames), "--data-dir", data]
        p = subprocess.run(args, capture_output=True, text=True, timeout=600, cwd="/")
    lines = [l for l in p.stdout.splitlines() if l.startswith("{")]
    if p.returncode != 0 or not lines:
        sys.exit(f"{cmd} scene {scene}: exit {p.returncode}\n{p.stderr[-2000:]}")
    return {k: v for k, v in json.loads(lines[-1]).items() if k not in TIMING}


def main():
    args = sys.argv[1:]
    frames, scenes = 1800, [0, 4, 13, 24, 45, 46, 64]
    while len(args) > 2:
        if args[-2] == "--frames": frames = int(args[-1])
        elif args[-2] == "--scenes": scenes = [int(s) for s in args[-1].split(",")]
        else: sys.exit(__doc__)
        args = args[:-2]
    if len(args) != 2:
        sys.exit(__doc__)
    bad = 0
    for s in scenes:
        a, b = play(args[0], s, frames), play(args[1], s, frames)
        diff = sorted(k for k in set(a) | set(b) if a.get(k) != b.get(k))
        if diff:
            bad += 1
            print(f"scene {s}: differs in " + ", ".join(f"{k} {a.get(k)!r} vs {b.get(k)!r}" for k in diff))
        else:
            print(f"scene {s}: same ({a.get('sceneName')}, {len(a)} figures)")
    if bad:
        sys.exit(f"{bad} of {len(scenes)} scenes played differently")


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Start-up to the first frame of several ways of starting the game, in a window (run it under xvfb-run or on a
desktop). Each way gets a data folder of its own whose asset cache one untimed run fills first, so the figures
are warm starts as a player's second start is.

usage: tools/startup_compare.py [--runs N] NAME=COMMAND ...
  e.g. tools/startup_compare.py "built=src/NovaRaid/bin/Release/net10.0/nova-raid" "published=dist/x/nova-raid"

For each way it prints the median and range of two figures over N runs (default 5):
  wall   from starting the command to the game's log line "Startup: first frame after ..." (what a player waits,
         `dotnet run`'s own build check included)
  game   the game's own figure in that line: from its process's start to the first frame drawn
"""
import os, re, shlex, statistics, subprocess, sys, tempfile, time

LINE = re.compile(r"Startup: first frame after (\d+) ms")


def once(cmd, data):
    args = shlex.split(cmd) + ["--frames", "5", "--mute", "--data-dir", data]
    t0 = time.monotonic()
    p = subprocess.Popen(args, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    wall = game = None
    for line in p.stderr:
        m = LINE.search(line)
        if m and wall is None:
            wall = (time.monotonic() - t0) * 1000
            game = int(m.group(1))
    p.wait(timeout=120)
    if p.returncode != 0 or wall is None:
        return None, f"exit {p.returncode}" + ("" if wall is not None else ", no first-frame line")
    return wall, game


def timed(cmd, data):
    """One run; a failed one is reported and run again (at most twice), so one crash does not void the table."""
    for _ in range(3):
        wall, game = once(cmd, data)
        if wall is not None:
            return wall, game
        print(f"warning: {cmd}: {game}; running it again", file=sys.stderr, flush=True)
    sys.exit(f"{cmd}: failed three times")


def main():
    argv = sys.argv[1:]
    runs = 5
    if len(argv) >= 2 and argv[0] == "--runs":
        runs = int(argv[1])
        argv = argv[2:]
    if not argv:
        sys.exit(__doc__)
    print(f"| way | wall to first frame, ms (median, min-max of {runs}) | game's own figure, ms |")
    print("| --- | --- | --- |")
    for spec in argv:
        name, _, cmd = spec.partition("=")
        with tempfile.TemporaryDirectory() as data:
            timed(cmd, data)  # fills the asset cache
            got = [timed(cmd, data) for _ in range(runs)]
        w = [g[0] for g in got]
        s = [g[1] for g in got]
        print(f"| {name} | {statistics.median(w):.0f} ({min(w):.0f}-{max(w):.0f}) | "
              f"{statistics.median(s):.0f} ({min(s)}-{max(s)}) |", flush=True)


if __name__ == "__main__":
    main()

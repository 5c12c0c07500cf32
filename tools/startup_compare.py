#!/usr/bin/env python3
"""Start-up to the first frame of several ways of starting the game, in a window (run it under xvfb-run or on a
desktop). Each way gets a data folder of its own whose asset cache one untimed run fills first, so the figures
are warm starts as a player's second start is.

usage: tools/startup_compare.py [--runs N] [--first-start | --alternate] NAME=COMMAND ...
  e.g. tools/startup_compare.py "built=src/NovaRaid/bin/Release/net10.0/nova-raid" "published=dist/x/nova-raid"

--first-start: a first start after installation instead: every run gets empty data and cache folders of its own
(XDG_DATA_HOME and XDG_CACHE_HOME, no --data-dir), nothing is warmed, and the ways take turns run by run.

--alternate: warm starts as above, but the ways take turns run by run (each with its warmed data folder), so a
change in the machine's load meets all of them alike; the table gets each way's median against the last way's
(e.g. "bare=PROGRAM --bare-loop 0", the bare window's "first frame after" figure) and the range of the rounds'
own ratios.

For each way it prints the median and range of two figures over N runs (default 5):
  wall   from starting the command to the game's log line "Startup: first frame after ..." (what a player waits,
         `dotnet run`'s own build check included)
  game   the game's own figure in that line: from its process's start to the first frame drawn
"""
import os, re, shlex, statistics, subprocess, sys, tempfile, time

# The game's line, or the bare loop's ("Bare loop: ... first frame after N ms", on its standard output).
LINE = re.compile(r"(?:Startup: |Bare loop: .*)first frame after (\d+) ms")


def once(cmd, data):
    args = shlex.split(cmd) + ["--frames", "5", "--mute"]
    env = None
    if isinstance(data, tuple):  # a first start: the platform's folders, both empty
        env = dict(os.environ, XDG_DATA_HOME=data[0], XDG_CACHE_HOME=data[1])
    else:
        args += ["--data-dir", data]
    t0 = time.monotonic()
    p = subprocess.Popen(args, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, env=env)
    wall = game = None
    for line in p.stdout:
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
    first = alternate = False
    if argv and argv[0] == "--first-start":
        first = True
        argv = argv[1:]
    elif argv and argv[0] == "--alternate":
        alternate = True
        argv = argv[1:]
    if not argv:
        sys.exit(__doc__)
    print(f"| way | wall to first frame, ms (median, min-max of {runs}) | game's own figure, ms |" +
          (" against the last |" if alternate else ""))
    print("| --- | --- | --- |" + (" --- |" if alternate else ""))
    if first:
        got = {spec: [] for spec in argv}
        for _ in range(runs):
            for spec in argv:
                with tempfile.TemporaryDirectory() as d:
                    os.mkdir(os.path.join(d, "data"))
                    os.mkdir(os.path.join(d, "cache"))
                    got[spec].append(timed(spec.partition("=")[2], (os.path.join(d, "data"), os.path.join(d, "cache"))))
        for spec in argv:
            w = [g[0] for g in got[spec]]
            s = [g[1] for g in got[spec]]
            print(f"| {spec.partition('=')[0]} | {statistics.median(w):.0f} ({min(w):.0f}-{max(w):.0f}) | "
                  f"{statistics.median(s):.0f} ({min(s)}-{max(s)}) |", flush=True)
        return
    if alternate:
        alternating(argv, runs)
        return
    for spec in argv:
        name, _, cmd = spec.partition("=")
        with tempfile.TemporaryDirectory() as data:
            timed(cmd, data)  # fills the asset cache
            got = [timed(cmd, data) for _ in range(runs)]
        w = [g[0] for g in got]
        s = [g[1] for g in got]
        print(f"| {name} | {statistics.median(w):.0f} ({min(w):.0f}-{max(w):.0f}) | "
              f"{statistics.median(s):.0f} ({min(s)}-{max(s)}) |", flush=True)


def alternating(specs, runs):
    """Warm starts taking turns; each way's median against the last way's, and the rounds' own ratios."""
    got = {spec: [] for spec in specs}
    with tempfile.TemporaryDirectory() as root:
        dirs = {}
        for i, spec in enumerate(specs):
            dirs[spec] = os.path.join(root, str(i))
            os.mkdir(dirs[spec])
            timed(spec.partition("=")[2], dirs[spec])  # fills the asset cache
        for _ in range(runs):
            for spec in specs:
                got[spec].append(timed(spec.partition("=")[2], dirs[spec]))
    base = specs[-1]
    bw = statistics.median(g[0] for g in got[base])
    bs = statistics.median(g[1] for g in got[base])
    for spec in specs:
        w = [g[0] for g in got[spec]]
        s = [g[1] for g in got[spec]]
        own = [a[1] / b[1] for a, b in zip(got[spec], got[base])]
        print(f"| {spec.partition('=')[0]} | {statistics.median(w):.0f} ({min(w):.0f}-{max(w):.0f}) | "
              f"{statistics.median(s):.0f} ({min(s)}-{max(s)}) | x{statistics.median(w) / bw:.2f} wall, "
              f"x{statistics.median(s) / bs:.2f} own (rounds {min(own):.2f}-{max(own):.2f}) |", flush=True)
    print("game's own figures, run by run: " + "; ".join(
        f"{spec.partition('=')[0]} " + " ".join(str(g[1]) for g in got[spec]) for spec in specs))


if __name__ == "__main__":
    main()

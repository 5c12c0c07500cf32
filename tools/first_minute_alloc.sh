#!/usr/bin/env bash
# A player's first minute of every level, endless and the stress scene: the headless line's
# allocBytesPerFrame (frames 120-3,600, the autopilot flying, runs recorded as in a player's game).
# Usage: tools/first_minute_alloc.sh [--dll PATH] [--jobs N] [--frames N] [--prior-runs] [SCENE...]
#   --prior-runs  start from a data folder that already holds recorded runs of the level
# Prints "name<TAB>scene<TAB>B/frame<TAB>steady frames" per scene and a closing line with the worst.
set -euo pipefail
cd "$(dirname "$0")/.."
dll=src/NovaRaid/bin/Release/net10.0/nova-raid.dll
jobs=4 frames=3600 prior=0
scenes=()
while [ $# -gt 0 ]; do
    case "$1" in
        --dll) dll=$2; shift 2 ;;
        --jobs) jobs=$2; shift 2 ;;
        --frames) frames=$2; shift 2 ;;
        --prior-runs) prior=1; shift ;;
        *) scenes+=("$1"); shift ;;
    esac
done
if [ ${#scenes[@]} -eq 0 ]; then
    for g in 4 15 26 36 48 58; do for l in 0 1 2 3 4 5 6 7 8 9; do scenes+=($((g + l))); done; done
    scenes+=(46 stress)
fi
[ -f "$dll" ] || { echo "no $dll: dotnet build src/NovaRaid -c Release" >&2; exit 2; }
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

run() {
    local s=$1 dir
    dir=$(mktemp -d "$out/data.XXXX")
    local args=(--headless --autoplay --frames "$frames" --data-dir "$dir")
    if [ "$s" = stress ]; then args+=(--stress); else args+=(--scene "$s"); fi
    if [ "$prior" = 1 ]; then
        # Two earlier runs of the same scene, as a player who has flown it before.
        dotnet "$dll" "${args[@]}" >/dev/null 2>&1
        dotnet "$dll" "${args[@]}" >/dev/null 2>&1
    fi
    dotnet "$dll" "${args[@]}" 2>/dev/null | tail -n 1 | python3 -c '
import json, sys
d = json.loads(sys.stdin.read())
print("%s\t%s\t%s\t%s" % (d["sceneName"], sys.argv[1], d["allocBytesPerFrame"], d["steadyFrames"]))
' "$s" > "$out/$s.txt"
    rm -rf "$dir"
}
export -f run
export out dll frames prior
printf '%s\n' "${scenes[@]}" | xargs -P "$jobs" -I{} bash -c 'run {}'
worst=0
for s in "${scenes[@]}"; do
    cat "$out/$s.txt"
    b=$(cut -f3 "$out/$s.txt")
    worst=$(python3 -c "print(max($worst, $b))")
done
echo "worst: $worst B/frame over ${#scenes[@]} scenes"

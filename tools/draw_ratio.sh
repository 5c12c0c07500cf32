#!/usr/bin/env bash
# Drawing overhead: the window host's frame time on a scene against a bare Raylib-cs loop drawing the
# same number of textured quads from one texture, both uncapped under Xvfb at 540x960, run in turns.
#
# usage: tools/draw_ratio.sh [--rounds N] [--frames N] [--sprite-size PX] [--no-build] [-- GAME FLAGS...]
#   GAME FLAGS default to: --scene 4 --autoplay   (e.g. `tools/draw_ratio.sh -- --stress --autoplay`)
# Prints each run, then the medians, the ratio (goal: at most 1.3) and the scene's frames per second.
set -euo pipefail
cd "$(dirname "$0")/.."

rounds=3 frames=600 size=48 build=1
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --sprite-size) size=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --) shift; break ;;
    -h|--help) sed -n '2,7p' "$0"; exit 0 ;;
    *) echo "draw_ratio: unknown option $1" >&2; exit 2 ;;
  esac
done
game_flags=("$@")
[ ${#game_flags[@]} -eq 0 ] && game_flags=(--scene 4 --autoplay)

if [ $build = 1 ]; then
  dotnet build src/NovaRaid/NovaRaid.csproj -c Release -v q -nologo 2>&1 | grep -E " error |rror\(s\)" | grep -v " 0 Error" && exit 1
fi
dll=src/NovaRaid/bin/Release/net10.0/nova-raid.dll
[ -f "$dll" ] || { echo "draw_ratio: $dll not built" >&2; exit 1; }

run() { xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --window 540x960 --uncapped --frames "$frames" "$@" 2>&1; }
# "steady frame 12.34 ms" and "quads 56/frame" from the run's summary line.
field() { sed -n "s/.*$1 \([0-9.]*\).*/\1/p" | tail -1; }
# A run that fails says how it ended (a crash would otherwise end this script silently under set -e).
ended() {
  local what=$1 rc=$2 out=$3
  echo "$out" | tail -20 >&2
  if [ "$rc" -gt 128 ]; then echo "draw_ratio: the $what crashed (status $rc, signal $((rc - 128)))" >&2
  else echo "draw_ratio: the $what ended with status $rc" >&2; fi
  exit 1
}
median() { sort -g | awk '{a[NR]=$1} END {if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }

games=() bares=()
for r in $(seq 1 "$rounds"); do
  data=$(mktemp -d)
  rc=0; out=$(run --mute --data-dir "$data" "${game_flags[@]}") || rc=$?
  rm -rf "$data"
  [ $rc = 0 ] || ended "game run" $rc "$out"
  g=$(echo "$out" | field "steady frame")
  q=$(echo "$out" | sed -n 's/.*quads \([0-9]*\)\/frame.*/\1/p' | tail -1)
  if [ -z "$g" ] || [ -z "$q" ]; then echo "$out" >&2; echo "draw_ratio: the game run printed no frame summary" >&2; exit 1; fi
  rc=0; bout=$(run --bare-loop "$q" --sprite-size "$size") || rc=$?
  [ $rc = 0 ] || ended "bare loop" $rc "$bout"
  b=$(echo "$bout" | field "steady frame")
  [ -n "$b" ] || { echo "draw_ratio: the bare loop printed no frame time" >&2; exit 1; }
  printf 'round %d: game %s ms (%s quads/frame), bare loop %s ms\n' "$r" "$g" "$q" "$b"
  games+=("$g") bares+=("$b")
done
gm=$(printf '%s\n' "${games[@]}" | median)
bm=$(printf '%s\n' "${bares[@]}" | median)
awk -v g="$gm" -v b="$bm" -v flags="${game_flags[*]}" -v q="$q" -v s="$size" 'BEGIN {
  printf "game (%s): median frame %.2f ms = %.0f fps\n", flags, g, 1000 / g
  printf "bare loop (%d sprites of %d px from one texture): median frame %.2f ms = %.0f fps\n", q, s, b, 1000 / b
  printf "drawing overhead ratio: %.2f (goal: at most 1.3)\n", g / b
}'

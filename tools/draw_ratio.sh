#!/usr/bin/env bash
# Drawing overhead: the window host's frame time on a scene against a bare Raylib-cs loop drawing the same work
# (as many textured quads a frame, of the size that covers as many pixels, from one texture, over an opaque backdrop
# drawn unblended when the game's frames have one), both uncapped under Xvfb, run in alternating turns. The game
# steps fixed 1/60 s frames, so every run measures the same stretch of game time (by default from 20 s to 50 s, the
# scene populated); the bare loop leaves out as many warm-up frames.
#
# usage: tools/draw_ratio.sh [--rounds N] [--warmup FRAMES] [--frames FRAMES] [--window WxH] [--sprite-size PX]
#                            [--no-backdrop] [--no-build] [-- GAME FLAGS...]
#   GAME FLAGS default to: --scene 4 --autoplay   (e.g. `tools/draw_ratio.sh -- --stress --autoplay`)
#   NOVA_RAID_DLL=PATH measures another build (e.g. a copy, while this tree is rebuilt).
#   --sprite-size fixes the bare loop's sprite size instead of matching the game's pixel coverage.
#   --no-backdrop leaves the backdrop out of the bare loop's frame (the earlier, lighter yardstick).
# Prints each run, then the medians and the ratios of wall time and of processor time per frame, and the median of
# each round's own ratio (steadier when the machine's load swings between rounds). A run that crashes
# or prints no summary is reported with its exit code and last lines and left out; the tool fails if every round did.
set -uo pipefail
cd "$(dirname "$0")/.."

rounds=3 warmup=1200 frames=1800 size="" build=1 window=540x960 backdrop=1
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --warmup) warmup=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --window) window=$2; shift 2 ;;
    --sprite-size) size=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --no-backdrop) backdrop=0; shift ;;
    --) shift; break ;;
    -h|--help) sed -n '2,16p' "$0"; exit 0 ;;
    *) echo "draw_ratio: unknown option $1" >&2; exit 2 ;;
  esac
done
game_flags=("$@")
[ ${#game_flags[@]} -eq 0 ] && game_flags=(--scene 4 --autoplay)

if [ $build = 1 ]; then
  if ! out=$(dotnet build src/NovaRaid/NovaRaid.csproj -c Release -v q -nologo 2>&1); then
    echo "$out" | grep -E " error " >&2; echo "draw_ratio: build failed" >&2; exit 1
  fi
fi
dll=${NOVA_RAID_DLL:-src/NovaRaid/bin/Release/net10.0/nova-raid.dll}
[ -f "$dll" ] || { echo "draw_ratio: $dll not built" >&2; exit 1; }
total=$((warmup + frames))

run1() { xvfb-run -a -s "-screen 0 2160x2160x24" dotnet "$dll" --window "$window" --uncapped --frames "$total" --warmup-frames "$warmup" "$@" 2>&1; }
# A run that dies before its first frame (exit 139 after "GLFW: Failed to open display", a display number handed
# out twice by concurrent `xvfb-run -a` starts on a busy machine) is said and tried once more after a pause.
run() {
  local out code
  out=$(run1 "$@"); code=$?
  if [ $code -ne 0 ] && ! echo "$out" | grep -q "steady frame"; then
    echo "draw_ratio: a run ended with exit code $code before its first frame ($(echo "$out" | grep -m1 -E "GLFW|rror" | cut -c1-100)); trying it once more" >&2
    sleep 2
    out=$(run1 "$@"); code=$?
  fi
  echo "$out"
  return $code
}
# "steady frame 12.34 ms", "cpu 5.67 ms/frame", "quads 56/frame", "pixels 789/frame" from a run's summary line.
field() { sed -n "s/.*$1 \([0-9.]*\).*/\1/p" | tail -1; }
median() { sort -g | awk '{a[NR]=$1} END {if (NR == 0) print 0; else if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }
# Says what happened to a run that ended badly: its exit code (a signal above 128) and its last lines.
failed() {
  local what=$1 code=$2 out=$3
  local how="exit code $code"
  [ "$code" -gt 128 ] && how="$how (signal $((code - 128)))"
  [ "$code" -eq 0 ] && how="exit code 0 but no frame summary"
  echo "round $r: the $what run failed: $how; its last lines:" >&2
  echo "$out" | tail -5 | sed 's/^/    /' >&2
}

games=() bares=() gcpus=() bcpus=() rws=() rcs=() bad=0
q="" px=""
for r in $(seq 1 "$rounds"); do
  data=$(mktemp -d)
  out=$(run --fixed-step --mute --data-dir "$data" "${game_flags[@]}"); code=$?
  rm -rf "$data"
  g=$(echo "$out" | field "steady frame"); gc=$(echo "$out" | field "cpu")
  q=$(echo "$out" | sed -n 's/.*quads \([0-9]*\)\/frame.*/\1/p' | tail -1)
  px=$(echo "$out" | sed -n 's/.*pixels \([0-9]*\)\/frame.*/\1/p' | tail -1)
  # "backdrop N px/frame": the opaque picture under the sprites, which the bare loop then draws too.
  bd=$(echo "$out" | sed -n 's/.*backdrop \([0-9]*\) px\/frame.*/\1/p' | tail -1)
  bare_extra=()
  [ $backdrop = 1 ] && [ "${bd:-0}" -gt 0 ] && bare_extra=(--bare-backdrop)
  if [ $code -ne 0 ] || [ -z "$g" ] || [ -z "$q" ]; then failed game "$code" "$out"; bad=$((bad + 1)); continue; fi
  s=$size
  if [ -z "$s" ]; then
    s=$(awk -v p="${px:-0}" -v q="$q" 'BEGIN { s = q > 0 ? int(sqrt(p / q) + 0.5) : 48; print (s < 1 ? 1 : s) }')
  fi
  bout=$(run --bare-loop "$q" --sprite-size "$s" "${bare_extra[@]}"); code=$?
  b=$(echo "$bout" | field "steady frame"); bc=$(echo "$bout" | field "cpu")
  if [ $code -ne 0 ] || [ -z "$b" ]; then failed "bare loop" "$code" "$bout"; bad=$((bad + 1)); continue; fi
  printf 'round %d: game %s ms, cpu %s ms (%s quads/frame covering %s px, backdrop %s px); bare loop %s ms, cpu %s ms (%s sprites of %s px%s)\n' \
    "$r" "$g" "$gc" "$q" "$px" "${bd:-0}" "$b" "$bc" "$q" "$s" "${bare_extra[*]:+ over a backdrop}"
  games+=("$g") bares+=("$b") gcpus+=("$gc") bcpus+=("$bc")
  # Each round's own ratio: its two runs follow each other, so they see about the same load.
  rws+=("$(awk -v g="$g" -v b="$b" 'BEGIN { print (b > 0 ? g / b : 0) }')")
  rcs+=("$(awk -v g="$gc" -v b="$bc" 'BEGIN { print (b > 0 ? g / b : 0) }')")
done
[ ${#games[@]} -gt 0 ] || { echo "draw_ratio: no round completed ($bad failed runs)" >&2; exit 1; }
gm=$(printf '%s\n' "${games[@]}" | median); bm=$(printf '%s\n' "${bares[@]}" | median)
gcm=$(printf '%s\n' "${gcpus[@]}" | median); bcm=$(printf '%s\n' "${bcpus[@]}" | median)
rwm=$(printf '%s\n' "${rws[@]}" | median); rcm=$(printf '%s\n' "${rcs[@]}" | median)
awk -v g="$gm" -v b="$bm" -v gc="$gcm" -v bc="$bcm" -v rw="$rwm" -v rc="$rcm" -v flags="${game_flags[*]}" -v w="$window" -v from="$warmup" -v n="$frames" \
    -v done="${#games[@]}" -v bad="$bad" -v load="$(cut -d' ' -f1-3 /proc/loadavg)" 'BEGIN {
  printf "window %s, frames %d to %d (game time %.0f s to %.0f s), %d rounds completed, %d failed runs, load %s\n", w, from, from + n, from / 60, (from + n) / 60, done, bad, load
  printf "game (%s): median frame %.2f ms = %.0f fps, cpu %.2f ms/frame\n", flags, g, 1000 / g, gc
  printf "bare loop: median frame %.2f ms = %.0f fps, cpu %.2f ms/frame\n", b, 1000 / b, bc
  printf "drawing overhead ratio: %.2f wall, %.2f processor time (goal: at most 1.15)\n", g / b, (bc > 0 ? gc / bc : 0)
  printf "median of the per-round ratios: %.2f wall, %.2f processor time\n", rw, rc
}'
[ $bad -eq 0 ]

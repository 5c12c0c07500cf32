#!/usr/bin/env bash
# Start-up under load: starts the window game many times on one shared Xvfb server, several at once, with
# CPU burners beside them, and counts how each run ended. A crash (killed by a signal, e.g. 139 for SIGSEGV)
# fails the script; a clean refusal (status 1 with a message) is counted apart.
#
# usage: tools/window_starts.sh [--runs N] [--jobs J] [--load K] [--frames F] [--no-build]
#   defaults: 100 runs, 8 at once, 8 CPU burners (each stops by itself after 10 minutes at most), 5 frames a run
set -uo pipefail
cd "$(dirname "$0")/.."

runs=100 jobs=8 load=8 frames=5 build=1
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --jobs) jobs=$2; shift 2 ;;
    --load) load=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    -h|--help) sed -n '2,8p' "$0"; exit 0 ;;
    *) echo "window_starts: unknown option $1" >&2; exit 2 ;;
  esac
done
command -v Xvfb >/dev/null || { echo "window_starts: Xvfb is not installed" >&2; exit 2; }
if [ $build = 1 ]; then
  dotnet build src/NovaRaid/NovaRaid.csproj -c Release -v q -nologo 2>&1 | grep -E " error |rror\(s\)" | grep -v " 0 Error" && exit 1
fi
dll=src/NovaRaid/bin/Release/net10.0/nova-raid.dll
[ -f "$dll" ] || { echo "window_starts: $dll not built" >&2; exit 1; }

work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  rm -rf "$work"
}
trap cleanup EXIT

# A free display number.
n=90
while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
[ -e "/tmp/.X11-unix/X$n" ] || { echo "window_starts: Xvfb did not start" >&2; cat "$work/xvfb.log" >&2; exit 1; }

for _ in $(seq 1 "$load"); do
  timeout 600 sh -c 'while :; do :; done' &
  pids+=($!)
done

one() {
  local i=$1 data="$work/data$1"
  mkdir -p "$data"
  DISPLAY=":$n" timeout 120 dotnet "$dll" --mute --frames "$frames" --data-dir "$data" >"$work/out$i" 2>&1
  echo $? >"$work/rc$i"
}
for i in $(seq 1 "$runs"); do
  one "$i" &
  while [ "$(jobs -rp | wc -l)" -ge $((jobs + load + 1)) ]; do sleep 0.05; done
done
wait $(jobs -rp | grep -v -F -x -f <(printf '%s\n' "${pids[@]}")) 2>/dev/null

ok=0 refused=0 crashed=0 other=0
for i in $(seq 1 "$runs"); do
  rc=$(cat "$work/rc$i" 2>/dev/null || echo missing)
  case "$rc" in
    0) ok=$((ok + 1)) ;;
    1) refused=$((refused + 1)); echo "run $i: status 1: $(grep -m1 'nova-raid:' "$work/out$i")" ;;
    124) other=$((other + 1)); echo "run $i: timed out" ;;
    *) if [ "$rc" != missing ] && [ "$rc" -gt 128 ]; then crashed=$((crashed + 1)); echo "run $i: CRASHED with status $rc (signal $((rc - 128)))"; tail -3 "$work/out$i"
       else other=$((other + 1)); echo "run $i: status $rc"; fi ;;
  esac
done
echo "window starts: $runs ($jobs at once, $load CPU burners): $ok ran, $refused refused with a message, $crashed crashed, $other other"
[ $crashed -eq 0 ] && [ $other -eq 0 ]

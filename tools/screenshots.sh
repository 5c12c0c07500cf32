#!/usr/bin/env bash
# Screenshots of every screen of the game, taken by the window host under Xvfb with fixed 1/60 s frames.
#
# usage: tools/screenshots.sh [--window WxH] [--out DIR] [--no-build] [--only NAME ...]
#   default: 540x960 into docs/screenshots/ (committed). For the large mode use
#   `tools/screenshots.sh --window 1080x1920 --out /tmp/screenshots-1080` (not committed).
# Each shot is one run: --scene N --frames K --screenshot OUT/NAME.png, with --autoplay, --untouchable or a
# --script of clicks and keys where the screen needs them. Prints one line per shot; a failed run is reported
# and the others go on (exit code 1 at the end).
set -uo pipefail
cd "$(dirname "$0")/.."

window=540x960 out=docs/screenshots build=1 only=()
while [ $# -gt 0 ]; do
  case "$1" in
    --window) window=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --only) shift; while [ $# -gt 0 ] && [ "${1#--}" = "$1" ]; do only+=("$1"); shift; done ;;
    -h|--help) sed -n '2,9p' "$0"; exit 0 ;;
    *) echo "screenshots: unknown option $1" >&2; exit 2 ;;
  esac
done

command -v xvfb-run >/dev/null || { echo "screenshots: xvfb-run is needed (apt-get install xvfb)" >&2; exit 1; }
if [ $build = 1 ]; then
  dotnet build src/NovaRaid/NovaRaid.csproj -c Release -v q -nologo 2>&1 | grep -E " error " && exit 1
fi
bin=src/NovaRaid/bin/Release/net10.0
[ -f "$bin/nova-raid.dll" ] || { echo "screenshots: $bin/nova-raid.dll not built" >&2; exit 1; }

# A private copy, so a rebuild during the run cannot change the game under it.
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r "$bin" "$work/bin"
mkdir -p "$out" "$work/data"

w=${window%x*} h=${window#*x}
screen="$((w + 64))x$((h + 64))x24"
failed=0

wanted() {
  [ ${#only[@]} -eq 0 ] && return 0
  for n in "${only[@]}"; do [ "$n" = "$1" ] && return 0; done
  return 1
}

# A player some way into the game: terms accepted, coins, diamonds, boosts, a few levels and a second ship.
seed_profile() {
  if [ ! -d "$work/profile" ]; then
    mkdir -p "$work/profile"
    local kv
    for kv in GameSettingAcceptTerms=1 CoinsAmount=24850 DiamondAmount=135 PantheonADsPoints=6 \
              levelReached=7 levelReached2=3 levelReached3=1 Bustx1=3 Bustx2=2 Bustx3=1 Ship2Purchased=1 \
              PlayerScoreX=18640 KilledEnemyAmount=412; do
      dotnet "$work/bin/nova-raid.dll" prefs set "${kv%=*}" int "${kv#*=}" --data-dir "$work/profile" >/dev/null || return 1
    done
  fi
  rm -rf "$1"
  cp -r "$work/profile" "$1"
}

# shot NAME SCENE FRAMES [SCRIPT-TEXT] -- [GAME FLAGS...]
shot() {
  local name=$1 scene=$2 frames=$3 script=$4; shift 4
  [ "${1:-}" = "--" ] && shift
  wanted "$name" || return 0
  local args=(--scene "$scene" --frames "$frames" --fixed-step --uncapped --mute --seed "${SEED:-7}" --window "$window"
              --data-dir "$work/data/$name" --screenshot "$out/$name.png")
  if [ -n "$script" ]; then
    printf '%b\n' "$script" > "$work/$name.script"
    args+=(--script "$work/$name.script")
  fi
  rm -f "$out/$name.png"
  # NOPROFILE=1: a new player (the boss frames below were found that way)
  if [ -n "${NOPROFILE:-}" ]; then rm -rf "$work/data/$name"; mkdir -p "$work/data/$name"; else seed_profile "$work/data/$name"; fi
  # A shot that needs a game state (won, lost) checks it first in a headless run of the same frames.
  if [ -n "${EXPECT:-}" ]; then
    if [ -n "${NOPROFILE:-}" ]; then rm -rf "$work/data/$name.check"; mkdir -p "$work/data/$name.check"; else seed_profile "$work/data/$name.check"; fi
    local fig
    fig=$(dotnet "$work/bin/nova-raid.dll" --headless "${args[@]:0:9}" --data-dir "$work/data/$name.check" \
          ${script:+--script "$work/$name.script"} "$@" 2>/dev/null | tail -1)
    case "$fig" in *"$EXPECT"*) ;; *) echo "warn  $name: the run does not reach $EXPECT in $frames frames; change its frames or SEED" ;; esac
  fi
  if xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 $screen" dotnet "$work/bin/nova-raid.dll" "${args[@]}" "$@" \
       >"$work/$name.log" 2>&1 && [ -s "$out/$name.png" ]; then
    echo "ok    $name  (scene $scene, $frames frames${*:+, $*})"
  else
    echo "FAIL  $name  (scene $scene): $(grep -E 'error|Error|nova-raid:' "$work/$name.log" | head -3)"
    failed=1
  fi
}

# level scenes that exist in this build (data file or code builder)
has_level() { [ -f "src/Game/content/scenes/$1.json" ] || grep -rqs "SceneBuilder($1)" src/Game --include=*.cs; }

# hub screens
shot main_menu      0  90 ""
# The map screens show the boost stock the game held when they opened, so each is reached from the screen
# before it, as a player does (opened straight from the command line they would show no boosts).
shot map1           0 150 "20 click Play\n30 click Map1"
shot map2           1 150 "30 click NextMapButton"
shot map3          25 150 "30 click NextMapButton"
NOPROFILE=1 shot terms 0 90 ""
shot map_picker     0 100 "30 click Play"
shot settings       0 100 "30 click SettingsButton"
shot about          0 100 "30 click AboutButton"
# The keyboard's focus on the menu: Tab shows it, Down moves it.
shot keyboard_focus 0 100 "40 key Tab\n50 key Down"
shot shop           2  90 ""
shot ship_store     3  90 ""
# a ship not owned yet: its price, buy and preview buttons
shot ship_store_buy 3 100 "30 click Thumb5"
shot wheel         14  90 ""
# the free-spin ad button opens the advertisement overlay
shot ad_overlay    14 100 "30 click FreeSpinAd"

# a level of each map in battle
for s in 4 26 48; do
  if has_level $s; then shot "battle_scene$s" $s 900 "" -- --autoplay --untouchable
  else echo "skip  battle scene $s (no such level yet)"; fi
done
# the bosses: the boss level of each group, at the first frame (on a grid of BOSS_STEP frames) at which its boss
# is alive and well inside the view under the autopilot. The frame is found afresh on every run by headless runs
# of the same seed (the "enemiesLeft" figure names the boss and where it is), so a change of the levels cannot
# leave a shot without its boss.
BOSS_STEP=${BOSS_STEP:-300}
warm_cache() {
  [ -d "$work/warm/cache" ] && return 0
  mkdir -p "$work/warm"
  dotnet "$work/bin/nova-raid.dll" --headless --frames 1 --mute --data-dir "$work/warm" >/dev/null 2>&1
}
boss_in_view() { grep -oE 'Boss[^@ "]*@-?[0-9.]+,-?[0-9.]+' "$1" 2>/dev/null | awk -F'[@,]' '$3 < 4.3 && $3 > -4 { found = 1 } END { exit !found }'; }
boss_frame() {
  local scene=$1 start=1200 last=15000 f d
  warm_cache
  while [ $start -le $last ]; do
    local batch=()
    for i in 0 1 2 3 4 5; do f=$((start + i * BOSS_STEP)); [ $f -le $last ] && batch+=("$f"); done
    for f in "${batch[@]}"; do
      d="$work/scan/$scene-$f"
      ( rm -rf "$d"; mkdir -p "$d"; cp -r "$work/warm/cache" "$d/" 2>/dev/null
        dotnet "$work/bin/nova-raid.dll" --headless --scene "$scene" --frames "$f" --autoplay --untouchable --mute \
          --seed "${SEED:-7}" --data-dir "$d" 2>/dev/null | tail -1 > "$d.json" ) &
    done
    wait
    for f in "${batch[@]}"; do boss_in_view "$work/scan/$scene-$f.json" && { echo "$f"; return 0; }; done
    start=$((start + 6 * BOSS_STEP))
  done
  return 1
}
for s in 13 24 35 45 57 67; do
  wanted "boss_scene$s" || continue
  if ! has_level $s; then echo "skip  boss scene $s (no such level yet)"; continue; fi
  if f=$(boss_frame $s); then NOPROFILE=1 shot "boss_scene$s" $s "$f" "" -- --autoplay --untouchable
  else echo "FAIL  boss_scene$s: no frame up to 15000 shows its boss in view"; failed=1; fi
done

# the game answering: a new player's steering hint, a dimmed price pressed, a hit on the ship
NOPROFILE=1 shot hint 4 90 ""
# 135 diamonds: the 250-diamond exchange is dimmed and, pressed, says why
shot price_dimmed   2  60 "40 click Exchange6Buy"
# the first frame the ship has lost a life (found by halving headless runs), and a few frames of its flash after
lives_at() {
  local d="$work/scan/lives-$1"
  mkdir -p "$work/scan"
  rm -rf "$d"; seed_profile "$d"
  dotnet "$work/bin/nova-raid.dll" --headless --scene 13 --frames "$1" --mute --seed 3 --data-dir "$d" 2>/dev/null | tail -1 |
    grep -oE '"lives":[0-9]+' | cut -d: -f2
}
if wanted hit_flash; then
  lo=60 hi=4500
  if [ "$(lives_at $hi)" -lt 3 ] 2>/dev/null; then
    while [ $((hi - lo)) -gt 1 ]; do m=$(((lo + hi) / 2)); if [ "$(lives_at $m)" = 3 ]; then lo=$m; else hi=$m; fi; done
    SEED=3 shot hit_flash 13 $((hi + 6)) ""
  else echo "FAIL  hit_flash: the ship is never hit in 4500 frames"; failed=1; fi
fi
# enemy fire over every backdrop (frames where tools/bullet_contrast.py found the most bullets with seed 7)
NOPROFILE=1 EXPECT='"enemyFire":"' shot fire_map1    24 5400 "" -- --autoplay --untouchable
NOPROFILE=1 EXPECT='"enemyFire":"' shot fire_map2    35 3120 "" -- --autoplay --untouchable
NOPROFILE=1 EXPECT='"enemyFire":"' shot fire_map3    57 1440 "" -- --autoplay --untouchable
NOPROFILE=1 EXPECT='"enemyFire":"' shot fire_endless 46 7320 "" -- --autoplay --untouchable

# panels
shot pause         46 240 "180 click PauseButton" -- --autoplay --untouchable
# a new player's first win, so the panel shows the first-win reward
NOPROFILE=1 EXPECT='"won":true' shot won 4 5400 "" -- --autoplay --untouchable
# the ship flies nothing and stays put until its lives are gone
EXPECT='"gameOver":true' SEED=3 shot game_over 13 4500 ""

# replays, practice and records: the profile with a few runs recorded headless (replays and records are kept
# by every run), then the three screens and a replay at 4x (the key 4 pressed on frame 20)
replay_profile() {
  [ -d "$work/replays" ] && return 0
  seed_profile "$work/replays" || return 1
  local run
  # level 1 last: the Records screen opens on the level played last
  for run in "13 12345 6000 --untouchable" "46 3 2400" "5 12345 6000 --untouchable" \
             "4 12345 6000 --untouchable" "4 7 1500" "4 9 6000 --untouchable" "4 11 700" "4 13 6000"; do
    set -- $run
    dotnet "$work/bin/nova-raid.dll" --headless --scene "$1" --seed "$2" --frames "$3" ${4:-} --autoplay --mute \
      --data-dir "$work/replays" >/dev/null 2>&1
  done
}
rshot() {
  local name=$1; shift
  wanted "$name" || return 0
  replay_profile || { echo "FAIL  $name: no profile"; failed=1; return; }
  rm -rf "$work/data/$name" "$out/$name.png"; cp -r "$work/replays" "$work/data/$name"
  if xvfb-run -a -s "-screen 0 $screen" dotnet "$work/bin/nova-raid.dll" --fixed-step --uncapped --mute --window "$window" \
       --data-dir "$work/data/$name" --screenshot "$out/$name.png" "$@" >"$work/$name.log" 2>&1 && [ -s "$out/$name.png" ]; then
    echo "ok    $name  ($*)"
  else
    echo "FAIL  $name: $(grep -E 'error|Error|nova-raid:' "$work/$name.log" | head -3)"; failed=1
  fi
}
rshot replays --scene 69 --frames 30
rshot practice_setup --scene 70 --frames 30
# the export and import panels (the import one finds a replay in a Downloads folder), endless practice at wave 2
printf '10 click Export\n' > "$work/export.script"
printf '10 click Import\n' > "$work/import.script"
printf '10 click LevelNext\n14 click WaveNext\n' > "$work/endless.script"
rshot replays_export --scene 69 --frames 30 --script "$work/export.script"
if wanted replays_import && replay_profile; then
  mkdir -p "$work/downloads" && cp "$(ls "$work/replays/replays/"*level10.nrr | head -1)" "$work/downloads/level10-from-a-friend.nrr"
fi
XDG_DOWNLOAD_DIR="$work/downloads" rshot replays_import --scene 69 --frames 30 --script "$work/import.script"
rshot practice_endless --scene 70 --frames 30 --script "$work/endless.script"
rshot records --scene 71 --frames 30
if wanted replay_playback_4x; then
  replay_profile
  printf '20 key 4\n' > "$work/4x.script"
  rshot replay_playback_4x --replay "$(ls "$work/replays/replays/"*level10.nrr | head -1)" --frames 760 --script "$work/4x.script"
fi

exit $failed

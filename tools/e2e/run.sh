#!/usr/bin/env bash
# End-to-end flows of a new player, played by the real program (headless, fixed 1/60 s frames) with the scripts
# beside this file, all on one fresh data folder, so every run is also a restart of the game on what the
# earlier runs saved. After each run the run's JSON line and the preferences store are checked.
#
# usage: [NOVA_RAID_EXE=PROGRAM] tools/e2e/run.sh [--no-build] [--keep DIR]
#   --keep DIR  keep the data folder, JSON lines and logs in DIR (default: a temporary folder, removed)
# Exit status 0 when every check passed, 1 otherwise (each failed check is printed with FAIL).
set -uo pipefail
cd "$(dirname "$0")/../.."
here=tools/e2e

build=1 keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --no-build) build=0; shift ;;
    --keep) keep=$2; shift 2 ;;
    -h|--help) sed -n '2,8p' "$0"; exit 0 ;;
    *) echo "e2e: unknown option $1" >&2; exit 2 ;;
  esac
done

if [ $build = 1 ]; then
  dotnet build src/NovaRaid/NovaRaid.csproj -c Release -v q -nologo 2>&1 | grep -E " error " && exit 1
fi
bin=src/NovaRaid/bin/Release/net10.0
[ -f "$bin/nova-raid.dll" ] || { echo "e2e: $bin/nova-raid.dll not built" >&2; exit 1; }

if [ -n "$keep" ]; then work=$keep; rm -rf "$work"; mkdir -p "$work"
else work=$(mktemp -d); trap 'rm -rf "$work"' EXIT; fi
# A private copy, so a rebuild during the run cannot change the game under it.
cp -r "$bin" "$work/bin"
data=$work/data
mkdir -p "$data"
# NOVA_RAID_EXE=PROGRAM plays the flows with that program instead (CI: the published release program).
if [ -n "${NOVA_RAID_EXE:-}" ]; then game() { "$NOVA_RAID_EXE" "$@"; }
else game() { dotnet "$work/bin/nova-raid.dll" "$@"; }; fi

failed=0
fail() { echo "  FAIL $*"; failed=$((failed + 1)); }

# run NAME FRAMES [flags...]: plays $here/NAME.script; a non-zero exit or a caught exception fails the flow.
run() {
  local name=$1 frames=$2; shift 2
  echo "== $name"
  game --headless --script "$here/$name.script" --frames "$frames" --data-dir "$data" "$@" \
    > "$work/$name.out" 2> "$work/$name.log"
  local rc=$?
  tail -n 1 "$work/$name.out" > "$work/$name.json"
  game prefs list --data-dir "$data" > "$work/$name.prefs"
  rm -f "$work/$name.failed"
  if [ $rc != 0 ]; then
    fail "$name: exit status $rc: $(grep -E 'nova-raid:|error' "$work/$name.log" | tail -n 2)"
    touch "$work/$name.failed"
    return
  fi
  check "$name" "no exceptions" "j['exceptions'] == 0"
}

# check FLOW TEXT EXPR: EXPR in Python over j (that flow's JSON line), p (the store after it: key -> value),
# log (that run's log text) and J(name) (an earlier flow's JSON line). Skipped when the flow's run failed.
check() {
  local flow=$1 text=$2 expr=$3
  if [ -e "$work/$flow.failed" ]; then echo "  skip $text"; return; fi
  if python3 - "$work" "$flow" "$expr" <<'EOF'
import json, sys
work, flow, expr = sys.argv[1:4]
def J(name):
    return json.loads(open(f"{work}/{name}.json").read())
def P(name):
    out = {}
    for line in open(f"{work}/{name}.prefs"):
        parts = line.rstrip("\n").split(" ", 2)
        if len(parts) < 3: continue
        k, t, v = parts
        out[k] = int(v) if t == "int" else float(v) if t == "float" else v
    return out
try:
    j, p = J(flow), P(flow)
    log = open(f"{work}/{flow}.log").read()
    ok = eval(expr)
except Exception as e:
    print(f"    ({type(e).__name__}: {e})")
    ok = False
sys.exit(0 if ok else 1)
EOF
  then echo "  ok   $text"
  else fail "$flow: $text  [$expr]"; fi
}

prefset() { game prefs set "$1" "$2" "$3" --data-dir "$data" > /dev/null || fail "prefs set $1"; }

# 1. Terms gate, Play, map 1, level 1 won by the autopilot, continue to the map (the hub saves), menu.
run 01_new_player_level1 6100 --autoplay --untouchable
check 01_new_player_level1 "terms accepted and kept" "p['GameSettingAcceptTerms'] == 1"
check 01_new_player_level1 "level 1 won" "j['won'] is True"
check 01_new_player_level1 "back in the menu" "j['scene'] == 0"
check 01_new_player_level1 "level 2 unlocked on map 1" "p['levelReached'] == 2"
check 01_new_player_level1 "the level's coins in the balance" "p['CoinsAmount'] > 0 and p['CoinsAmount'] == j['storedCoins']"
check 01_new_player_level1 "kills and score saved" "p['KilledEnemyAmount'] > 0 and p['PlayerScoreX'] > 0"

# 2. Shop: buy ten x4 boosts (20 diamonds), map 1, choose x4, level 2 flies at weapon level 4.
prefset DiamondAmount int 101
run 02_boost_level2 400
check 02_boost_level2 "level 2 started" "j['scene'] == 5"
check 02_boost_level2 "weapon level 4 from the boost" "j['weaponLevel'] == 4"
check 02_boost_level2 "pack paid, one boost taken" "p['DiamondAmount'] == 81 and p['Bustx1'] == 9"

# 3. Ship store: buy ship 2 (50000 coins), raise it one step, fly it, back to the menu, level 1 with ship 2.
prefset CoinsAmount int 56000
run 03_store_ship2 400
check 03_store_ship2 "level 1 flown with ship 2" "j['scene'] == 4 and j['selectedShip'] == 2"
check 03_store_ship2 "ship 2 owned and raised" "p['Ship2Purchased'] == 1 and p['LevelUpgrade2'] == 1 and p['SelectedAvatar'] == 2"
check 03_store_ship2 "ship and step paid" "p['CoinsAmount'] == 56000 - 50000 - 5100"

# 4. Restart: everything above kept; quit from the menu.
run 04_restart_quit 300
check 04_restart_quit "quit from the menu" "j['frames'] < 300"
check 04_restart_quit "ships, step, flown ship kept" "j['shipsOwned'] == '1,2' and j['upgrades'].startswith('0,1,0') and j['selectedShip'] == 2"
check 04_restart_quit "boosts, map progress, balances kept" "j['boosts'] == '9,0,0' and j['levelReached'] == 2 and j['storedCoins'] == 900 and p['DiamondAmount'] == 81"

# 5. Wheel: a free turn, a paid turn (10 diamonds), the free-turn ad watched to the end, back through the hub.
prefset Bonus int 1
run 05_wheel 1200
check 05_wheel "back in the menu" "j['scene'] == 0"
check 05_wheel "free turn spent, one earned by the ad" "p['Bonus'] == 1"
check 05_wheel "ad countdown started" "int(p['LastChestOpen']) > 0"
check 05_wheel "prizes kept (coins, diamonds, boosts or ships changed)" \
  "(j['storedCoins'], j['diamonds'], j['boosts'], j['shipsOwned']) != (900, 71, '9,0,0', '1,2')"
check 05_wheel "10 diamonds paid for the turn" "p['DiamondAmount'] in (71, 71 + 8, 71 + 20)"

# 6. Pause with Esc in the endless mode, retry, pause again, menu; then the same in level 1.
run 06_pause_retry 700
check 06_pause_retry "endless retried, then back in the menu" "log.count('Scene 46 first frame') == 2 and j['scene'] == 0"
run 06b_pause_level1 500
check 06b_pause_level1 "level 1 retried from the pause panel" "log.count('Scene 4 first frame') == 2"

# 7. Settings: music to full, effects muted, close; the volume is kept after a restart.
run 07_settings 160
check 07_settings "music volume saved" "p['BackgroundPref'] == 1.0"
run 04_restart_quit 300
check 04_restart_quit "music volume kept after a restart" "p['BackgroundPref'] == 1.0 and p['SoundEffectPref'] == 0.25"

# 8. Map 2 with four levels open: the rating prompt shows; rate now, close the banner, then the two web links
# in the main menu's about panel.
prefset levelReached2 int 4
prefset RateGameint int 0
run 08_rating_links 240 --scene 25
check 08_rating_links "rating answered and saved" "p['RateGameint'] == 2"
check 08_rating_links "store, social and privacy addresses opened" "log.count('Headless: not opening https://') == 3"
check 08_rating_links "back in the menu" "j['scene'] == 0"

# 9. Level 11 (first level of group 2) won; the won panel's coin offer: the ad watched to the end, continue.
prefset levelReached int 11
run 09_level11_coins_x3 6600 --autoplay --untouchable
check 09_level11_coins_x3 "level 11 won, level 12 open, back on map 1" "j['won'] and p['levelReached'] == 12 and j['scene'] == 1"
check 09_level11_coins_x3 "the ad's reward paid" "log.count('You Get Reward') == 1"
check 09_level11_coins_x3 "the coins saved with the reward" \
  "p['CoinsAmount'] == j['storedCoins'] and p['CoinsAmount'] > J('08_rating_links')['storedCoins']"

echo
if [ $failed = 0 ]; then echo "e2e: all checks passed"; exit 0; fi
echo "e2e: $failed check(s) FAILED (logs: ${keep:-rerun with --keep DIR})"
exit 1

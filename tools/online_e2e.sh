#!/usr/bin/env bash
# End to end, online: a services server on loopback, a game under Xvfb that plays part of level 1 and is closed
# (the run waits in its outbox), then a second start that signs in, opens the leaderboard and sees the run
# verified by the server. Screenshots and the server's answers go to OUT (default /tmp/online-e2e).
#   tools/online_e2e.sh [OUT]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-/tmp/online-e2e}
rm -rf "$out"; mkdir -p "$out/data"
dotnet build src/NovaRaid -c Release -v q -nologo >/dev/null
dotnet build src/NovaRaid.Server -c Release -v q -nologo >/dev/null
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
url=http://127.0.0.1:$port
dotnet src/NovaRaid.Server/bin/Release/net10.0/NovaRaid.Server.dll --urls=$url --Server:SqlitePath="$out/server.db" \
    --Server:PlainLogs=true >"$out/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
for _ in $(seq 100); do curl -sf $url/ready >/dev/null && break; sleep 0.2; done

# Other Xvfb users on the machine can take a display number between xvfb-run's look and its start: try again.
game() {
    local try
    for try in 1 2 3 4; do
        if timeout 120 xvfb-run -n $((600 + RANDOM % 300)) -s "-screen 0 1280x1024x24" dotnet src/NovaRaid/bin/Release/net10.0/nova-raid.dll \
            --data-dir "$out/data" --services-server $url --mute "$@"; then return 0; fi
        sleep 1
    done
    return 1
}

# 1: terms, Play, map 1, level 1 with the hands off (the ship fires by itself), then the window is closed.
cat >"$out/play.script" <<'S'
10 click TickNo
20 click Confirm
40 click Play
60 click Map1
100 click Level1
1300 screenshot OUT/1_level.png
S
sed -i "s|OUT|$out|" "$out/play.script"
game --script "$out/play.script" --frames 1320 >"$out/game1.log" 2>&1
echo "queued runs after the first game: $(python3 -c "import sqlite3,sys; print(sqlite3.connect(sys.argv[1]).execute('select count(*) from runs').fetchone()[0])" "$out/data/online.db")"

# 2: the menu's sign-in, then the leaderboard: the queued run is sent, verified and shown.
cat >"$out/board.script" <<'S'
30 click SignIn
60 click Leaderboards
90 screenshot OUT/2_board_first_frames.png
S
sed -i "s|OUT|$out|" "$out/board.script"
game --script "$out/board.script" --frames 900 --screenshot "$out/3_board_online.png" >"$out/game2.log" 2>&1
curl -s "$url/v1/boards/total/all" | tee "$out/board.json"; echo

# 3: the achievements, from the verified kills.
printf '30 click SignIn\n60 click Achievements\n' >"$out/ach.script"
game --script "$out/ach.script" --frames 600 --screenshot "$out/4_achievements_online.png" >"$out/game3.log" 2>&1
python3 - "$out/data/online.db" <<'P'
import sqlite3, sys
rows = sqlite3.connect(sys.argv[1]).execute("select state, reason, score from runs").fetchall()
print("runs on the device:", rows)
sys.exit(0 if rows and all(r[0] == "verified" for r in rows) else 1)
P

#!/usr/bin/env bash
# Loopback load figures for docs/server.md, on SQLite and on PostgreSQL (a throw-away cluster), bounded in time.
#   tools/server_load.sh [OUT]     (OUT default /tmp/server-load; needs root for the PostgreSQL cluster)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-/tmp/server-load}
rm -rf "$out"; mkdir -p "$out"
workers=${WORKERS:-4} clients=${CLIENTS:-20} runs=${RUNS:-3} rows=${ROWS:-1000000}
dotnet build bench/ServerLoad -c Release -v q -nologo >/dev/null
dotnet build src/NovaRaid.Server -c Release -v q -nologo >/dev/null
load="dotnet bench/ServerLoad/bin/Release/net10.0/server-load.dll"
$load replays "$out/replays" $((clients * runs))
pg_dir=$(mktemp -d /tmp/load-pg.XXXXXX)
server=""
cleanup() { [ -n "$server" ] && kill "$server" 2>/dev/null || true; tools/pg_test_cluster.sh stop "$pg_dir" >/dev/null 2>&1 || true; }
trap cleanup EXIT
pg=$(tools/pg_test_cluster.sh start "$pg_dir" 55441 2>/dev/null)
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

for kind in sqlite pg; do
    if [ $kind = sqlite ]; then where="$out/server.db"; db="--Server:SqlitePath=$where"; else where="$pg"; db="--Server:Postgres=$pg"; fi
    port=$(free_port); url=http://127.0.0.1:$port
    echo "== $kind: $clients clients x $runs real replays, $workers verification workers"
    dotnet src/NovaRaid.Server/bin/Release/net10.0/NovaRaid.Server.dll --urls=$url "$db" --Server:VerifyWorkers=$workers \
        --Server:RatePerAddressPerMinute=1000000 --Server:RatePerAccountPerMinute=1000000 --Server:AccountsPerAddressPerHour=1000000 \
        --Logging:LogLevel:Default=Warning >"$out/server-$kind.log" 2>&1 &
    server=$!
    for _ in $(seq 100); do curl -sf $url/ready >/dev/null && break; sleep 0.2; done
    timeout 280 $load load $url "$out/replays" $clients $runs 240
    echo "== $kind: $rows ranked rows"
    timeout 280 $load seed $kind "$where" $rows
    timeout 120 $load explain $kind "$where"
    timeout 120 $load reads $url $clients 10
    timeout 120 $load reads $url $clients 10 top
    kill $server; wait $server 2>/dev/null || true; server=""
done

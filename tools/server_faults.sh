#!/usr/bin/env bash
# The database stopped and started under a running server (PostgreSQL, a throw-away cluster): answers per second
# while a client keeps submitting, then a check that no acknowledged submission is missing. Bounded: SECONDS total.
#   tools/server_faults.sh [SECONDS]   (default 40: the database is down from t=10 s to t=22 s)
set -euo pipefail
cd "$(dirname "$0")/.."
total=${1:-40}
dotnet build bench/ServerLoad -c Release -v q -nologo >/dev/null
dotnet build src/NovaRaid.Server -c Release -v q -nologo >/dev/null
pg_dir=$(mktemp -d /tmp/fault-pg.XXXXXX)
server=""
cleanup() { [ -n "$server" ] && kill "$server" 2>/dev/null || true; tools/pg_test_cluster.sh stop "$pg_dir" >/dev/null 2>&1 || true; }
trap cleanup EXIT
pg=$(tools/pg_test_cluster.sh start "$pg_dir" 55442 2>/dev/null)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
url=http://127.0.0.1:$port
dotnet src/NovaRaid.Server/bin/Release/net10.0/NovaRaid.Server.dll --urls=$url --Server:Postgres="$pg" --Server:RetryAfterSeconds=3 \
    --Server:RatePerAccountPerMinute=1000000 --Server:RatePerAddressPerMinute=1000000 --Logging:LogLevel:Default=Warning >/tmp/fault-server.log 2>&1 &
server=$!
for _ in $(seq 100); do curl -sf $url/ready >/dev/null && break; sleep 0.2; done
dotnet bench/ServerLoad/bin/Release/net10.0/server-load.dll outage $url "$total" &
client=$!
sleep 10; echo "-- database stopped"; tools/pg_test_cluster.sh pause "$pg_dir" >/dev/null 2>&1
echo "-- /ready: $(curl -s -o /dev/null -w '%{http_code} Retry-After %header{retry-after}' $url/ready)"
sleep 12; echo "-- database started"; tools/pg_test_cluster.sh resume "$pg_dir" >/dev/null 2>&1
wait $client

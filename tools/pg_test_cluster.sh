#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for the server tests, owned by the postgres user, on a loopback port.
#   tools/pg_test_cluster.sh start DIR [PORT]   prints the connection string on stdout
#   tools/pg_test_cluster.sh stop DIR
#   tools/pg_test_cluster.sh pause DIR / resume DIR   (stop and start the same cluster, for fault runs)
# Installs Debian's postgresql package when it is missing.
set -euo pipefail
cmd=${1:?start|stop|pause|resume}
dir=${2:?cluster folder}
port=${3:-55432}

bin_dir() {
    local d
    d=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
    if [ -z "$d" ] || [ ! -x "$d/initdb" ]; then
        apt-get update >&2
        DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends postgresql >&2
        d=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
    fi
    echo "$d"
}

as_pg() {
    if [ "$(id -un)" = postgres ]; then "$@"; else su postgres -s /bin/sh -c "$(printf '%q ' "$@")"; fi
}

bin=$(bin_dir)
case "$cmd" in
start)
    mkdir -p "$dir"
    chown postgres: "$dir"
    chmod 700 "$dir"
    if [ ! -f "$dir/data/PG_VERSION" ]; then
        as_pg "$bin/initdb" -D "$dir/data" -U postgres -A trust --no-sync -E UTF8 >&2
    fi
    echo "$port" >"$dir/port"
    chown postgres: "$dir/port"
    # Loopback only, socket in the cluster's own folder; fsync off: the data is thrown away.
    as_pg "$bin/pg_ctl" -D "$dir/data" -l "$dir/log" -w -t 60 \
        -o "-p $port -c listen_addresses=127.0.0.1 -k $dir -c fsync=off -c max_connections=200" start >&2
    echo "Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres;Pooling=true;Timeout=5;Command Timeout=30"
    ;;
stop)
    [ -d "$dir/data" ] && as_pg "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >&2 || true
    rm -rf "$dir"
    ;;
pause)
    as_pg "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >&2
    ;;
resume)
    port=$(cat "$dir/port")
    as_pg "$bin/pg_ctl" -D "$dir/data" -l "$dir/log" -w -t 60 \
        -o "-p $port -c listen_addresses=127.0.0.1 -k $dir -c fsync=off -c max_connections=200" start >&2
    ;;
*) echo "unknown command $cmd" >&2; exit 2 ;;
esac

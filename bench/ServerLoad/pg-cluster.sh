#!/usr/bin/env bash
# Makes a throwaway PostgreSQL cluster in a new temporary folder, on a free loopback port.
# Usage: source pg-cluster.sh; pg_cluster_start [extra postgres -c settings...]; ...; pg_cluster_stop
# Sets PG_DIR, PG_PORT and PG_CONN. As root it runs the cluster as the postgres system user.
pg_cluster_bin() {
    if command -v pg_config >/dev/null && [[ -x "$(pg_config --bindir)/initdb" ]]; then
        pg_config --bindir
    else
        ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1
    fi
}

pg_cluster_as() {
    if [[ $EUID -eq 0 ]]; then runuser -u postgres -- "$@"; else "$@"; fi
}

pg_cluster_start() {
    local bin
    bin="$(pg_cluster_bin)"
    [[ -x "$bin/initdb" ]] || { echo "PostgreSQL server binaries not found (apt-get install postgresql)" >&2; return 1; }
    PG_DIR="$(mktemp -d /tmp/hoophop-pg.XXXXXX)"
    [[ $EUID -eq 0 ]] && chown postgres: "$PG_DIR"
    PG_PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
    pg_cluster_as "$bin/initdb" -D "$PG_DIR/data" -U postgres --auth=trust -E UTF8 --locale=C.UTF-8 >"$PG_DIR/initdb.log" 2>&1 \
        || { cat "$PG_DIR/initdb.log" >&2; return 1; }
    local options="-c listen_addresses=127.0.0.1 -p $PG_PORT -k $PG_DIR"
    for setting in "$@"; do options+=" -c $setting"; done
    pg_cluster_as "$bin/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -o "$options" -w start >/dev/null \
        || { cat "$PG_DIR/server.log" >&2; return 1; }
    PG_CONN="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=postgres"
    export PG_DIR PG_PORT PG_CONN
}

pg_cluster_stop() {
    [[ -n "${PG_DIR:-}" && -d "$PG_DIR/data" ]] || return 0
    pg_cluster_as "$(pg_cluster_bin)/pg_ctl" -D "$PG_DIR/data" -m immediate -w stop >/dev/null 2>&1 || true
    rm -rf "$PG_DIR"
}

pg_cluster_psql() {
    psql -h 127.0.0.1 -p "$PG_PORT" -U postgres -v ON_ERROR_STOP=1 -q "$@"
}

#!/usr/bin/env bash
# Waits up to 20 s for a game-services server on loopback to answer its ready check.
# Usage: source server-ready.sh; server_wait_ready PORT LOG   (on a server that never answers: its log, then exit 1)
server_wait_ready() {
    local port="$1" log="$2"
    for _ in $(seq 1 100); do
        curl -sf "http://127.0.0.1:$port/health/ready" >/dev/null 2>&1 && return 0
        sleep 0.2
    done
    echo "server did not start:"
    cat "$log"
    exit 1
}

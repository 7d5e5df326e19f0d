#!/usr/bin/env bash
# A cluster of room server nodes on this machine (127.0.0.1), with the Redis its silos meet in.
#
#   tools/room-cluster.sh up N [BASEPORT]   start Redis (unless one answers on its port) and N nodes; node i serves
#                                           games on UDP port BASEPORT+i-1 (BASEPORT defaults to 27960) and its
#                                           silo on TCP port BASEPORT+100+i-1. Prints "node i: udp PORT" for each and
#                                           returns once all of them serve.
#   tools/room-cluster.sh down              stop what "up" started.
#
# Settings from the environment:
#   ROOM_CLUSTER_DIR         where logs, process ids and Redis's files go (default ~/.local/state/apexdrive/room-cluster)
#   ROOM_CLUSTER_REDIS_PORT  Redis's port (default 6379)
#   APEXDRIVE_ROOM_TICKET_KEY  the nodes' shared ticket key (hex or base64, 32 bytes or more); when unset, "up" makes
#                            a random one for this cluster in the state folder (readable by this user only)
# Needs redis-server (Debian: apt-get install -y redis-server) and the .NET SDK.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$here/.."
state_home="${XDG_STATE_HOME:-}"; [ -n "$state_home" ] || state_home="$HOME/.local/state"
dir="${ROOM_CLUSTER_DIR:-$state_home/apexdrive/room-cluster}"
redis_port="${ROOM_CLUSTER_REDIS_PORT:-6379}"
node_dll="$root/src/RoomCluster/bin/Release/net10.0/ApexDrive.RoomCluster.dll"

usage() { sed -n '2,15p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 2; }

alive() { [ -f "$1" ] && kill -0 "$(cat "$1")" 2>/dev/null; }

up() {
    local n="$1" base="$2"
    [[ "$n" =~ ^[0-9]+$ ]] && [ "$n" -ge 1 ] && [ "$n" -le 32 ] || { echo "room-cluster: N is 1 to 32" >&2; exit 2; }
    [[ "$base" =~ ^[0-9]+$ ]] && [ "$base" -ge 1024 ] && [ $((base + 100 + n)) -le 65535 ] || { echo "room-cluster: bad BASEPORT $base" >&2; exit 2; }
    command -v redis-server >/dev/null || { echo "room-cluster: redis-server is not installed (apt-get install -y redis-server)" >&2; exit 1; }
    mkdir -p "$dir"
    for f in "$dir"/node-*.pid; do
        if alive "$f"; then echo "room-cluster: nodes of an earlier \"up\" still run (tools/room-cluster.sh down first)" >&2; exit 1; fi
    done
    rm -f "$dir"/node-*.pid "$dir"/node-*.log

    if redis-cli -p "$redis_port" ping >/dev/null 2>&1; then
        echo "redis: one answers on port $redis_port already; using it"
    else
        # Append-only file on: a restarted Redis comes back with the silos' membership table.
        redis-server --port "$redis_port" --bind 127.0.0.1 --dir "$dir" --appendonly yes --save "" \
            --daemonize yes --pidfile "$dir/redis.pid" --logfile "$dir/redis.log"
        for _ in $(seq 50); do redis-cli -p "$redis_port" ping >/dev/null 2>&1 && break; sleep 0.1; done
        redis-cli -p "$redis_port" ping >/dev/null 2>&1 || { echo "room-cluster: Redis did not start (see $dir/redis.log)" >&2; exit 1; }
        echo "redis: started on port $redis_port"
    fi

    local key_args=()
    if [ -z "${APEXDRIVE_ROOM_TICKET_KEY:-}" ]; then
        if [ ! -s "$dir/ticket.key" ]; then
            (umask 077; head -c 32 /dev/urandom | od -An -tx1 | tr -d ' \n' > "$dir/ticket.key")
        fi
        key_args=(--key-file "$dir/ticket.key")
    fi

    if [ ! -f "$node_dll" ] || [ -n "$(find "$root/src/RoomCluster" "$root/src/Rooms" -name '*.cs' -newer "$node_dll" -print -quit)" ]; then
        echo "building the room node..."
        dotnet build "$root/src/RoomCluster" -c Release -nologo -v q >"$dir/build.log" 2>&1 || { echo "room-cluster: the build failed (see $dir/build.log)" >&2; exit 1; }
    fi

    for i in $(seq "$n"); do
        local udp=$((base + i - 1)) silo=$((base + 100 + i - 1))
        nohup dotnet "$node_dll" --udp-port "$udp" --silo-port "$silo" --redis "127.0.0.1:$redis_port" "${key_args[@]}" \
            >"$dir/node-$i.log" 2>&1 </dev/null &
        echo $! > "$dir/node-$i.pid"
    done
    for i in $(seq "$n"); do
        local waited=0
        until grep -q "room node ready" "$dir/node-$i.log" 2>/dev/null; do
            if ! alive "$dir/node-$i.pid"; then echo "room-cluster: node $i stopped; its log:" >&2; tail -n 20 "$dir/node-$i.log" >&2; down; exit 1; fi
            sleep 0.2; waited=$((waited + 1))
            [ "$waited" -le 450 ] || { echo "room-cluster: node $i was not ready in 90 s" >&2; down; exit 1; }
        done
        echo "node $i: udp $((base + i - 1))"
    done
}

down() {
    local pids=()
    for f in "$dir"/node-*.pid; do
        [ -f "$f" ] || continue
        if alive "$f"; then pids+=("$(cat "$f")"); kill -TERM "$(cat "$f")" 2>/dev/null || true; fi
    done
    for _ in $(seq 50); do
        local left=0
        for p in "${pids[@]}"; do kill -0 "$p" 2>/dev/null && left=1; done
        [ "$left" = 0 ] && break
        sleep 0.1
    done
    for p in "${pids[@]}"; do kill -0 "$p" 2>/dev/null && kill -KILL "$p" 2>/dev/null || true; done
    rm -f "$dir"/node-*.pid
    if alive "$dir/redis.pid"; then
        kill -TERM "$(cat "$dir/redis.pid")" 2>/dev/null || true
        for _ in $(seq 50); do alive "$dir/redis.pid" || break; sleep 0.1; done
        rm -f "$dir/redis.pid" "$dir"/appendonly* 2>/dev/null || true
        rm -rf "$dir/appendonlydir" 2>/dev/null || true
    fi
    echo "room cluster stopped"
}

case "${1:-}" in
    up) [ $# -ge 2 ] || usage; up "$2" "${3:-27960}" ;;
    down) down ;;
    *) usage ;;
esac

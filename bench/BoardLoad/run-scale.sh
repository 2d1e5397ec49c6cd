#!/usr/bin/env bash
# The leaderboard at scale, on this machine: private PostgreSQL and Redis instances, a seeded board,
# then each shape under load, closed loop (the most it sustains) and paced (a set rate, latency from
# the time each request was due). Prints the table of docs/packets.md.
#
#   bench/BoardLoad/run-scale.sh [PLAYERS [SECONDS [CLIENTS [RATE]]]]     defaults 1000000 20 1000 10000
#
# Redis runs on the cores REDIS_CPUS (default 0: it is one thread), the servers and PostgreSQL on
# SERVER_CPUS (default 1-9), the load tool on LOAD_CPUS (default 10-14), so that the clients' work does
# not queue for the servers' cores; each run prints how many cores each part used. Everything
# listens on 127.0.0.1 only; the passwords are made here, kept in files of this run's folder (0600) and
# given to the processes through their environment or a config file, never on a command line.
set -euo pipefail

PLAYERS=${1:-1000000}
RUN_SECONDS=${2:-20}
CLIENTS=${3:-1000}
RATE=${4:-10000}
REDIS_CPUS=${REDIS_CPUS:-0}
SERVER_CPUS=${SERVER_CPUS:-1-9}
LOAD_CPUS=${LOAD_CPUS:-10-14}
# Which shapes run: sqlite (1 process), postgres (1 process), redis (2 processes on PostgreSQL and Redis, closed loop and paced),
# paced (those 2 processes paced only), kill (then one of them killed, and the one left alone).
SHAPES=${SHAPES:-sqlite postgres redis kill}
shape() { [[ " $SHAPES " == *" $1 "* ]]; }
ROOT=$(cd "$(dirname "$0")/../.." && pwd)

PG_BIN=${PG_BIN:-$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)}
[ -x "$PG_BIN/initdb" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 1; }
command -v redis-server >/dev/null || { echo "redis-server is not installed (apt-get install redis-server)" >&2; exit 1; }

WORK=$(mktemp -d /tmp/board-scale.XXXXXX)
chmod 700 "$WORK"
PIDS=()
cleanup() {
    for pid in "${PIDS[@]}"; do kill -9 "$pid" 2>/dev/null || true; done
    [ -d "$WORK/pg" ] && as_pg "$PG_BIN/pg_ctl" -D "$WORK/pg" -m immediate -w stop >/dev/null 2>&1 || true
    rm -rf "$WORK"
}
trap cleanup EXIT

# PostgreSQL refuses to run as root.
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
secret() { head -c 18 /dev/urandom | base64 | tr '+/' '-_'; }

echo "building (Release)..."
(cd "$ROOT" && dotnet build -c Release bench/BoardLoad -v q -nologo >/dev/null)
BIN=${BUILD_ARTIFACTS:+$BUILD_ARTIFACTS/bin}
SERVER=${BIN:+$BIN/Server/release/Server.dll}
SERVER=${SERVER:-$ROOT/src/Server/bin/Release/net10.0/Server.dll}
LOAD=${BIN:+$BIN/BoardLoad/release/BoardLoad.dll}
LOAD=${LOAD:-$ROOT/bench/BoardLoad/bin/Release/net10.0/BoardLoad.dll}

# PostgreSQL: its defaults (synchronous commits, fsync on), room for the servers' pools and the board in memory.
PG_PORT=$(free_port)
PG_PASSWORD=$(secret)
(umask 077; printf '%s' "$PG_PASSWORD" > "$WORK/pg-password")
mkdir "$WORK/pg" "$WORK/pg-socket"
[ "$(id -u)" = 0 ] && chown postgres: "$WORK" "$WORK/pg" "$WORK/pg-socket" "$WORK/pg-password"
as_pg "$PG_BIN/initdb" -D "$WORK/pg" -U bench --auth=scram-sha-256 --pwfile "$WORK/pg-password" -E UTF8 >"$WORK/initdb.log"
as_pg taskset -c "$SERVER_CPUS" "$PG_BIN/pg_ctl" -D "$WORK/pg" -l "$WORK/pg.log" -w -t 60 start \
    -o "-p $PG_PORT -k $WORK/pg-socket -c listen_addresses=127.0.0.1 -c max_connections=400 -c shared_buffers=512MB" >/dev/null
export PGPASSWORD=$PG_PASSWORD
"$PG_BIN/createdb" -h 127.0.0.1 -p "$PG_PORT" -U bench board
PG_URL="postgres://bench@127.0.0.1:$PG_PORT/board"

# Redis: no persistence (nothing in it is the only copy); its password in its config file.
REDIS_PORT=$(free_port)
REDIS_PASSWORD=$(secret)
(umask 077; printf 'port %s\nbind 127.0.0.1\nsave ""\nappendonly no\ndir %s\nrequirepass %s\nslowlog-log-slower-than 1000\n' \
    "$REDIS_PORT" "$WORK" "$REDIS_PASSWORD" > "$WORK/redis.conf")
taskset -c "$REDIS_CPUS" redis-server "$WORK/redis.conf" >"$WORK/redis.log" 2>&1 &
PIDS+=($!)
REDIS_PID=$!
REDIS_URL="redis://:$REDIS_PASSWORD@127.0.0.1:$REDIS_PORT"

echo "seeding $PLAYERS players..."
taskset -c "$LOAD_CPUS" dotnet "$LOAD" seed "$PG_URL" "$PLAYERS"
if shape sqlite; then taskset -c "$LOAD_CPUS" dotnet "$LOAD" seed "$WORK/board.db" "$PLAYERS"; fi
# The bulk load leaves work for autovacuum; done now, it does not land in a run.
"$PG_BIN/psql" -h 127.0.0.1 -p "$PG_PORT" -U bench -d board -qc "VACUUM ANALYZE players"

LIMITS=(--no-verify --limit sign-ins-per-address=100000/1 --limit submits-per-player=100000/1 --signing-key "$WORK/server.key")

# start_server NAME DB [REDIS]: prints the server's address once it listens.
start_server() {
    local name=$1 db=$2 redis=${3:-} port
    port=$(free_port)
    GAMESERVER_DB=$db GAMESERVER_REDIS=$redis taskset -c "$SERVER_CPUS" dotnet "$SERVER" --port "$port" "${LIMITS[@]}" \
        >"$WORK/$name.log" 2>&1 &
    PIDS+=($!)
    echo $! >"$WORK/$name.pid"
    for _ in $(seq 600); do
        grep -q "^game server listening" "$WORK/$name.log" && { echo "ws://127.0.0.1:$port/"; return; }
        kill -0 "$(cat "$WORK/$name.pid")" 2>/dev/null || break
        sleep 0.1
    done
    echo "the server $name did not start:" >&2; cat "$WORK/$name.log" >&2; exit 1
}
stop_server() {
    local pid
    pid=$(cat "$WORK/$1.pid")
    kill "$pid" 2>/dev/null || true
    # Started in a command substitution, it is not this shell's child: wait until it is gone.
    for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    rm "$WORK/$1.pid"
    # Its collections, their pauses and its thread pool while it served.
    grep "^runtime while serving" "$WORK/$1.log" | sed "s/^/  $1: /" || true
}

# Processor time (in clock ticks) of the given processes so far, with that of their children that ended.
ticks() { local t=0 pid; for pid in "$@"; do [ -r "/proc/$pid/stat" ] && t=$((t + $(awk '{print $14 + $15 + $16 + $17}' "/proc/$pid/stat"))); done; echo $t; }
# The PostgreSQL cluster: its postmaster and the backends it forked.
pg_pids() {
    local main
    main=$(head -1 "$WORK/pg/postmaster.pid")
    echo "$main" $(awk -v p="$main" '$4 == p {print $1}' /proc/[0-9]*/stat 2>/dev/null)
}
server_pids() { cat "$WORK"/*.pid 2>/dev/null; }

ROWS=()
# load LABEL ADDRESSES [--rate N] [KILL-NAME]: one run; with KILL-NAME, that server is killed (kill -9) halfway through.
load() {
    local label=$1 addresses=$2 rate=() kill=
    shift 2
    if [ "${1:-}" = --rate ]; then rate=(--rate "$2"); shift 2; fi
    kill=${1:-}
    local servers pg hz
    servers=$(ticks $(server_pids)); pg=$(ticks $(pg_pids)); redis=$(ticks "$REDIS_PID"); hz=$(getconf CLK_TCK)
    taskset -c "$LOAD_CPUS" dotnet "$LOAD" load "$addresses" "$CLIENTS" "$RUN_SECONDS" "$PLAYERS" "${rate[@]}" --label "$label" \
        >"$WORK/load.out" 2>&1 &
    local tool=$! sampler=
    # What PostgreSQL's busy connections wait on, sampled four times a second (CPU: running, not waiting).
    if [[ $label != *SQLite* ]]; then
        : >"$WORK/waits"
        while kill -0 $tool 2>/dev/null; do
            "$PG_BIN/psql" -h 127.0.0.1 -p "$PG_PORT" -U bench -d board -Atqc "SELECT coalesce(wait_event_type || ':' || wait_event, 'CPU')
                FROM pg_stat_activity WHERE state = 'active' AND backend_type = 'client backend' AND pid <> pg_backend_pid()" >>"$WORK/waits" 2>/dev/null
            echo "#" >>"$WORK/waits"
            sleep 0.25
        done &
        sampler=$!
    fi
    if [ -n "$kill" ]; then
        until grep -q "; running" "$WORK/load.out" || ! kill -0 $tool 2>/dev/null; do sleep 0.05; done
        sleep $((RUN_SECONDS / 2))
        # Its processor time so far still counts.
        servers=$((servers - $(ticks "$(cat "$WORK/$kill.pid")")))
        kill -9 "$(cat "$WORK/$kill.pid")"
        rm "$WORK/$kill.pid"
        echo "  killed $kill (kill -9) $((RUN_SECONDS / 2)) s into the run"
    fi
    wait $tool || { cat "$WORK/load.out" >&2; exit 1; }
    grep "^load: " "$WORK/load.out" | tail -2 | sed 's/^/  /'
    if [ -n "$sampler" ]; then
        wait $sampler 2>/dev/null || true
        echo "  PostgreSQL's busy connections, on average: $(grep -v '^#' "$WORK/waits" | sort | uniq -c | sort -rn | head -4 |
            awk -v n="$(grep -c '^#' "$WORK/waits")" '{ printf "%s%s %.1f", sep, $2, $1 / n; sep = ", " } END { if (!NR) printf "none" }')"
    fi
    awk -v s="$(ticks $(server_pids))" -v s0="$servers" -v p="$(ticks $(pg_pids))" -v p0="$pg" -v r="$(ticks "$REDIS_PID")" -v r0="$redis" \
        -v hz="$hz" -v t="$RUN_SECONDS" 'BEGIN { printf "  cores used over the run (start-up included): servers %.1f, PostgreSQL %.1f, Redis %.2f\n", \
        (s - s0) / hz / t, (p - p0) / hz / t, (r - r0) / hz / t }'
    ROWS+=("$(grep '^row: ' "$WORK/load.out" | sed 's/^row: //')")
}

if shape sqlite; then
    echo "1 process, SQLite"
    A=$(start_server sqlite "$WORK/board.db")
    load "1 process, SQLite" "$A"
    stop_server sqlite
fi
if shape postgres; then
    echo "1 process, PostgreSQL"
    A=$(start_server pg "$PG_URL")
    load "1 process, PostgreSQL" "$A"
    stop_server pg
fi
if shape redis || shape paced; then
    echo "2 processes, PostgreSQL and Redis"
    A=$(start_server one "$PG_URL" "$REDIS_URL")
    B=$(start_server two "$PG_URL" "$REDIS_URL")
    # The servers' start filled the ranks in big batches: the log is of the runs only.
    REDISCLI_AUTH=$REDIS_PASSWORD redis-cli -p "$REDIS_PORT" slowlog reset >/dev/null
    if shape redis; then load "2 processes, PostgreSQL and Redis" "$A,$B"; fi
    load "2 processes, PostgreSQL and Redis" "$A,$B" --rate "$RATE"
    if shape kill; then
        load "the same, one killed halfway" "$A,$B" --rate "$RATE" one
        load "1 process left, PostgreSQL and Redis" "$B" --rate "$RATE"
        load "1 process left, PostgreSQL and Redis" "$B"
    fi
    for name in one two; do [ -f "$WORK/$name.pid" ] && stop_server $name; done
fi
echo "Redis SLOWLOG: $(REDISCLI_AUTH=$REDIS_PASSWORD redis-cli -p "$REDIS_PORT" slowlog len) commands over 1 ms; the slowest (microseconds, command):"
REDISCLI_AUTH=$REDIS_PASSWORD redis-cli -p "$REDIS_PORT" slowlog get 128 \
    | awk 't == 2 { print d, $0; t = 0; next } t == 1 { d = $0; t = 2; next } /^[0-9][0-9][0-9][0-9][0-9][0-9][0-9][0-9][0-9][0-9]$/ { t = 1 }' \
    | sort -rn | head -5 | sed 's/^/  /' || true

echo
echo "$PLAYERS players, $CLIENTS clients, $RUN_SECONDS s a run; servers, PostgreSQL and Redis on cores $SERVER_CPUS, the load tool on $LOAD_CPUS"
echo
echo "| shape | mode | clients | submits/s | submit p50 / p99 | rank reads/s | rank p50 / p99 | reconnects | refused or lost |"
echo "|---|---|---|---|---|---|---|---|---|"
printf '%s\n' "${ROWS[@]}"

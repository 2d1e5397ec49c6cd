#!/usr/bin/env bash
# Frame times of the sprite bench against the peer framework and the raylib floor, in interleaved
# rounds on one private Xvfb screen large enough that no window is shrunk. Each round runs, per
# sprite count: ours (uncapped, from fresh saved data so that no remembered window size scales the
# frame), the peer with its loop minus the sleep, the peer's default loop (1 ms sleep a frame), the
# raylib floor (bench/sprites/raylib-floor: the same work as a bare C# raylib program presenting as
# ours does) and the floor written the plain raylib way. Prints each run's median frame time, the
# median of the rounds and ours against each of the others, with the load average beside them.
#   bench/sprites/compare-frames.sh [HOST] [ROUNDS] [COUNTS...]
#   HOST defaults to the Release build under $BUILD_ARTIFACTS (or src/Desktop/bin); the floor is
#   found beside it the same way; love must be installed. SIDES="ours floor" runs only those sides;
#   BASELINE=/path/to/an/older/Desktop adds that build as the side "baseline" (before and after a change).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
host=${1:-${BUILD_ARTIFACTS:+$BUILD_ARTIFACTS/bin/Desktop/release/Desktop}}
host=${host:-$repo/src/Desktop/bin/Release/net10.0/Desktop}
floor=${BUILD_ARTIFACTS:+$BUILD_ARTIFACTS/bin/RaylibFloor/release/RaylibFloor}
floor=${floor:-$here/raylib-floor/bin/Release/net10.0/RaylibFloor}
rounds=${2:-3}
shift 2 2>/dev/null || shift $#
counts=("$@")
[ ${#counts[@]} -gt 0 ] || counts=(0 1000 5000 20000 50000 100000)
read -ra sides <<<"${SIDES:-ours ${BASELINE:+baseline }peer peer-sleep floor floor-plain}"
command -v love >/dev/null || { echo "the peer framework (love) is not installed" >&2; exit 1; }
[ -x "$host" ] || { echo "no host at $host: build src/Desktop in Release first" >&2; exit 1; }
[ -x "$floor" ] || { echo "no floor at $floor: build bench/sprites/raylib-floor in Release first" >&2; exit 1; }

display=:$((200 + RANDOM % 500))
Xvfb "$display" -screen 0 1600x1500x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
work=$(mktemp -d)
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=$display

frames_for() { if [ "$1" -le 5000 ]; then echo 300; elif [ "$1" -le 20000 ]; then echo 150; else echo 60; fi; }
median_of() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
label() {
  case $1 in
    ours) echo "ours" ;; peer) echo "peer without the sleep" ;; peer-sleep) echo "peer with the sleep" ;;
    floor) echo "raylib floor" ;; floor-plain) echo "raylib, plain loop" ;; baseline) echo "baseline" ;;
  esac
}
run() { # side count frames -> median ms
  local out
  case $1 in
    ours) rm -rf "$work/data"; out=$("$host" "$here/bounce" --args "$2" --frames "$3" --uncapped --data-dir "$work/data" 2>&1) ;;
    baseline) rm -rf "$work/data"; out=$("$BASELINE" "$here/bounce" --args "$2" --frames "$3" --uncapped --data-dir "$work/data" 2>&1) ;;
    peer) out=$(love "$here/peer-framework" "$2" "$3" 2>&1) ;;
    peer-sleep) out=$(love "$here/peer-framework" "$2" "$3" sleep 2>&1) ;;
    floor) out=$("$floor" "$2" "$3" 2>&1) ;;
    floor-plain) out=$("$floor" "$2" "$3" plain 2>&1) ;;
    *) echo "unknown side $1" >&2; exit 1 ;;
  esac
  sed -n 's/.*frame time: median \([0-9.]*\) ms.*/\1/p' <<<"$out" | tail -1
}

declare -A times
for ((r = 1; r <= rounds; r++)); do
  for n in "${counts[@]}"; do
    f=$(frames_for "$n")
    for s in "${sides[@]}"; do times[$s,$n]+="$(run "$s" "$n" "$f") "; done
    echo "round $r, $n sprites: load $(cut -d" " -f1 /proc/loadavg)" >&2
  done
done

echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
header="| sprites |"; rule="|---:|"
for s in "${sides[@]}"; do header+=" $(label "$s"), ms (rounds) | $(label "$s") |"; rule+="---|---:|"; done
for s in "${sides[@]}"; do [ "$s" = ours ] || { header+=" ours / $(label "$s") |"; rule+="---:|"; }; done
echo "$header"; echo "$rule"
declare -A median
for n in "${counts[@]}"; do
  row="| $n |"
  for s in "${sides[@]}"; do
    median[$s]=$(median_of <<<"${times[$s,$n]}")
    row+=" $(echo ${times[$s,$n]} | sed 's/ /, /g') | ${median[$s]} |"
  done
  for s in "${sides[@]}"; do
    [ "$s" = ours ] || row+=" $(awk "BEGIN { printf \"%.2f\", ${median[ours]:-0} / ${median[$s]} }") |"
  done
  echo "$row"
done

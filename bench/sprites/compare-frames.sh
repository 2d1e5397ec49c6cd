#!/usr/bin/env bash
# Frame times of the sprite bench against the peer framework, in interleaved rounds on one private
# Xvfb screen large enough that neither window is shrunk. Each round runs, per sprite count: ours
# (uncapped, from fresh saved data so that no remembered window size scales the frame), the peer
# with its loop minus the sleep, and the peer's default loop (1 ms sleep a frame). Prints each run's
# median frame time, the median of the rounds and the ratios, with the load average beside them.
#   bench/sprites/compare-frames.sh [HOST] [ROUNDS] [COUNTS...]
#   HOST defaults to the Release build under $BUILD_ARTIFACTS (or src/Desktop/bin); love must be installed.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
host=${1:-${BUILD_ARTIFACTS:+$BUILD_ARTIFACTS/bin/Desktop/release/Desktop}}
host=${host:-$repo/src/Desktop/bin/Release/net10.0/Desktop}
rounds=${2:-3}
shift 2 2>/dev/null || shift $#
counts=("$@")
[ ${#counts[@]} -gt 0 ] || counts=(0 1000 5000 20000 50000 100000)
command -v love >/dev/null || { echo "the peer framework (love) is not installed" >&2; exit 1; }
[ -x "$host" ] || { echo "no host at $host: build src/Desktop in Release first" >&2; exit 1; }

display=:$((200 + RANDOM % 500))
Xvfb "$display" -screen 0 1600x1500x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
work=$(mktemp -d)
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=$display

frames_for() { if [ "$1" -le 5000 ]; then echo 300; elif [ "$1" -le 20000 ]; then echo 150; else echo 60; fi; }
median_of() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
run() { # side count frames -> median ms
  local out
  case $1 in
    ours) rm -rf "$work/data"; out=$("$host" "$here/bounce" --args "$2" --frames "$3" --uncapped --data-dir "$work/data" 2>&1) ;;
    peer) out=$(love "$here/peer-framework" "$2" "$3" 2>&1) ;;
    peer-sleep) out=$(love "$here/peer-framework" "$2" "$3" sleep 2>&1) ;;
  esac
  sed -n 's/.*frame time: median \([0-9.]*\) ms.*/\1/p' <<<"$out" | tail -1
}

declare -A times
sides=(ours peer peer-sleep)
for ((r = 1; r <= rounds; r++)); do
  for n in "${counts[@]}"; do
    f=$(frames_for "$n")
    for s in "${sides[@]}"; do times[$s,$n]+="$(run "$s" "$n" "$f") "; done
    echo "round $r, $n sprites: load $(cut -d" " -f1 /proc/loadavg)" >&2
  done
done

echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
printf '| sprites | ours, ms (rounds) | ours | peer without the sleep, ms (rounds) | peer | peer with the sleep, ms (rounds) | peer, sleep | ours / peer | ours / peer with the sleep |\n'
printf '|---:|---|---:|---|---:|---|---:|---:|---:|\n'
for n in "${counts[@]}"; do
  o=$(median_of <<<"${times[ours,$n]}"); p=$(median_of <<<"${times[peer,$n]}"); q=$(median_of <<<"${times[peer-sleep,$n]}")
  printf '| %s | %s | %s | %s | %s | %s | %s | %.2f | %.2f |\n' "$n" "$(echo ${times[ours,$n]} | sed 's/ /, /g')" "$o" \
    "$(echo ${times[peer,$n]} | sed 's/ /, /g')" "$p" "$(echo ${times[peer-sleep,$n]} | sed 's/ /, /g')" "$q" \
    "$(awk "BEGIN { print $o / $p }")" "$(awk "BEGIN { print $o / $q }")"
done

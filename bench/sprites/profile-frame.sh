#!/usr/bin/env bash
# Where a windowed frame's time goes: samples one side of the sprite bench with perf (cpu-clock, so
# it works without hardware counters) on a private 1600x1500 Xvfb and prints, per frame, the main
# thread's CPU time by part (script, engine, draw list, renderer and raylib's batch, Mesa's vertex
# and triangle setup on the main thread, copies, the kernel), the time it waits, and the software
# rasteriser's threads. Only the last 60% of the run is counted, so start-up and warm-up stay out.
#   bench/sprites/profile-frame.sh [ours|floor] SPRITES [FRAMES]
#   HOST and FLOOR default to the Release builds under $BUILD_ARTIFACTS, as in compare-frames.sh.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
side=${1:-ours}; count=${2:-5000}; frames=${3:-1000}
host=${HOST:-${BUILD_ARTIFACTS:+$BUILD_ARTIFACTS/bin/Desktop/release/Desktop}}
floor=${FLOOR:-${BUILD_ARTIFACTS:+$BUILD_ARTIFACTS/bin/RaylibFloor/release/RaylibFloor}}
command -v perf >/dev/null || { echo "perf is not installed (apt-get install linux-perf)" >&2; exit 1; }

display=:$((200 + RANDOM % 500))
Xvfb "$display" -screen 0 1600x1500x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
work=$(mktemp -d)
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=$display
# JIT code in plain anonymous memory with a perf map, so the managed frames have names.
export DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0
case $side in
  ours) cmd=("$host" "$here/bounce" --args "$count" --frames "$frames" --uncapped --data-dir "$work/data") ;;
  floor) cmd=("$floor" "$count" "$frames") ;;
  *) echo "the side is ours or floor" >&2; exit 1 ;;
esac
freq=2000
out=$(perf record -q -F $freq -e cpu-clock -o "$work/perf.data" -- "${cmd[@]}" 2>&1)
median=$(sed -n 's/.*frame time: median \([0-9.]*\) ms.*/\1/p' <<<"$out" | tail -1)
main=$(perf report -i "$work/perf.data" --no-children --sort pid --stdio 2>/dev/null | grep -v '^#' | grep -v -e llvmpipe -e '\.NET' -e watchdog | awk 'NF { print $2; exit }' | cut -d: -f1)
span=$(perf script -i "$work/perf.data" -F time 2>/dev/null | awk 'NR == 1 { f = $1 + 0 } { l = $1 + 0 } END { print (l - f) * 0.6 }')
perf report -i "$work/perf.data" --no-children --sort pid,dso,sym -n --stdio --time 40%-100% 2>/dev/null | grep -v '^#' |
awk -v main="$main" -v freq=$freq -v span="$span" -v median="$median" -v n="$count" -v side="$side" '
  NF == 0 { next }
  {
    samples = $2; pid = $3; sub(":.*", "", pid); line = $0
    if (line ~ /:llvmpipe-/) { part["rasteriser threads, CPU summed over them"] += samples; next }
    if (pid != main) { part["other threads"] += samples; next }
    if (line ~ /liblua|libscriptgate|Scripting\.|KeraLua/) p = "main: script (Lua and the binding)"
    else if (line ~ /Engine\.(PresentationSystem|DrawListBuilder|DrawList|RenderQueue|ScreenPlacement|SpriteRenderer|CameraView|StableSort)/) p = "main: draw list (walk, placement, commands)"
    else if (line ~ /Desktop\.RaylibRenderer|libraylib|Raylib_cs/) p = "main: renderer and raylib batch"
    else if (line ~ /\[Engine\]|\[Desktop\]|\[System|\[Host\]|libcoreclr|libclrjit|CoreLib/) p = "main: engine and runtime"
    else if (line ~ /swrast|libLLVM|libGL|\[JIT\]/) p = "main: Mesa (vertices, triangle setup, binning)"
    else if (line ~ /memmove|memcpy|libX11|libxcb/) p = "main: copies (batch upload, window image)"
    else if (line ~ /kernel/) p = "main: kernel"
    else p = "main: other"
    part[p] += samples; busy += samples
  }
  END {
    frames = span * 1000 / median
    printf "%s, %d sprites: median frame %.3f ms (under perf, %d Hz)\n| part | ms per frame |\n|---|---:|\n", side, n, median, freq
    for (k in part) printf "| %s | %.3f |\n", k, part[k] * 1000 / freq / frames
    printf "| main: waiting (the frame minus its CPU time) | %.3f |\n", median - busy * 1000 / freq / frames
  }'

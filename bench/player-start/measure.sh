#!/usr/bin/env bash
# Start of an exported player, to its first frame in a window and out again, beside a fused LÖVE 11.4
# game doing the same. Exports the sample game for linux-x64 and win-x64 (the Windows player runs
# under Wine), prints each archive's size, then times the runs with hyperfine.
#   bench/player-start/measure.sh [RUNS]     (needs love, hyperfine, xvfb; wine for win-x64)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
runs=${1:-15}
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${xvfb:-}" ] && kill "$xvfb"' EXIT

if [ -z "${DISPLAY:-}" ]; then
  Xvfb :93 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  export DISPLAY=:93
  sleep 1
fi

(cd "$repo" && dotnet run --project src/Desktop -- export game --target all -o "$work/out")
ls -l "$work/out"
mkdir -p "$work/linux" "$work/win" "$work/home"
tar xzf "$work"/out/*-linux-x64.tar.gz -C "$work/linux"
(cd "$work/win" && unzip -q "$work"/out/*-win-x64.zip)

# A fused game: the love executable with the game's zip appended.
(cd "$here/peer-framework" && zip -q -r "$work/game.love" .)
cat "$(command -v love)" "$work/game.love" > "$work/fused-love"
chmod +x "$work/fused-love"

commands=(
  "env -i HOME=$work/home DISPLAY=$DISPLAY $work/linux/LaneHopper/LaneHopper --frames 1"
  "env -i HOME=$work/home DISPLAY=$DISPLAY $work/fused-love"
)
if command -v wine >/dev/null; then
  export WINEPREFIX="$work/wine" WINEDEBUG=-all DOTNET_EnableWriteXorExecute=0
  wineboot -i >/dev/null 2>&1 || true
  commands+=("wine $work/win/LaneHopper/LaneHopper.exe --frames 1")
fi
hyperfine --warmup 2 --runs "$runs" -N "${commands[@]}" 2>&1 | grep -v ALSA

#!/usr/bin/env bash
# The Lua debugger's cost on the sprite bench (headless, 5000 sprites, uncapped): the frame without
# the debugger, with a client attached and no breakpoint, and with one breakpoint in a script the
# frame never runs. Prints each run's median frame time, ROUNDS rounds (default 3) of the three.
#   dotnet build -c Release src/Desktop && bash bench/debugger/run.sh [PATH/TO/Desktop.dll]
set -euo pipefail
cd "$(dirname "$0")/../.."
B=${1:-src/Desktop/bin/Release/net10.0/Desktop.dll}
run() {
  local variant=$1 out
  if [ "$variant" = without ]; then
    dotnet "$B" bench/sprites/bounce --headless --args 5000 --frames 600 --uncapped | grep "frame time"
    return
  fi
  out=$(mktemp)
  dotnet "$B" bench/sprites/bounce --headless --args 5000 --frames 600 --uncapped --debug-port 0 --debug-wait > "$out" &
  local game=$!
  for _ in $(seq 200); do grep -q "listening on" "$out" && break; sleep 0.05; done
  local port
  port=$(grep -oE "127\.0\.0\.1:[0-9]+" "$out" | head -1 | cut -d: -f2)
  if [ "$variant" = attached ]; then node bench/debugger/attach.mjs "$port" & else node bench/debugger/attach.mjs "$port" lua/never.lua:3 & fi
  wait "$game"
  grep "frame time" "$out"
  rm -f "$out"
}
for _ in $(seq "${ROUNDS:-3}"); do
  for variant in without attached breakpoint; do printf '%-10s ' "$variant"; run "$variant"; done
done

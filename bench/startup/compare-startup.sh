#!/usr/bin/env bash
# The first second and the memory a game sits in, ours against the peer framework (Debian package
# `love`), in interleaved rounds on a private 1600x1500 Xvfb, every run of ours from fresh saved data:
#   - launch to exit after the first frame shown: the sample (game/) against the peer's game of the
#     same content (bench/startup/peer-sample: the sample's images, sounds and font), and an empty game
#     each (bench/startup/empty, bench/startup/peer-empty);
#   - resident memory (VmRSS) after 10 s: the sample's title against the peer's sample, and the
#     1,000-sprite bench (bench/sprites/bounce against bench/sprites/peer-framework).
# Prints each round, the medians and ours / peer.
#   bench/startup/compare-startup.sh [ROUNDS] [HOST...]
# Each HOST is a command that starts ours with a content folder after it: the Release apphost
# under $BUILD_ARTIFACTS (the default), "dotnet path/Desktop.dll", or a self-contained build
# (tools/install-gamehost's gamehost); or `player`: each game exported for linux-x64 with the first
# other host (or the default one), unpacked and run as a player runs it (the 1,000-sprite bench as a
# --debug-build export, the one kind of player that takes its --args); or `player:FOLDER`, players
# exported before (FOLDER/sample, FOLDER/empty and FOLDER/sprites, each an unpacked archive).
# Run as root, every game (ours and the peer's) runs as the unprivileged user `nobody` with a home of
# its own, as players run them: the X library keeps no compose cache for the superuser.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
rounds=${1:-5}
shift || true
default=${BUILD_ARTIFACTS:+$BUILD_ARTIFACTS/bin/Desktop/release/Desktop}
default=${default:-$repo/src/Desktop/bin/Release/net10.0/Desktop}
hosts=()
for h in "$@"; do hosts+=("${h:-$default}"); done
[ ${#hosts[@]} -gt 0 ] || hosts=("$default")
command -v love >/dev/null || { echo "the peer framework (love) is not installed" >&2; exit 1; }

display=:$((200 + RANDOM % 500))
Xvfb "$display" -screen 0 1600x1500x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
work=$(mktemp -d)
chmod 755 "$work"
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
export DISPLAY=$display
sleep 1

as_user=()
mkdir -p "$work/home"
if [ "$(id -u)" = 0 ]; then
  as_user=(setpriv --reuid=nobody --regid=nogroup --clear-groups)
  chown nobody:nogroup "$work/home"
fi
# A fresh folder for one run's saved data, writable by whoever runs the game.
fresh() {
  rm -rf "$work/data"
  mkdir -p "$work/data"
  [ ${#as_user[@]} -eq 0 ] || chown nobody:nogroup "$work/data"
  echo "$work/data"
}

# The peer's sample gets the sample's files beside its script (its file access is its own folder).
peer_sample=$work/peer-sample
mkdir -p "$peer_sample/images/hero" "$peer_sample/sounds"
cp "$here/peer-sample/"*.lua "$peer_sample/"
cp "$repo/game/images/"*.png "$peer_sample/images/"
cp "$repo/game/images/hero/"*.png "$peer_sample/images/hero/"
cp "$repo/game/sounds/"*.wav "$peer_sample/sounds/"
cp "$repo/src/Desktop/Fonts/DejaVuSans.ttf" "$peer_sample/"

# The exported players, made once before the rounds by the first host that is not `player`.
exporter=$default
for h in "${hosts[@]}"; do [[ $h == player* ]] || { exporter=$h; break; }; done
declare -A players
find_player() { # host key folder -> the executable of the unpacked archive in folder, in players[host key]
  local name
  name=$(ls "$3")
  players["$1 $2"]="$3/$name/$name"
}
export_player() { # key content [export options...]
  local key=$1 content=$2
  shift 2
  local out="$work/exports/$key"
  mkdir -p "$out/unpacked"
  (cd "$repo" && $exporter export "$content" --target linux-x64 -o "$out" "$@" >/dev/null)
  tar xzf "$out"/*-linux-x64.tar.gz -C "$out/unpacked"
  find_player player "$key" "$out/unpacked"
}
for h in "${hosts[@]}"; do
  case $h in
    player)
      export_player sample "$repo/game"
      export_player empty "$here/empty"
      export_player sprites "$repo/bench/sprites/bounce" --debug-build ;;
    player:*)
      for key in sample empty sprites; do find_player "$h" "$key" "${h#player:}/$key"; done ;;
  esac
done

now_ms() { date +%s%N | awk '{ printf "%.1f", $1 / 1e6 }'; }
launch_ms() { # command... -> milliseconds from launch to exit
  local start end
  start=$(now_ms)
  ( start_one "$@" ) >/dev/null 2>&1 || true
  end=$(now_ms)
  awk "BEGIN { printf \"%.0f\", $end - $start }"
}
rss_mb() { # command... -> resident MB after 10 s
  ( start_one "$@" ) >/dev/null 2>&1 &
  local pid=$! rss
  sleep 10
  rss=$(awk '/^VmRSS:/ { printf "%.0f", $2 / 1024 }' "/proc/$pid/status" 2>/dev/null || echo 0)
  # The peer does not always end on a TERM; a run that has not ended within 3 s is killed.
  kill "$pid" 2>/dev/null || true
  for _ in 1 2 3 4 5 6; do kill -0 "$pid" 2>/dev/null || break; sleep 0.5; done
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  echo "$rss"
}
# The game replaces the subshell it is started in, so that its pid is the one measured and stopped.
start_one() { # ours HOST CONTENT ARGS... | COMMAND ARGS...
  # Mesa keeps its compiled shaders in XDG_CACHE_HOME (it takes no HOME for an account whose own home
  # is missing, as nobody's is), and ours its compose cache: kept across runs, as on a player's machine.
  local env=(env "HOME=$work/home" "XDG_CACHE_HOME=$work/home/.cache" "DISPLAY=$DISPLAY" "PATH=$PATH")
  if [ "$1" = ours ]; then
    local host=$2 content=$3
    shift 3
    if [[ $host == player* ]]; then
      # A player keeps its saved data under XDG_DATA_HOME; it is given its archive, not a folder.
      local key=sample
      [ "$content" = "$here/empty" ] && key=empty
      [ "$content" = "$repo/bench/sprites/bounce" ] && key=sprites
      exec "${as_user[@]}" "${env[@]}" "XDG_DATA_HOME=$(fresh)" "${players["$host $key"]}" "$@"
    fi
    exec "${as_user[@]}" "${env[@]}" $host "$content" "$@" --data-dir "$(fresh)"
  fi
  exec "${as_user[@]}" "${env[@]}" "$@"
}

declare -A v
names=()
add() { # name value
  [[ " ${names[*]} " == *" $1 "* ]] || names+=("$1")
  v[$1]+="$2 "
  echo "$1: $2" >&2
}
for ((r = 1; r <= rounds; r++)); do
  for h in "${!hosts[@]}"; do
    host=${hosts[$h]}
    add "sample, ours $h" "$(launch_ms ours "$host" "$repo/game" --frames 1)"
    add "empty, ours $h" "$(launch_ms ours "$host" "$here/empty" --frames 1)"
    add "headless sample, ours $h" "$(launch_ms ours "$host" "$repo/game" --headless --frames 1)"
  done
  add "sample, peer" "$(launch_ms love "$peer_sample" quit)"
  add "empty, peer" "$(launch_ms love "$here/peer-empty")"
  echo "round $r of the launches, load $(cut -d' ' -f1 /proc/loadavg)" >&2
done
for ((r = 1; r <= (rounds + 1) / 2; r++)); do
  for h in "${!hosts[@]}"; do
    host=${hosts[$h]}
    add "MB sample, ours $h" "$(rss_mb ours "$host" "$repo/game")"
    add "MB 1,000 sprites, ours $h" "$(rss_mb ours "$host" "$repo/bench/sprites/bounce" --args 1000)"
  done
  add "MB sample, peer" "$(rss_mb love "$peer_sample")"
  add "MB 1,000 sprites, peer" "$(rss_mb love "$repo/bench/sprites/peer-framework" 1000)"
  echo "round $r of the memory, load $(cut -d' ' -f1 /proc/loadavg)" >&2
done

median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
for h in "${!hosts[@]}"; do echo "ours $h: ${hosts[$h]}"; done
echo
echo "| measure | runs | median | ours / peer |"
echo "|---|---|---:|---:|"
for n in "${names[@]}"; do
  m=$(median <<<"${v[$n]}")
  ratio=""
  if [[ $n == *", ours "* ]]; then
    peer="${n%, ours *}, peer"
    [ -n "${v[$peer]:-}" ] && ratio=$(awk "BEGIN { printf \"%.2f\", $m / $(median <<<"${v[$peer]}") }")
  fi
  echo "| $n | $(echo ${v[$n]} | sed 's/ /, /g') | $m | $ratio |"
done

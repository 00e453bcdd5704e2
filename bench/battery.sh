#!/usr/bin/env bash
# What a laptop's battery pays: the CPU a process uses over the wall time it runs (1.0 = one core
# kept busy), at the default 60 fps cap, under one private Xvfb display (Mesa's software renderer
# draws on the CPU, so drawing shows here as it would as heat on a laptop's GPU).
#   bench/battery.sh [SECONDS]
# Three runs of SECONDS each (default 20), measured after 4 s of start-up:
#   probe  a bare raylib program drawing the window benchmark's 300 batched cubes, capped at 60 fps
#   menu   the game on the Level 1 menu, nothing touched
#   level  the game while the autoplayer plays Level 1
# Prints each one's CPU/wall and its ratio to the probe's.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-20}
warm=4
data=$(mktemp -d "${TMPDIR:-/tmp}/mergeline-battery.XXXXXX")
pid=""
xvfb=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$data"
}
trap cleanup EXIT

dotnet build -c Release src/Desktop -v quiet -nologo >/dev/null
dotnet build -c Release bench -v quiet -nologo >/dev/null
game=src/Desktop/bin/Release/net10.0/MergeLine.dll
bench=bench/bin/Release/net10.0/MergeLine.Bench.dll

display=":$(( 90 + RANDOM % 400 ))"
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
export DISPLAY=$display
sleep 1
ticks=$(getconf CLK_TCK)

# CPU seconds (user and system, every thread) of a process so far.
cpu() { awk -v t="$ticks" '{ print ($14 + $15) / t }' "/proc/$1/stat"; }

measure() {
  local name=$1; shift
  "$@" >/dev/null 2>&1 &
  pid=$!
  sleep "$warm"
  kill -0 "$pid" 2>/dev/null || { echo "$name: ended during start-up" >&2; exit 1; }
  local c0 t0 c1 t1
  c0=$(cpu "$pid"); t0=$(date +%s.%N)
  sleep "$seconds"
  c1=$(cpu "$pid"); t1=$(date +%s.%N)
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  pid=""
  awk -v c0="$c0" -v c1="$c1" -v t0="$t0" -v t1="$t1" 'BEGIN { printf "%.3f\n", (c1 - c0) / (t1 - t0) }'
}

fresh() {
  rm -rf "$data"/*
  # The first-time hints would keep the menu moving: a returning player's menu is still.
  printf '{"ints":{"HintSeen":1,"PanelActive":1},"strings":{}}' >"$data/prefs.json"
}

probe=$(measure probe dotnet "$bench" --battery-probe $((seconds + warm + 5)))
fresh
menu=$(measure menu dotnet "$game" --data-dir "$data")
fresh
level=$(measure level dotnet "$game" --autoplay simple --levels 1 --data-dir "$data")

echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
for row in "probe $probe" "menu $menu" "level $level"; do
  set -- $row
  awk -v n="$1" -v v="$2" -v p="$probe" 'BEGIN { printf "%-6s %6.3f cores  %5.2fx the probe\n", n, v, v / p }'
done

#!/usr/bin/env bash
# Games a minute of the balance lab (--lab, whole campaign) at 1, 2, 4 and 8 jobs, or at the jobs
# given, on the Release build; with the machine's load, since other work on it moves the figures.
# Every run plays the same seeds, so their reports must be the same file: the script checks that.
#
#   bench/lab-scaling.sh [--seeds N] [--program PATH] [JOBS...]
#
# --program runs another build of the game (a copy of an older commit, to compare).
set -euo pipefail
cd "$(dirname "$0")/.."

seeds=16
program=""
jobs=()
while [ $# -gt 0 ]; do
  case "$1" in
    --seeds) seeds="$2"; shift 2 ;;
    --program) program="$2"; shift 2 ;;
    *) jobs+=("$1"); shift ;;
  esac
done
[ ${#jobs[@]} -gt 0 ] || jobs=(1 2 4 8)
if [ -z "$program" ]; then
  dotnet build -c Release src/Desktop -warnaserror -v q -nologo >/dev/null
  program="src/Desktop/bin/Release/net10.0/MergeLine"
fi

out=$(mktemp -d /tmp/mergeline-lab-scaling-XXXXXX)
trap 'rm -rf "$out"' EXIT
games=$((3 * seeds))
echo "lab scaling: $games games a run ($seeds seeds), $(nproc) cores, $program"
printf '%5s %9s %11s %9s %11s   %s\n' jobs seconds games/min speed-up efficiency "load (1, 5, 15 min) before the run"
first=""
for j in "${jobs[@]}"; do
  load=$(uptime | sed 's/.*load average: //')
  start=$(date +%s.%N)
  "$program" --lab --seeds "$seeds" --jobs "$j" --report "$out/$j/lab.md" >"$out/run-$j.log" 2>&1 || { cat "$out/run-$j.log"; exit 1; }
  end=$(date +%s.%N)
  rate=$(echo "$games * 60 / ($end - $start)" | bc -l)
  [ -n "$first" ] || first=$rate
  printf '%5d %9.2f %11.0f %8.2fx %10.0f%%   %s\n' "$j" "$(echo "$end - $start" | bc -l)" "$rate" \
    "$(echo "$rate / $first" | bc -l)" "$(echo "100 * $rate / ($first * $j / ${jobs[0]})" | bc -l)" "$load"
  if ! diff -r "$out/${jobs[0]}" "$out/$j" >"$out/diff"; then
    echo "error: the report at $j jobs differs from the one at ${jobs[0]} jobs:"
    cat "$out/diff"
    exit 1
  fi
done

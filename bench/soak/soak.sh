#!/usr/bin/env bash
# Plays the game for a long time and samples the process's resident memory and the data folder's
# size, so a leak shows as a slope rather than hiding in a short test.
#   bench/soak/soak.sh [headless|window] [MINUTES] [SAMPLE_SECONDS]
# Prints one line per sample (minutes, RSS MB, data folder MB) and a summary with the RSS growth
# per hour between the first and the last third of the run (the start-up's own growth left out).
set -euo pipefail
cd "$(dirname "$0")/../.."
mode=${1:-headless}
minutes=${2:-60}
every=${3:-10}
data=$(mktemp -d "${TMPDIR:-/tmp}/mergeline-soak.XXXXXX")
trap 'kill "$pid" 2>/dev/null || true; rm -rf "$data"' EXIT

dotnet build -c Release src/Desktop -v quiet -nologo >/dev/null
exe=src/Desktop/bin/Release/net10.0/MergeLine.dll
args=(--autoplay simple --levels 100000 --data-dir "$data")
case "$mode" in
  headless) dotnet "$exe" --headless "${args[@]}" >/dev/null 2>&1 & ;;
  window) xvfb-run -a -s '-screen 0 1280x1024x24' dotnet "$exe" "${args[@]}" >/dev/null 2>&1 & ;;
  *) echo "usage: $0 [headless|window] [MINUTES] [SAMPLE_SECONDS]" >&2; exit 2 ;;
esac
pid=$!
sleep 2
game=$(pgrep -n -f "MergeLine.dll.*$data" || echo "$pid")

samples=()
end=$(( $(date +%s) + minutes * 60 ))
start=$(date +%s)
while [ "$(date +%s)" -lt "$end" ] && kill -0 "$game" 2>/dev/null; do
  rss=$(awk '/VmRSS/ {print $2}' "/proc/$game/status")
  size=$(du -sk "$data" | cut -f1)
  t=$(( $(date +%s) - start ))
  awk -v t="$t" -v r="$rss" -v s="$size" 'BEGIN { printf "%6.1f min  rss %7.1f MB  data %7.1f MB\n", t / 60, r / 1024, s / 1024 }'
  samples+=("$t $rss")
  sleep "$every"
done
printf '%s\n' "${samples[@]}" | awk -v n="${#samples[@]}" '
  { t[NR] = $1; r[NR] = $2 }
  END {
    a = int(n / 3) + 1; b = n
    if (b <= a) { print "too few samples for a slope"; exit }
    ra = 0; rb = 0; k = 0
    for (i = a; i < a + int(n / 3) && i <= n; i++) { ra += r[i]; k++ } ; ra /= k
    k = 0; for (i = n - int(n / 3) + 1; i <= n; i++) { rb += r[i]; k++ } ; rb /= k
    dt = (t[n] - t[a]) / 3600
    printf "rss after start-up %.1f MB, at the end %.1f MB: %+.1f MB an hour\n", ra / 1024, rb / 1024, (rb - ra) / 1024 / (dt > 0 ? dt : 1)
  }'

#!/usr/bin/env bash
# Plays the game for a long time and samples the process's resident memory and the data folder's
# size, so a leak shows as a slope rather than hiding in a short test.
#   bench/soak/soak.sh [headless|window|idle] [MINUTES] [SAMPLE_SECONDS]
# headless and window: the autoplayer plays the campaign over and over. idle: a headless run with
# --stats and no player, sitting in the first level; its frame statistics once kept every frame
# (2.4 GB after 30 s), which `MAX_GROWTH_MB=48 bench/soak/soak.sh idle 1 1` shows at once.
# Sampling starts once the first level has loaded. Prints one line per sample (minutes, RSS MB,
# data folder MB) and a summary: the RSS after start-up (the middle third of the samples; the first
# third is left out as the start-up's own growth), at the end (the last third) and the growth per
# hour between them, and the most the RSS rose above the figure after start-up. With MAX_GROWTH_MB
# set, a rise above that many MB ends the script with exit code 1.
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
  idle) dotnet "$exe" --headless --frames 2147483647 --stats --data-dir "$data" >/dev/null 2>&1 & ;;
  *) echo "usage: $0 [headless|window|idle] [MINUTES] [SAMPLE_SECONDS]" >&2; exit 2 ;;
esac
pid=$!
for _ in $(seq 1200); do
  grep -q "Scene 'Level1' loaded" "$data/Player.log" 2>/dev/null && break
  kill -0 "$pid" 2>/dev/null || { echo "the game ended before its first level" >&2; exit 1; }
  sleep 0.1
done
grep -q "Scene 'Level1' loaded" "$data/Player.log" 2>/dev/null || { echo "the first level did not load within 2 minutes" >&2; exit 1; }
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
printf '%s\n' "${samples[@]}" | awk -v n="${#samples[@]}" -v bound="${MAX_GROWTH_MB:-}" '
  { t[NR] = $1; r[NR] = $2 }
  END {
    a = int(n / 3) + 1; b = n
    if (b <= a) { print "too few samples for a slope"; exit }
    ra = 0; rb = 0; k = 0
    for (i = a; i < a + int(n / 3) && i <= n; i++) { ra += r[i]; k++ } ; ra /= k
    k = 0; for (i = n - int(n / 3) + 1; i <= n; i++) { rb += r[i]; k++ } ; rb /= k
    most = 0; for (i = a; i <= n; i++) if (r[i] > most) most = r[i]
    dt = (t[n] - t[a]) / 3600
    printf "rss after start-up %.1f MB, at the end %.1f MB: %+.1f MB an hour\n", ra / 1024, rb / 1024, (rb - ra) / 1024 / (dt > 0 ? dt : 1)
    printf "most above start-up: %+.1f MB\n", (most - ra) / 1024
    if (bound != "" && (most - ra) / 1024 > bound) { printf "that is more than MAX_GROWTH_MB=%s\n", bound; exit 1 }
  }'

#!/bin/sh
# Renders the composed MIDI to content/music/*.ogg: fluidsynth with the FluidR3 General MIDI
# soundfont, then sox cuts each loop to its exact length with its ring-out laid back over its
# start (so it loops without a click), levels every track to one loudness under a -1 dBFS peak,
# and oggenc encodes at quality 4.
#
#   sh tools/music/render.sh          (needs fluidsynth, fluid-soundfont-gm, sox, vorbis-tools)
set -eu
cd "$(dirname "$0")/../.."

RATE=44100
TARGET_RMS=-17    # dBFS: every track lands here unless its peak would pass -1 dBFS
PEAK=-1
FADE=0.3          # seconds of fade at the end of a stinger

SF2=$(dpkg -L fluid-soundfont-gm 2>/dev/null | grep 'FluidR3_GM\.sf2$' | head -n 1 || true)
if [ -z "$SF2" ] || [ ! -f "$SF2" ]; then
    echo "render: FluidR3_GM.sf2 not found; install fluid-soundfont-gm" >&2
    exit 1
fi
for tool in fluidsynth sox oggenc python3; do
    command -v "$tool" >/dev/null || { echo "render: $tool is missing" >&2; exit 1; }
done

python3 tools/music/compose.py
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT INT TERM

python3 -c '
import json
for t in json.load(open("content/music/tracks.json")):
    print(t["name"], "loop" if t["loop"] else "once", round(t["seconds"] * 44100))
' > "$tmp/list"

while read -r name kind samples; do
    mid="tools/music/midi/$name.mid"
    # No chorus: its free-running wobble would not match across the loop point.
    fluidsynth -ni -q -C 0 -g 0.5 -r "$RATE" -T wav -O float -F "$tmp/$name.raw.wav" "$SF2" "$mid" >/dev/null
    if [ "$kind" = loop ]; then
        # The ring-out must have died away, or folding it back would leave a step at its end.
        last=$(sox "$tmp/$name.raw.wav" -n trim -0.1 stats 2>&1 | awk '/^Pk lev dB/ {print $4}')
        if awk -v l="$last" 'BEGIN { exit !(l != "-inf" && l > -70) }'; then
            echo "render: $name still rings at $last dB at the end of its tail; lengthen TAIL_SECONDS" >&2
            exit 1
        fi
        # Lay the ring-out (everything after the loop length) back over the start: the end then
        # runs on into a start that already carries it.
        sox "$tmp/$name.raw.wav" "$tmp/$name.head.wav" trim 0 "${samples}s"
        sox "$tmp/$name.raw.wav" "$tmp/$name.tail.wav" trim "${samples}s"
        sox -m -v 1 "$tmp/$name.head.wav" -v 1 "$tmp/$name.tail.wav" "$tmp/$name.cut.wav"
    else
        sox "$tmp/$name.raw.wav" "$tmp/$name.cut.wav" trim 0 "${samples}s" fade t 0 "${samples}s" "$FADE"
    fi
    stats=$(sox "$tmp/$name.cut.wav" -n stats 2>&1)
    rms=$(echo "$stats" | awk '/^RMS lev dB/ {print $4}')
    pk=$(echo "$stats" | awk '/^Pk lev dB/ {print $4}')
    gain=$(awk -v r="$rms" -v p="$pk" -v t="$TARGET_RMS" -v m="$PEAK" 'BEGIN { g = t - r; if (p + g > m) g = m - p; printf "%.2f", g }')
    # -R: the dither into 16 bits uses a fixed seed, so a re-render is byte-identical.
    sox -R "$tmp/$name.cut.wav" -b 16 "$tmp/$name.wav" gain "$gain"
    # A fixed stream serial, for the same reason (oggenc picks a random one).
    oggenc -Q -q 4 -s 1 -o "content/music/$name.ogg" "$tmp/$name.wav"
    echo "render: $name ($kind, $samples samples) rms $rms dB, peak $pk dB, gain $gain dB"
done < "$tmp/list"

python3 tools/music/check.py

#!/usr/bin/env python3
"""Checks the rendered music against content/music/tracks.json: each file decodes (oggdec) to
exactly its listed length, peaks below full scale, sits at the same loudness as the others, a
loop's last sample runs into its first without a jump, and the set stays small.

    python3 tools/music/check.py      # a table; exit 1 on any problem
"""

import array
import json
import math
import os
import subprocess
import sys
import tempfile
import wave

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "content")
MAX_TOTAL_BYTES = 4 * 1024 * 1024
LOUDNESS_SPREAD_DB = 3.0     # loops within this of their median RMS
MAX_PEAK_DB = -0.2           # Vorbis may overshoot the -1 dBFS the renderer aims for, a little


def db(x):
    return 20 * math.log10(max(x, 1e-9))


def decode(path, tmp):
    out = os.path.join(tmp, os.path.basename(path) + ".wav")
    subprocess.run(["oggdec", "-Q", "-o", out, path], check=True)
    with wave.open(out, "rb") as w:
        ch, rate, width, n = w.getnchannels(), w.getframerate(), w.getsampwidth(), w.getnframes()
        if width != 2:
            raise ValueError(f"decoded to {8 * width}-bit samples, expected 16")
        data = array.array("h", w.readframes(n))
    if sys.byteorder == "big":
        data.byteswap()
    return ch, rate, [data[c::ch] for c in range(ch)]


def rms(xs):
    return math.sqrt(sum(v * v for v in xs) / max(1, len(xs))) / 32768


def check_track(t, tmp):
    path = os.path.join(CONTENT, t["file"])
    problems = []
    if not os.path.isfile(path):
        return dict(name=t["name"], problems=[f"missing {t['file']}"])
    ch, rate, chans = decode(path, tmp)
    n = len(chans[0])
    want = round(t["seconds"] * rate)
    if abs(n - want) > rate // 1000:
        problems.append(f"{n} samples, tracks.json says {want} ({t['seconds']} s)")
    peak = max(max(abs(min(c)), abs(max(c))) for c in chans) / 32768
    level = math.sqrt(sum(rms(c) ** 2 for c in chans) / ch)
    if db(peak) > MAX_PEAK_DB:
        problems.append(f"peak {db(peak):.2f} dBFS")
    join = ""
    if t["loop"]:
        # The loop point may fall on a downbeat, so a jump is fine up to the sharpest attack the
        # track has anywhere else; a click would be sharper than all of them.
        worst = 0.0
        for c in chans:
            sharpest = max(abs(c[i + 1] - c[i]) for i in range(n - 1))
            worst = max(worst, abs(c[0] - c[-1]) / max(1, sharpest))
        join = f"{worst:.2f}"
        if worst > 1.0:
            problems.append(f"the loop point jumps {worst:.2f}x the sharpest step inside the track")
    return dict(name=t["name"], loop=t["loop"], seconds=n / rate, peak=db(peak), rms=db(level), join=join,
                channels=ch, bytes=os.path.getsize(path), problems=problems)


def main():
    try:
        with open(os.path.join(CONTENT, "music", "tracks.json"), encoding="utf-8") as f:
            tracks = json.load(f)
    except (OSError, ValueError) as e:
        print(f"check: cannot read content/music/tracks.json: {e}")
        return 1
    with tempfile.TemporaryDirectory() as tmp:
        rows = [check_track(t, tmp) for t in tracks]
    loops = sorted(r["rms"] for r in rows if r.get("loop"))
    if loops:
        median = loops[len(loops) // 2]
        for r in rows:
            if r.get("loop") and abs(r["rms"] - median) > LOUDNESS_SPREAD_DB:
                r["problems"].append(f"loudness {r['rms']:.1f} dB is off the loops' {median:.1f} dB")
    total = sum(r.get("bytes", 0) for r in rows)
    print(f"{'track':6} {'kind':7} {'seconds':>8} {'peak dB':>8} {'rms dB':>7} {'join':>5} {'ch':>2} {'KB':>5}")
    for r in rows:
        if "seconds" in r:
            print(f"{r['name']:6} {'loop' if r['loop'] else 'stinger':7} {r['seconds']:8.3f} {r['peak']:8.2f} "
                  f"{r['rms']:7.2f} {r['join']:>5} {r['channels']:2} {r['bytes'] // 1024:5}")
        for p in r["problems"]:
            print(f"  PROBLEM {r['name']}: {p}")
    print(f"check: {len(rows)} tracks, {total / 1048576:.2f} MB")
    bad = sum(bool(r["problems"]) for r in rows)
    if total > MAX_TOTAL_BYTES:
        print(f"  PROBLEM the music takes {total / 1048576:.2f} MB, over {MAX_TOTAL_BYTES / 1048576:.0f} MB")
        bad += 1
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main())

#!/usr/bin/env python3
"""Composes Merge Line's music and writes it as standard MIDI files (python3 standard library only).

    python3 tools/music/compose.py

writes tools/music/midi/<track>.mid and content/music/tracks.json. Each file holds its track
once and then a few seconds of silence to ring out in: render.sh lays a loop's ring-out back over
its start, so the loop point joins without a click; a stinger keeps a little of its ring.

Melodies are written by hand as scale degrees ("5:.5" is the fifth for half a beat, "1'" an
octave up, "7," an octave down, "#7" raised, "b7" lowered, "r" a rest; "|" checks each bar holds
four beats). Bass, chords, arpeggios and drums come from patterns over each bar's chord.
"""

import json
import os
import struct
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
MIDI_DIR = os.path.join(HERE, "midi")
TRACKS_JSON = os.path.join(ROOT, "content", "music", "tracks.json")

PPQ = 480
BEATS_PER_BAR = 4
SAMPLE_RATE = 44100
TAIL_SECONDS = 3.0
# A stinger keeps this much of its ring, faded out.
STINGER_TAIL = 0.45

MAJOR = (0, 2, 4, 5, 7, 9, 11)
MINOR = (0, 2, 3, 5, 7, 8, 10)
NOTE = {"C": 0, "C#": 1, "Db": 1, "D": 2, "D#": 3, "Eb": 3, "E": 4, "F": 5, "F#": 6, "Gb": 6, "G": 7,
        "G#": 8, "Ab": 8, "A": 9, "A#": 10, "Bb": 10, "B": 11}

# General MIDI drum keys.
KICK, SIDE, SNARE, CLAP, HAT, PEDAL, OPEN, CRASH, RIDE, SHAKER, TAMB = 36, 37, 38, 39, 42, 44, 46, 49, 51, 70, 54
TOM_LO, TOM_MID, TOM_HI = 45, 47, 50


class MusicError(Exception):
    pass


# ----------------------------------------------------------------------------- MIDI bytes


def vlq(n):
    """A MIDI variable-length quantity."""
    out = [n & 0x7F]
    n >>= 7
    while n:
        out.append(0x80 | (n & 0x7F))
        n >>= 7
    return bytes(reversed(out))


class Part:
    """One instrument on one channel: notes in beats, turned into a MIDI track."""

    def __init__(self, name, channel, program=0, volume=100, pan=64, reverb=40):
        self.name, self.channel, self.program = name, channel, program
        self.volume, self.pan, self.reverb = volume, pan, reverb
        self.notes = []   # (start beat, length in beats, key, velocity)
        self.bends = []   # (beat, value -8192..8191)

    def note(self, start, length, key, vel):
        if not 0 <= key <= 127:
            raise MusicError(f"{self.name}: note {key} out of the MIDI range")
        self.notes.append((start, length, key, max(1, min(127, int(vel)))))

    def bend(self, beat, value):
        self.bends.append((beat, max(-8192, min(8191, int(value)))))

    def track_bytes(self):
        ch = self.channel
        ev = []  # (tick, order, bytes): note-offs sort before note-ons at the same tick

        def add(beat, order, data):
            ev.append((round(beat * PPQ), order, data))

        add(0, 0, b"\xFF\x03" + vlq(len(self.name)) + self.name.encode())
        if ch != 9:
            add(0, 1, bytes((0xC0 | ch, self.program)))
        for cc, val in ((7, self.volume), (10, self.pan), (91, self.reverb), (93, 0), (101, 0), (100, 0),
                        (6, 2), (38, 0)):
            add(0, 1, bytes((0xB0 | ch, cc, val)))
        for (start, length, key, vel) in self.notes:
            add(start, 3, bytes((0x90 | ch, key, vel)))
            add(start + length * 0.96, 2, bytes((0x80 | ch, key, 0)))
        for (beat, value) in self.bends:
            v = value + 8192
            add(beat, 2, bytes((0xE0 | ch, v & 0x7F, v >> 7)))
        ev.sort(key=lambda e: (e[0], e[1]))
        out, last = bytearray(), 0
        for tick, _, data in ev:
            out += vlq(tick - last) + data
            last = tick
        return out


def write_midi(path, bpm, parts, end_beat):
    tempo = round(60_000_000 / bpm)
    conductor = bytearray(b"\x00\xFF\x51\x03" + tempo.to_bytes(3, "big") + b"\x00\xFF\x58\x04\x04\x02\x18\x08")
    conductor += vlq(round(end_beat * PPQ)) + b"\xFF\x2F\x00"
    chunks = [bytes(conductor)]
    for p in parts:
        body = p.track_bytes()
        # Every track ends at the same place, so the renderer keeps the whole tail.
        body += vlq(0) + b"\xFF\x2F\x00"
        chunks.append(bytes(body))
    data = b"MThd" + struct.pack(">IHHH", 6, 1, len(chunks), PPQ)
    for c in chunks:
        data += b"MTrk" + struct.pack(">I", len(c)) + c
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def _pad_end(parts, end_beat):
    """A silent controller at the end so every track (and so fluidsynth) runs through the tail."""
    for p in parts:
        p.bend(end_beat, 0)


# ----------------------------------------------------------------------------- harmony


class Key:
    def __init__(self, tonic, scale, octave=4):
        self.root = 12 * (octave + 1) + NOTE[tonic]   # MIDI key of the tonic in `octave`
        self.scale = scale

    def degree(self, token):
        """'5', "1'", '7,', '#7', 'b3' -> MIDI key (octave 4 around the tonic)."""
        t = token
        shift = 0
        while t and t[0] in "#b":
            shift += 1 if t[0] == "#" else -1
            t = t[1:]
        octave = t.count("'") - t.count(",")
        t = t.replace("'", "").replace(",", "")
        if not t.isdigit() or not 1 <= int(t) <= 7:
            raise MusicError(f"bad scale degree '{token}'")
        d = int(t) - 1
        return self.root + self.scale[d] + 12 * octave + shift

    def chord(self, symbol):
        """Roman numeral -> (root pitch class key in octave 3, intervals). Case gives the quality;
        a 'b' or '#' prefix moves the root; a '7' suffix adds the seventh."""
        s = symbol
        shift = 0
        while s[0] in "#b":
            shift += 1 if s[0] == "#" else -1
            s = s[1:]
        seventh = s.endswith("7")
        s = s.rstrip("7")
        numerals = ["I", "II", "III", "IV", "V", "VI", "VII"]
        if s.upper() not in numerals:
            raise MusicError(f"bad chord '{symbol}'")
        d = numerals.index(s.upper())
        minor = s.islower()
        root = self.root - 12 + self.scale[d] + shift
        ints = [0, 3, 7] if minor else [0, 4, 7]
        if seventh:
            ints.append(10 if minor or d == 4 else 11)
        return root, ints


def melody(key, text, start_beat=0.0):
    """Notes of a hand-written line: [(beat, length, key or None)]."""
    out, beat = [], start_beat
    for b, bar in enumerate(text.split("|")):
        bar_beats = 0.0
        for tok in bar.split():
            deg, _, length = tok.partition(":")
            length = float(length)
            if deg != "r":
                out.append((beat, length, key.degree(deg)))
            beat += length
            bar_beats += length
        if abs(bar_beats - BEATS_PER_BAR) > 1e-6:
            raise MusicError(f"melody bar {b + 1} holds {bar_beats} beats, not {BEATS_PER_BAR}: '{bar.strip()}'")
    return out


def voicing(key_of_root, ints, centre, low=52, high=76):
    """The chord's notes, inverted to sit closest to `centre`."""
    best = None
    for octave in range(-2, 4):
        for inv in range(len(ints)):
            notes = sorted(((key_of_root + i + 12 * octave) + (12 if k < inv else 0)) for k, i in enumerate(ints))
            if notes[0] < low or notes[-1] > high:
                continue
            cost = abs(sum(notes) / len(notes) - centre)
            if best is None or cost < best[0]:
                best = (cost, notes)
    if best is None:
        raise MusicError("no voicing fits the range")
    return best[1]


class Song:
    def __init__(self, name, bpm, key, chords, loop=True, stinger_beats=None):
        self.name, self.bpm, self.key, self.loop = name, bpm, key, loop
        self.chords = chords.split()
        self.bars = len(self.chords)
        self.parts = []
        self.stinger_beats = stinger_beats

    @property
    def beats(self):
        return self.stinger_beats if self.stinger_beats else self.bars * BEATS_PER_BAR

    @property
    def seconds(self):
        return self.beats * 60.0 / self.bpm

    def part(self, *a, **k):
        p = Part(*a, **k)
        self.parts.append(p)
        return p

    def band(self, *players, drums=None):
        """Parts from (name, program, volume, pan, reverb) rows, on channels in order; `drums`
        (volume, reverb) adds the kit on channel 10 last."""
        parts = [self.part(name, ch, program=prog, volume=vol, pan=pan, reverb=rev)
                 for ch, (name, prog, vol, pan, rev) in enumerate(players)]
        if drums:
            parts.append(self.part("Drums", 9, volume=drums[0], reverb=drums[1]))
        return parts

    def beat(self, kit, groove, fill=None, fills=(), crashes=(), bars=None):
        """A groove on every bar but the fill bars, the fill on those, a crash on each section start."""
        span = list(bars if bars is not None else range(self.bars))
        self.drums(kit, groove, bars=[b for b in span if b not in fills])
        if fill:
            self.drums(kit, fill, bars=[b for b in span if b in fills])
        self.drums(kit, {CRASH: "x..............."}, bars=list(crashes))

    def chord_at(self, bar):
        return self.key.chord(self.chords[bar % self.bars])

    # -- writers

    def lead(self, part, text, vel=100, octave=0, accent=True, start_bar=0):
        for (beat, length, k) in melody(self.key, text, start_bar * BEATS_PER_BAR):
            v = vel if not accent or beat % 1 == 0 else vel - 12
            part.note(beat, length, k + 12 * octave, v)

    def bass(self, part, pattern, vel=96, octave=-1, bars=None):
        """pattern: [(beat, length, 'R'|'5'|'8'|'3'|'A', accent)], 'A' walks to the next root."""
        for bar in bars if bars is not None else range(self.bars):
            root, ints = self.chord_at(bar)
            nxt, _ = self.chord_at(bar + 1)
            base = root + 12 * octave + 12
            while base < 28:
                base += 12
            while base > 52:
                base -= 12
            for (b, length, what, acc) in pattern:
                k = {"R": base, "5": base + 7, "8": base + 12, "3": base + ints[1],
                     "A": _approach(base, nxt)}[what]
                part.note(bar * BEATS_PER_BAR + b, length, k, vel * acc)

    def comp(self, part, rhythm, vel=70, centre=64, low=52, high=78, bars=None, top_only=False):
        """Block chords on a rhythm [(beat, length, accent)] each bar."""
        for bar in bars if bars is not None else range(self.bars):
            root, ints = self.chord_at(bar)
            notes = voicing(root, ints, centre, low, high)
            for (b, length, acc) in rhythm:
                for k in (notes[-1:] if top_only else notes):
                    part.note(bar * BEATS_PER_BAR + b, length, k, vel * acc)

    def arp(self, part, order, step=0.5, vel=70, centre=64, low=50, high=84, length=None, bars=None):
        """Broken chords: `order` indexes chord notes (0, 1, 2, 3 = root an octave up...)."""
        per_bar = int(BEATS_PER_BAR / step)
        for bar in bars if bars is not None else range(self.bars):
            root, ints = self.chord_at(bar)
            notes = voicing(root, ints, centre, low, high)
            notes = notes + [n + 12 for n in notes]
            for i in range(per_bar):
                k = notes[order[i % len(order)]]
                acc = 1.0 if i % 2 == 0 else 0.85
                part.note(bar * BEATS_PER_BAR + i * step, length or step, k, vel * acc)

    def pad(self, part, vel=60, centre=60, low=48, high=74, bars=None):
        for bar in bars if bars is not None else range(self.bars):
            root, ints = self.chord_at(bar)
            for k in voicing(root, ints, centre, low, high):
                part.note(bar * BEATS_PER_BAR, BEATS_PER_BAR, k, vel)

    def drums(self, part, pattern, bars=None, vel=100):
        """pattern: {drum key: 16-step string}; X loud, x normal, o soft, . rest."""
        level = {"X": 1.0, "x": 0.8, "o": 0.55}
        for bar in bars if bars is not None else range(self.bars):
            for key, steps in pattern.items():
                if len(steps) != 16:
                    raise MusicError(f"{self.name}: a drum bar needs 16 steps, got '{steps}'")
                for i, c in enumerate(steps):
                    if c in level:
                        part.note(bar * BEATS_PER_BAR + i * 0.25, 0.25, key, vel * level[c])

    def write(self):
        # The loop (or stinger) once, then silence while everything rings out.
        end = self.beats + TAIL_SECONDS * self.bpm / 60.0
        _pad_end(self.parts, end)
        write_midi(os.path.join(MIDI_DIR, f"{self.name}.mid"), self.bpm, self.parts, end)


def _approach(base, next_root):
    """A chromatic step into the next bar's root, from below."""
    target = next_root
    while target < base - 6:
        target += 12
    while target > base + 6:
        target -= 12
    return target - 1


# ----------------------------------------------------------------------------- the tracks

POP_BASS = [(0, 0.5, "R", 1.0), (0.5, 0.5, "R", 0.7), (1, 0.5, "8", 0.85), (1.5, 0.5, "R", 0.7),
            (2, 0.5, "R", 1.0), (2.5, 0.5, "5", 0.75), (3, 0.5, "8", 0.85), (3.5, 0.5, "A", 0.7)]
WALK_BASS = [(0, 1, "R", 1.0), (1, 1, "5", 0.8), (2, 1, "8", 0.85), (3, 1, "A", 0.75)]
DRIVE_BASS = [(i * 0.5, 0.45, "R" if i not in (3, 7) else ("5" if i == 3 else "8"), 1.0 if i % 2 == 0 else 0.8)
              for i in range(8)]


def menu():
    s = Song("menu", 100, Key("F", MAJOR),
             "I vi IV V I vi ii V "
             "IV V iii vi ii V I I "
             "IV iv I V")
    lead, bells, guitar, strings, bass, kit = s.band(
        ("Flute", 73, 80, 62, 70), ("Vibes", 11, 96, 69, 80), ("Nylon guitar", 24, 100, 55, 50),
        ("Strings", 48, 66, 64, 90), ("Bass", 32, 96, 64, 20), drums=(96, 40))
    tune = ("3:1 5:1 1':1.5 7:.5 | 6:2 5:1 3:1 | 4:1 6:1 1':1 6:1 | 5:3 r:1 | "
            "3:1 5:1 1':1.5 2':.5 | 3':2 2':1 1':1 | 6:1 1':1 2':1 1':.5 6:.5 | 7:2 5:2 | "
            "1':1.5 6:.5 4:1 6:1 | 7:1.5 5:.5 2:1 5:1 | 5:1.5 3:.5 7,:1 3:1 | 1':2 r:1 6:.5 7:.5 | "
            "1':1 2':1 3':1 4':1 | 3':1 2':1 7:1 5:1 | 1':3 r:1 | r:2 5:.5 6:.5 7:.5 1':.5 | "
            "6:1 1':1 6:1 4:1 | b6:1 1':1 b6:1 4:1 | 5:1 3:1 1:1 3:1 | 2:1 5,:1 7,:1 2:1")
    s.lead(lead, tune, vel=96, octave=1)
    s.lead(bells, tune, vel=70, octave=1)
    s.arp(guitar, [0, 1, 2, 3, 2, 1, 2, 1], step=0.5, vel=72, centre=60)
    s.pad(strings, vel=52, centre=62)
    s.bass(bass, WALK_BASS, vel=88)
    s.drums(kit, {KICK: "x.......x.....o.", SIDE: "....x.......x...", SHAKER: "oxoxoxoxoxoxoxox"}, vel=80)
    return s


def wave1():
    s = Song("wave1", 120, Key("G", MAJOR),
             "I V vi IV I V IV V "
             "I V vi IV I V IV I "
             "vi IV I V vi IV ii V")
    lead, glock, keys, marimba, bass, kit = s.band(
        ("Square lead", 80, 78, 64, 45), ("Glockenspiel", 9, 92, 72, 70), ("E.piano", 4, 84, 56, 40),
        ("Marimba", 12, 92, 73, 40), ("Bass", 33, 84, 64, 15), drums=(112, 30))
    a = ("5:.5 5:.5 3:.5 5:.5 1':1 7:.5 1':.5 | 2':1.5 7:.5 5:1 r:1 | 6:.5 6:.5 1':.5 6:.5 3':1 2':.5 1':.5 | "
         "1':1.5 6:.5 4:1 r:1 | 5:.5 5:.5 3:.5 5:.5 1':1 2':.5 3':.5 | 2':1.5 1':.5 7:1 5:1 | ")
    tune = (a + "6:.5 1':.5 4':.5 3':.5 2':1 1':.5 6:.5 | 7:1 2':1 5':1.5 r:.5 | " +
            a + "6:.5 1':.5 4':.5 3':.5 2':1 7:1 | 1':3 r:1 | "
            "3':1.5 2':.5 1':1 6:1 | 4':1.5 3':.5 1':2 | 5':1 3':1 1':1 3':1 | 2':3 r:1 | "
            "3':.5 3':.5 3':.5 2':.5 1':1 6:1 | 1':.5 1':.5 1':.5 6:.5 4:1 6:1 | 6:1 1':1 2':1 4':1 | "
            "5':2 4':.5 3':.5 2':.5 7:.5")
    s.lead(lead, tune, vel=100)
    s.lead(glock, tune, vel=64, octave=1)
    s.comp(keys, [(0.5, 0.4, 0.9), (1.5, 0.4, 0.8), (2.5, 0.4, 0.9), (3.5, 0.4, 0.8)], vel=74, centre=62)
    s.arp(marimba, [0, 2, 1, 2, 3, 2, 1, 2], step=0.5, vel=66, centre=70, low=55, high=88, bars=range(16, 24))
    s.bass(bass, POP_BASS, vel=98)
    s.beat(kit, {KICK: "x.....x.x.......", SNARE: "....x.......x...", HAT: "x.x.x.x.x.x.x.o.", OPEN: "..............x."},
           fill={KICK: "x.....x.x.......", SNARE: "....x.......xoxx", HAT: "x.x.x.x.x.x.....", TOM_HI: "........x.x....."},
           fills=(7, 15, 23), crashes=(0, 8, 16))
    return s


def wave2():
    s = Song("wave2", 125, Key("A", MAJOR),
             "I bVII IV I I bVII IV V "
             "vi IV I V vi IV V V "
             "IV V iii vi ii V I V")
    lead, brass, clav, pizz, bass, strings, kit = s.band(
        ("Trumpet", 56, 88, 62, 45), ("Brass", 61, 62, 68, 50), ("Clavinet", 7, 70, 54, 25),
        ("Pizzicato", 45, 86, 74, 50), ("Slap bass", 36, 96, 64, 15), ("Strings", 48, 64, 64, 80), drums=(94, 30))
    tune = ("1':.75 1':.75 5:.5 1':1 3':1 | 2':.75 b7:.75 4:.5 b7:1 2':1 | 1':.75 6:.75 4:.5 6:1 1':1 | "
            "5:3 r:1 | 1':.75 1':.75 5:.5 1':1 3':1 | 4':.75 2':.75 b7:.5 2':1 4':1 | "
            "3':.75 1':.75 6:.5 1':1 4':1 | 2':2 5:1 7:1 | "
            "3':1 3':.5 2':.5 1':1 6:1 | 4':1 4':.5 3':.5 1':2 | 5:1 1':.5 3':.5 5':1 3':1 | 2':3 r:1 | "
            "1':1 3':.5 1':.5 6:1 1':1 | 6:1 4:.5 6:.5 1':1 4':1 | 5':1.5 4':.5 3':1 2':1 | 7:2 r:2 | "
            "6:2 1':2 | 7:2 2':2 | 3':2 5':1 3':1 | 1':3 r:1 | 4':2 2':1 6:1 | 7:2 5:1 2':1 | "
            "3':1 1':1 5:1 3':1 | 2':1 5:1 7:1 2':1")
    s.lead(lead, tune, vel=100)
    s.lead(brass, tune, vel=70, octave=-1)
    s.comp(clav, [(0, 0.2, 1.0), (0.75, 0.2, 0.7), (1.5, 0.2, 0.8), (2.5, 0.2, 0.9), (3.25, 0.2, 0.7)],
           vel=72, centre=64)
    s.arp(pizz, [0, 1, 2, 1], step=0.5, vel=70, centre=67, low=55, high=86)
    s.pad(strings, vel=56, centre=58, bars=range(16, 24))
    s.bass(bass, [(0, 0.4, "R", 1.0), (0.75, 0.25, "R", 0.7), (1.5, 0.4, "8", 0.9), (2, 0.4, "R", 0.9),
                  (2.75, 0.25, "5", 0.7), (3.5, 0.4, "A", 0.8)], vel=100)
    s.beat(kit, {KICK: "x..x..x...x..x..", SNARE: "....x.......x...", CLAP: "....x.......x...",
                 HAT: "xoxoxoxoxoxoxoxo", TAMB: "..x...x...x...x."},
           fill={KICK: "x..x..x.........", SNARE: "....x...xoxoXxXx", HAT: "xoxoxoxo........"},
           fills=(7, 15, 23), crashes=(0, 8, 16))
    return s


def wave3():
    s = Song("wave3", 135, Key("E", MINOR),
             "i VI III VII i VI iv V "
             "i VI III VII i VI iv V "
             "VI VII III i VI VII V V "
             "i i VI V")
    lead, strings, guitar, synth, bass, kit = s.band(
        ("Saw lead", 81, 108, 64, 50), ("Strings", 48, 72, 60, 80), ("Clean guitar", 27, 76, 51, 50),
        ("Synth strings", 50, 58, 77, 80), ("Synth bass", 38, 80, 64, 15), drums=(96, 35))
    a = ("5:.5 1':.5 2':.5 3':.5 2':1 1':.5 7:.5 | 1':1.5 7:.5 6:1 3:1 | 5:.5 7:.5 1':.5 2':.5 3':1 2':.5 1':.5 | "
         "2':2 7:1 4:1 | 5:.5 1':.5 2':.5 3':.5 5':1 3':.5 2':.5 | 1':.5 3':.5 1':.5 6:.5 3':1 1':1 | "
         "6:.5 1':.5 4':.5 3':.5 2':.5 1':.5 6:1 | ")
    tune = (a + "#7:1 2':1 5':2 | " + a + "2':1 #7:1 5:2 | "
            "3':2 1':1 3':1 | 4':2 2':1 4':1 | 5':1.5 4':.5 3':1 2':1 | 3':3 r:1 | "
            "1':1 3':1 6':1.5 5':.5 | 4':1 2':1 7:1.5 2':.5 | #7:1 2':1 5':1 4':.5 2':.5 | #7:3 r:1 | "
            "1':.5 1':.5 1':.5 1':.5 3':.5 3':.5 3':.5 3':.5 | 5':.5 5':.5 5':.5 5':.5 3':.5 3':.5 2':.5 2':.5 | "
            "1':1 1':1 3':1 3':1 | 5':1 #7:1 2':1 5:1")
    s.lead(lead, tune, vel=98)
    # The strings shadow the tune an octave down through the second verse and the bridge.
    for (beat, length, k) in melody(s.key, tune, 0):
        if 8 * BEATS_PER_BAR <= beat < 24 * BEATS_PER_BAR:
            strings.note(beat, length, k - 12, 70)
    s.pad(synth, vel=54, centre=60)
    s.arp(guitar, [0, 1, 2, 3, 4, 3, 2, 1], step=0.25, vel=60, centre=64, low=52, high=88, length=0.3)
    s.bass(bass, DRIVE_BASS, vel=96)
    fill = {KICK: "x.......x.......", SNARE: "....x...xx......", TOM_HI: "..........xx....",
            TOM_MID: "............xx..", TOM_LO: "..............xx"}
    fills = (7, 15, 23, 27)
    # Hats through the verses, ride in the bridge, driving eighths in the build.
    s.beat(kit, {KICK: "x.....x.x.x.....", SNARE: "....x.......x...", HAT: "x.x.x.x.x.x.x.x."}, fill, fills,
           crashes=(0, 8, 16, 24), bars=range(16))
    s.beat(kit, {KICK: "x.....x.x.x.....", SNARE: "....x.......x...", RIDE: "x.x.x.x.x.x.x.x."}, fill, fills,
           bars=range(16, 24))
    s.beat(kit, {KICK: "x.x.x.x.x.x.x.x.", SNARE: "....x.......x...", HAT: "xxxxxxxxxxxxxxxx"}, fill, fills,
           bars=range(24, 28))
    return s


def boss():
    s = Song("boss", 150, Key("D", MINOR),
             "i i VI VII i i iv V "
             "i i VI VII i i iv V "
             "VI VII i i VI VII V V "
             "iv V bII V")
    brass, horn, ostinato, choir, bass, timp, kit = s.band(
        ("Brass", 61, 92, 61, 50), ("Synth brass", 62, 66, 68, 40), ("Strings", 48, 82, 54, 50),
        ("Choir", 52, 64, 64, 90), ("Synth bass", 39, 70, 64, 15), ("Timpani", 47, 96, 64, 60), drums=(118, 30))
    a = ("1':1.5 1':.5 5:1 1':1 | 3':1.5 2':.5 1':1 5:1 | 6:1.5 1':.5 3':1 1':1 | 2':3 r:1 | "
         "1':1.5 1':.5 5:1 1':1 | 3':1.5 4':.5 5':1 3':1 | 4':1 3':.5 2':.5 1':1 6:1 | ")
    tune = (a + "#7:1.5 2':.5 5':2 | " + a + "#7:2 5:2 | "
            "3':2 1':1 3':1 | 4':2 2':1 4':1 | 5':1.5 4':.5 3':1 2':1 | 1':3 r:1 | "
            "6':2 5':1 3':1 | 4':2 5':1 4':1 | 2':1 #7:1 5:1 #7:1 | 2':3 r:1 | "
            "6':1.5 5':.5 4':1 3':1 | 2':1.5 #7:.5 5:1 #7:1 | "
            "b2':2 4':1 6':1 | #7:1 2':1 5':2")
    s.lead(brass, tune, vel=104)
    s.lead(horn, tune, vel=80, octave=-1)
    s.arp(ostinato, [0, 0, 2, 0, 1, 0, 2, 1], step=0.5, vel=78, centre=57, low=45, high=72, length=0.35)
    s.pad(choir, vel=60, centre=62, bars=range(16, 28))
    s.bass(bass, DRIVE_BASS, vel=100)
    for bar in range(s.bars):
        root, _ = s.chord_at(bar)
        k = root
        while k > 52:
            k -= 12
        while k < 41:
            k += 12
        timp.note(bar * BEATS_PER_BAR, 1, k, 110 if bar % 4 == 0 else 90)
        if bar % 8 == 7 or bar == s.bars - 1:
            for i in range(8):
                timp.note(bar * BEATS_PER_BAR + 2 + i * 0.25, 0.25, k, 70 + i * 5)
    s.beat(kit, {KICK: "x.x...x.x.x...x.", SNARE: "....X.......X...", HAT: "x.x.x.x.x.x.x.x."},
           fill={KICK: "x.x.....x.x.....", SNARE: "....X...xxxxXXXX", CRASH: "...............x"},
           fills=(7, 15, 23, 27), crashes=(0, 8, 16, 24))
    return s


def win():
    s = Song("win", 120, Key("C", MAJOR), "I I", loop=False, stinger_beats=5.4)
    trumpet, brass, glock, strings, timp, kit = s.band(
        ("Trumpet", 56, 100, 61, 60), ("Brass", 61, 84, 67, 60), ("Glockenspiel", 9, 76, 73, 80),
        ("Strings", 48, 80, 58, 80), ("Timpani", 47, 100, 64, 60), drums=(100, 50))
    t = 1 / 3
    line = [(0, t, 67), (t, t, 72), (2 * t, t, 76), (1, 1, 79), (2, 0.5, 76), (2.5, 0.5, 79), (3, 2.4, 84)]
    for (b, length, k) in line:
        trumpet.note(b, length, k, 110)
    for (b, length, notes) in ((0, 1, (55, 60, 64)), (1, 1, (57, 60, 65)), (2, 1, (55, 59, 62)),
                               (3, 2.4, (55, 60, 64, 67))):
        for k in notes:
            brass.note(b, length, k, 92)
            strings.note(b, length, k + 12, 78)
    for i, k in enumerate((72, 76, 79, 84, 88, 91, 96)):
        glock.note(3 + i * 0.2, 1.2, k, 84 - i * 3)
    for i in range(12):
        timp.note(1.5 + i * 0.125, 0.125, 43, 60 + i * 4)
    timp.note(3, 1.5, 36, 118)
    kit.note(3, 2, CRASH, 110)
    kit.note(0, 0.5, KICK, 90)
    kit.note(3, 0.5, KICK, 110)
    return s


def lose():
    s = Song("lose", 96, Key("C", MINOR), "i", loop=False, stinger_beats=3.2)
    bone, tuba, strings, timp = s.band(
        ("Trombone", 57, 104, 62, 55), ("Tuba", 58, 90, 67, 55), ("Strings", 48, 70, 58, 80),
        ("Timpani", 47, 90, 64, 60))
    # Wah, wah, wah, waaah: falling semitones, the last one sagging with a slow wobble.
    for (b, length, k) in ((0, 0.5, 67), (0.55, 0.5, 66), (1.1, 0.55, 65), (1.7, 1.5, 64)):
        bone.note(b, length, k, 100)
    for i in range(20):
        beat = 1.85 + i * 0.07
        sag = -2400 * min(1.0, i / 16)
        wobble = 700 * (1 if i % 4 < 2 else -1) * min(1.0, i / 5)
        bone.bend(beat, sag + wobble)
    bone.bend(3.19, 0)
    for (b, length, k) in ((0, 1.7, 36), (1.7, 1.5, 31)):
        tuba.note(b, length, k, 90)
    for k in (55, 60, 63):
        strings.note(0, 1.7, k, 60)
    for k in (55, 59, 62):
        strings.note(1.7, 1.5, k, 56)
    timp.note(1.7, 1, 31, 80)
    return s


SONGS = [menu, wave1, wave2, wave3, boss, win, lose]


def main():
    entries = []
    try:
        for make in SONGS:
            s = make()
            s.write()
            samples = round(s.seconds * SAMPLE_RATE)
            if not s.loop:
                samples += round(STINGER_TAIL * SAMPLE_RATE)
            entries.append({"name": s.name, "file": f"music/{s.name}.ogg", "loop": s.loop,
                            "seconds": round(samples / SAMPLE_RATE, 6)})
            print(f"compose: {s.name:6} {s.bpm:3} bpm {s.bars:3} bars {s.seconds:6.2f} s "
                  f"{'loop' if s.loop else 'stinger'}")
    except MusicError as e:
        print(f"compose: {e}", file=sys.stderr)
        return 1
    os.makedirs(os.path.dirname(TRACKS_JSON), exist_ok=True)
    with open(TRACKS_JSON, "w", encoding="utf-8") as f:
        json.dump(entries, f, indent=2)
        f.write("\n")
    return 0


if __name__ == "__main__":
    sys.exit(main())

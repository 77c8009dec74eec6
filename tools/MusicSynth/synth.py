#!/usr/bin/env python3
"""Synthesises the sample game's background music clips (short, plain tracks of our own).

Writes content/audio/<name>.wav (22050 Hz, mono, 16-bit) for each track; with --ogg it encodes
each to <name>.ogg with oggenc and removes the WAV (the content builder takes either form, but not
both under one name). Deterministic: the same run writes the same samples.

    python3 tools/MusicSynth/synth.py --ogg          # from the repository's root
"""
import argparse
import math
import os
import shutil
import struct
import subprocess
import sys
import wave

RATE = 22050
A4 = 440.0


def freq(semitone):
    """Frequency of a note given in semitones from A4."""
    return A4 * 2 ** (semitone / 12)


def tone(buf, start, length, semitone, volume, shape="sine", attack=0.01, release=0.2):
    f = freq(semitone)
    n0, n = int(start * RATE), int(length * RATE)
    for i in range(n):
        if n0 + i >= len(buf):
            break
        t = i / RATE
        phase = (f * t) % 1.0
        if shape == "sine":
            v = math.sin(2 * math.pi * phase)
        elif shape == "square":
            v = 0.6 if phase < 0.5 else -0.6
        elif shape == "saw":
            v = 2 * phase - 1
        else:  # pluck: a sine with its octave, fading fast
            v = (math.sin(2 * math.pi * phase) + 0.4 * math.sin(4 * math.pi * phase)) * math.exp(-4 * t)
        env = min(1.0, t / attack) * min(1.0, (length - t) / release if length - t < release else 1.0)
        buf[n0 + i] += v * volume * env


def drum(buf, start, volume, low=True, seed=[12345]):
    n0 = int(start * RATE)
    for i in range(int(0.18 * RATE)):
        if n0 + i >= len(buf):
            break
        t = i / RATE
        if low:
            v = math.sin(2 * math.pi * (60 + 80 * math.exp(-30 * t)) * t) * math.exp(-18 * t)
        else:
            seed[0] = (seed[0] * 1103515245 + 12345) & 0x7FFFFFFF
            v = (seed[0] / 0x3FFFFFFF - 1) * math.exp(-40 * t)
        buf[n0 + i] += v * volume


def night():
    beat, buf = 60 / 66, [0.0] * int(RATE * 12)
    chords = [[-12, -9, -5], [-16, -12, -9], [-19, -15, -12], [-14, -10, -7]]  # A minor, F, D minor, G
    for bar, chord in enumerate(chords):
        t0 = bar * 4 * beat
        for note in chord:
            tone(buf, t0, 4 * beat, note - 12, 0.12, "sine", attack=0.6, release=1.0)
        for k in range(8):
            tone(buf, t0 + k * beat / 2, beat, chord[k % 3] + (12 if k % 4 == 3 else 0), 0.10, "pluck")
    return buf


def fight():
    beat, buf = 60 / 140, [0.0] * int(RATE * 9)
    riff = [-12, -12, -9, -12, -7, -12, -5, -7]
    for bar in range(5):
        for k, note in enumerate(riff):
            t = (bar * 8 + k) * beat / 2
            tone(buf, t, beat / 2, note - 12, 0.14, "square", release=0.05)
            if k % 2 == 0:
                drum(buf, t, 0.5, low=True)
            else:
                drum(buf, t, 0.2, low=False)
        for note in ([-12, -9, -5] if bar % 2 == 0 else [-14, -10, -7]):
            tone(buf, bar * 4 * beat, 4 * beat, note, 0.06, "saw", attack=0.05, release=0.3)
    return buf


def bossfight():
    beat, buf = 60 / 160, [0.0] * int(RATE * 9)
    for bar in range(6):
        t0 = bar * 4 * beat
        tone(buf, t0, 4 * beat, -33, 0.18, "saw", attack=0.02, release=0.1)
        tone(buf, t0, 4 * beat, -27, 0.08, "saw", attack=0.02, release=0.1)  # a tritone above: unrest
        for k in range(8):
            drum(buf, t0 + k * beat / 2, 0.55 if k % 2 == 0 else 0.25, low=k % 2 == 0)
        for k, note in enumerate([0, -1, 0, 3, 0, -1, -4, -5]):
            tone(buf, t0 + k * beat / 2, beat / 2, note - 12, 0.09, "square", release=0.04)
    return buf


def travel():
    beat, buf = 60 / 112, [0.0] * int(RATE * 10)
    melody = [3, 7, 10, 7, 5, 8, 12, 8, 3, 7, 10, 15, 14, 10, 7, 5]  # C major-ish, stepping along
    for k, note in enumerate(melody):
        t = k * beat / 2
        tone(buf, t, beat / 2, note, 0.12, "pluck")
        tone(buf, t, beat / 2, note - 24, 0.08, "sine", release=0.1)
    for bar, root in enumerate([3, -2, 0, -4]):
        for k in range(4):
            drum(buf, bar * 4 * beat / 2 + k * beat / 2 + 8 * beat, 0.15, low=k % 2 == 0)
    for k, note in enumerate(melody):
        tone(buf, 8 * beat + k * beat / 2, beat / 2, note + 12 if k % 4 == 0 else note, 0.12, "pluck")
    return buf


TRACKS = {"bgm_night": night, "bgm_fight": fight, "bgm_bossfight": bossfight, "bgm_travel": travel}


def write_wav(path, buf):
    peak = max(1e-6, max(abs(v) for v in buf))
    gain = 0.8 / peak
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, v * gain)) * 32767)) for v in buf))


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--out", default="content/audio", help="folder to write into (default content/audio)")
    parser.add_argument("--ogg", action="store_true", help="encode to OGG Vorbis with oggenc and drop the WAV")
    args = parser.parse_args()
    if not os.path.isdir(args.out):
        sys.exit(f"synth: no folder {args.out}")
    if args.ogg and shutil.which("oggenc") is None:
        sys.exit("synth: --ogg needs oggenc (apt-get install vorbis-tools)")
    for name, make in TRACKS.items():
        wav = os.path.join(args.out, name + ".wav")
        write_wav(wav, make())
        if args.ogg:
            subprocess.run(["oggenc", "-Q", "-q", "1", "-o", os.path.join(args.out, name + ".ogg"), wav], check=True)
            os.remove(wav)
        print(f"synth: {name}")


if __name__ == "__main__":
    main()

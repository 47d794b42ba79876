#!/usr/bin/env python3
"""Makes the game's three clips: a calm 32 s background loop, a soft wooden tap and a page flip.

The loop is rendered on a circular buffer (a note running past the end continues at the start),
and its reverb is taken from the second of two copies, so the end meets the start without a
click. Needs python3, sox and oggenc (Debian packages python3, sox, vorbis-tools).
Usage: make_sounds.py OUTPUT_FOLDER
"""
import math
import os
import random
import struct
import subprocess
import sys
import tempfile
import wave

RATE = 22050
LOOP_SECONDS = 32.0


def write_wav(path, samples, rate=RATE):
    peak = max(1e-9, max(abs(s) for s in samples))
    scale = 0.89 / peak
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s * scale)) * 32767)) for s in samples))


def midi(n):
    return 440.0 * 2 ** ((n - 69) / 12)


def background():
    n = int(RATE * LOOP_SECONDS)
    buf = [0.0] * n
    # four soft chords, 8 s each: Fmaj9, Am7, Dm9, Bbmaj7 (as midi notes)
    chords = [[53, 60, 64, 67, 69], [57, 60, 64, 67, 71], [50, 57, 60, 64, 65], [46, 53, 57, 62, 65]]
    chord_len = LOOP_SECONDS / len(chords)
    attack, release = 2.5, 3.0
    for ci, chord in enumerate(chords):
        start = ci * chord_len
        length = chord_len + release
        for vi, note in enumerate(chord):
            f = midi(note)
            amp = 0.11 if vi == 0 else 0.07
            detune = 1.0 + (vi - 2) * 0.0007
            count = int(length * RATE)
            s0 = int(start * RATE)
            for i in range(count):
                t = i / RATE
                env = min(1.0, t / attack) * (1.0 if t < chord_len else max(0.0, 1 - (t - chord_len) / release))
                env = env * env * (3 - 2 * env)
                slow = 0.85 + 0.15 * math.sin(2 * math.pi * (0.11 + vi * 0.03) * t + vi)
                v = math.sin(2 * math.pi * f * detune * t) + 0.18 * math.sin(2 * math.pi * 2 * f * t + 0.5)
                buf[(s0 + i) % n] += amp * env * slow * v
    # a sparse, gentle bell melody on a pentatonic scale
    rnd = random.Random(7)
    scale = [72, 74, 76, 79, 81, 84]
    beat = 1.0
    for b in range(int(LOOP_SECONDS / beat)):
        if rnd.random() < 0.45:
            continue
        note = rnd.choice(scale)
        f = midi(note)
        s0 = int(b * beat * RATE + rnd.uniform(0, 0.05) * RATE)
        count = int(2.6 * RATE)
        for i in range(count):
            t = i / RATE
            env = min(1.0, t / 0.01) * math.exp(-t * 2.2)
            v = math.sin(2 * math.pi * f * t) + 0.25 * math.sin(2 * math.pi * 2.01 * f * t) * math.exp(-t * 4)
            buf[(s0 + i) % n] += 0.05 * env * v
    return buf


def tap():
    rnd = random.Random(3)
    n = int(0.07 * RATE * 2)
    out = []
    lp = 0.0
    for i in range(n):
        t = i / (RATE * 2)
        body = math.sin(2 * math.pi * 520 * t) * math.exp(-t * 70) + 0.5 * math.sin(2 * math.pi * 1180 * t) * math.exp(-t * 110)
        lp += 0.25 * (rnd.uniform(-1, 1) - lp)
        click = lp * math.exp(-t * 400)
        out.append(0.8 * body + 0.35 * click)
    return out


def flip():
    rnd = random.Random(5)
    n = int(0.22 * RATE * 2)
    out = []
    lp = 0.0
    hp_prev = 0.0
    for i in range(n):
        t = i / (RATE * 2)
        x = t / 0.22
        env = (x ** 0.6) * (1 - x) ** 2.2 * 4
        raw = rnd.uniform(-1, 1)
        lp += 0.35 * (raw - lp)
        hp = lp - hp_prev * 0.6
        hp_prev = lp
        flap = 0.3 * math.sin(2 * math.pi * 180 * t) * math.exp(-((t - 0.15) / 0.02) ** 2)
        out.append(env * hp * 0.6 + flap)
    return out


def run(*args):
    subprocess.run(args, check=True)


def main():
    out = sys.argv[1]
    os.makedirs(out, exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        dry = os.path.join(tmp, "dry.wav")
        write_wav(dry, background())
        twice = os.path.join(tmp, "twice.wav")
        run("sox", dry, dry, twice)
        wet = os.path.join(tmp, "wet.wav")
        run("sox", twice, wet, "reverb", "60", "50", "90", "100", "10", "gain", "-n", "-4")
        loop = os.path.join(tmp, "loop.wav")
        run("sox", wet, loop, "trim", str(LOOP_SECONDS), str(LOOP_SECONDS))
        run("oggenc", "-Q", "-q", "3", "-o", os.path.join(out, "background.ogg"), loop)

        t = os.path.join(tmp, "tap.wav")
        write_wav(t, tap(), RATE * 2)
        run("sox", t, os.path.join(out, "tap.wav"), "lowpass", "4000", "gain", "-n", "-6", "fade", "0", "-0", "0.02")
        f = os.path.join(tmp, "flip.wav")
        write_wav(f, flip(), RATE * 2)
        run("sox", f, os.path.join(out, "flip.wav"), "highpass", "300", "lowpass", "6000", "gain", "-n", "-8", "fade", "0.005", "-0", "0.04")


if __name__ == "__main__":
    main()

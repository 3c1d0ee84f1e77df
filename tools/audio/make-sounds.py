#!/usr/bin/env python3
"""Synthesises the sample game's sounds and music from nothing but arithmetic.

Writes 16-bit mono WAV files (22050 Hz) for the short UI and effect sounds, and encodes the
looping music and ambience tracks to Ogg Vorbis with oggenc (Debian package vorbis-tools).
Everything it writes is original and released under CC0 1.0 (see LICENSE.txt beside it).

    tools/audio/make-sounds.py [OUTPUT_DIR]   (default: game/Assets/Audio)
"""
import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

RATE = 22050


def write_wav(path, samples):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))


def write_ogg(path, samples):
    with tempfile.TemporaryDirectory() as tmp:
        source = os.path.join(tmp, "track.wav")
        write_wav(source, samples)
        subprocess.run(["oggenc", "-Q", "-q", "3", "-o", path, source], check=True)


def envelope(i, n, attack=0.005, release=0.3):
    t = i / RATE
    length = n / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (length - t) / (release * length)) if release > 0 else 1.0
    return a * max(0.0, r)


def tone(freq, seconds, volume=0.6, decay=8.0, harmonics=(1.0, 0.3, 0.1)):
    n = int(seconds * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        v = sum(h * math.sin(2 * math.pi * freq * (k + 1) * t) for k, h in enumerate(harmonics))
        out.append(volume * v * math.exp(-decay * t) * envelope(i, n, release=0.1))
    return out


def mix(*tracks):
    n = max(len(t) for t in tracks)
    return [sum(t[i] for t in tracks if i < len(t)) for i in range(n)]


def click():
    return tone(1320, 0.07, volume=0.5, decay=60)


def toggle():
    first = tone(880, 0.06, volume=0.4, decay=50)
    second = [0.0] * int(0.05 * RATE) + tone(1320, 0.08, volume=0.4, decay=45)
    return mix(first, second)


def hit(seed=7):
    rnd = random.Random(seed)
    n = int(0.25 * RATE)
    low = 0.0
    out = []
    for i in range(n):
        t = i / RATE
        low += (rnd.uniform(-1, 1) - low) * 0.25
        thump = math.sin(2 * math.pi * (110 - 200 * t) * t)
        out.append((0.5 * low + 0.6 * thump) * math.exp(-14 * t))
    return out


def chord_loop(roots, beat, seconds_per_chord, seed):
    """Soft arpeggios over a chord progression; the loop ends where it starts."""
    rnd = random.Random(seed)
    total = int(len(roots) * seconds_per_chord * RATE)
    out = [0.0] * total
    step = int(beat * RATE)
    for c, root in enumerate(roots):
        start = int(c * seconds_per_chord * RATE)
        notes = [root, root * 5 / 4, root * 3 / 2, root * 2]
        for k, pos in enumerate(range(start, start + int(seconds_per_chord * RATE), step)):
            freq = notes[(k + rnd.randrange(2)) % len(notes)]
            note = tone(freq, beat * 3, volume=0.22, decay=3.0, harmonics=(1.0, 0.2))
            for j, s in enumerate(note):
                out[(pos + j) % total] += s
        pad = tone(root / 2, seconds_per_chord, volume=0.12, decay=0.3, harmonics=(1.0, 0.5))
        for j, s in enumerate(pad):
            out[(start + j) % total] += s
    return out


def wind(seconds, seed, brightness):
    rnd = random.Random(seed)
    n = int(seconds * RATE)
    a = b = 0.0
    out = []
    for i in range(n):
        t = i / RATE
        a += (rnd.uniform(-1, 1) - a) * brightness
        b += (a - b) * brightness
        swell = 0.6 + 0.4 * math.sin(2 * math.pi * t / seconds * 2)
        out.append(0.5 * b * swell)
    # Cross-fade the ends so the loop has no seam.
    fade = int(0.5 * RATE)
    for i in range(fade):
        w = i / fade
        out[i] = out[i] * w + out[n - fade + i] * (1 - w)
    return out[: n - fade]


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "..", "game", "Assets", "Audio")
    if shutil.which("oggenc") is None:
        sys.exit("oggenc is missing: apt-get install vorbis-tools")
    write_wav(os.path.join(out, "UI", "click.wav"), click())
    write_wav(os.path.join(out, "UI", "toggle.wav"), toggle())
    write_wav(os.path.join(out, "hit.wav"), hit())
    c, f, g, a = 261.63, 349.23, 392.0, 220.0
    write_ogg(os.path.join(out, "bgm", "title.ogg"), chord_loop([c, a, f, g], 0.25, 2.0, seed=1))
    write_ogg(os.path.join(out, "bgm", "lobby.ogg"), chord_loop([f, g, c, c], 0.1875, 1.5, seed=2))
    write_ogg(os.path.join(out, "amb", "wind.ogg"), wind(8.5, seed=3, brightness=0.05))
    write_ogg(os.path.join(out, "amb", "hall.ogg"), wind(8.5, seed=4, brightness=0.2))


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Makes the sample game's sounds from sine, square and noise voices and writes them as WAV files.

    python3 tools/make-sample-sounds.py [OUT]        (OUT defaults to game/sounds)

Mono, 16-bit, 22050 Hz. Only the standard library is used; the output is the same byte for byte
every time (the noise comes from a fixed linear congruential sequence).
"""
import math
import os
import struct
import sys
import wave

RATE = 22050


def tone(freq_from, freq_to, seconds, shape="sine", volume=0.5, decay=6.0):
    """A sweep from freq_from to freq_to with an exponential fade."""
    out, phase = [], 0.0
    n = int(seconds * RATE)
    for i in range(n):
        t = i / n
        freq = freq_from + (freq_to - freq_from) * t
        phase += 2 * math.pi * freq / RATE
        v = math.sin(phase) if shape == "sine" else (1.0 if math.sin(phase) >= 0 else -1.0) * 0.6
        attack = min(1.0, i / (RATE * 0.004))
        out.append(v * volume * attack * math.exp(-decay * t))
    return out


def noise(seconds, volume=0.5, decay=5.0):
    out, x = [], 12345
    n = int(seconds * RATE)
    for i in range(n):
        x = (1103515245 * x + 12345) & 0x7FFFFFFF
        out.append(((x / 0x7FFFFFFF) * 2 - 1) * volume * math.exp(-decay * i / n))
    return out


def mix(*tracks):
    n = max(len(t) for t in tracks)
    return [sum(t[i] for t in tracks if i < len(t)) for i in range(n)]


def then(*parts):
    return [s for p in parts for s in p]


def music():
    """Four bars of a bass line and an arpeggio at 132 beats a minute; it loops without a seam."""
    beat = 60 / 132
    chords = [(220.0, [440.0, 523.25, 659.25]), (174.61, [349.23, 440.0, 523.25]),
              (130.81, [392.0, 523.25, 659.25]), (196.0, [392.0, 493.88, 587.33])]
    out = []
    for bar in range(4):
        root, arp = chords[bar % 4]
        bass = then(*(tone(root, root, beat, "square", 0.18, 3.0) for _ in range(4)))
        lead = then(*(tone(arp[i % 3], arp[i % 3], beat / 2, "sine", 0.16, 4.0) for i in range(8)))
        out += mix(bass, lead)
    return out


SOUNDS = {
    "hop.wav": lambda: tone(420, 760, 0.12, "sine", 0.5, 5.0),
    "coin.wav": lambda: then(tone(988, 988, 0.06, "square", 0.35, 2.0), tone(1319, 1319, 0.16, "square", 0.35, 5.0)),
    "hit.wav": lambda: mix(noise(0.35, 0.6, 6.0), tone(180, 60, 0.35, "square", 0.4, 4.0)),
    "click.wav": lambda: tone(1200, 900, 0.04, "sine", 0.4, 8.0),
    "music.wav": music,
}


def write(path, samples):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as f:
        f.setnchannels(1)
        f.setsampwidth(2)
        f.setframerate(RATE)
        f.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples))


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "game", "sounds")
    for name, make in SOUNDS.items():
        samples = make()
        path = os.path.join(out, name)
        write(path, samples)
        print(f"{os.path.normpath(path)} {len(samples) / RATE:.2f} s")


if __name__ == "__main__":
    main()

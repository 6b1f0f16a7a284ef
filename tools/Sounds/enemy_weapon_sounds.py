#!/usr/bin/env python3
"""Writes the enemy weapons' sounds beside this script: small mono 16-bit WAV files, the same bytes on every run."""
import math
import os
import struct
import wave

RATE = 22050
HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Resources", "Audio")


class Noise:
    """A fixed-seed linear congruential generator, so the noise never changes between runs."""

    def __init__(self, seed):
        self.state = seed

    def next(self):
        self.state = (self.state * 1103515245 + 12345) & 0x7FFFFFFF
        return self.state / 0x3FFFFFFF - 1.0


def shot(seconds, seed, decay, thump_hz, thump_gain, brightness):
    noise = Noise(seed)
    low = 0.0
    out = []
    for i in range(int(seconds * RATE)):
        t = i / RATE
        n = noise.next()
        # One-pole low-pass: lower brightness gives a duller crack.
        low += brightness * (n - low)
        env = math.exp(-t * decay)
        thump = math.sin(2 * math.pi * thump_hz * t) * math.exp(-t * decay * 0.6) * thump_gain
        out.append((low * 0.8 + thump) * env)
    return out


def reload_clicks():
    noise = Noise(7)
    out = [0.0] * int(0.45 * RATE)
    for start, pitch in ((0.02, 1800.0), (0.30, 1300.0)):
        for i in range(int(0.05 * RATE)):
            t = i / RATE
            v = (math.sin(2 * math.pi * pitch * t) * 0.6 + noise.next() * 0.4) * math.exp(-t * 90)
            out[int(start * RATE) + i] += v * 0.7
    return out


def shield_ring():
    out = []
    partials = ((620.0, 1.0), (1470.0, 0.55), (2390.0, 0.35), (3310.0, 0.2))
    noise = Noise(11)
    for i in range(int(0.3 * RATE)):
        t = i / RATE
        v = sum(g * math.sin(2 * math.pi * f * t) for f, g in partials) / 2.1
        v += noise.next() * 0.5 * math.exp(-t * 120)
        out.append(v * math.exp(-t * 14))
    return out


def write(name, samples):
    peak = max(1e-9, max(abs(s) for s in samples))
    with wave.open(os.path.join(HERE, name + ".wav"), "wb") as wav:
        wav.setnchannels(1)
        wav.setsampwidth(2)
        wav.setframerate(RATE)
        wav.writeframes(b"".join(struct.pack("<h", int(s / peak * 0.85 * 32767)) for s in samples))


write("EnemySniperShot", shot(0.4, 1, 14.0, 70.0, 0.9, 0.35))
write("EnemyPistolShot", shot(0.2, 2, 26.0, 110.0, 0.6, 0.5))
write("EnemyUziShot", shot(0.11, 3, 45.0, 160.0, 0.4, 0.7))
write("EnemyReload", reload_clicks())
write("EnemyShieldHit", shield_ring())

#!/usr/bin/env python3
"""Writes the enemies' soft footstep sounds (Footstep_01..03.wav) beside this script. Rerunnable: the same
seeds give the same files."""
import math
import random
import struct
import wave
from pathlib import Path

RATE = 22050
SECONDS = 0.12
PEAK = 0.35


def footstep(seed: int) -> list[float]:
    rng = random.Random(seed)
    thump_hz = 70 + rng.random() * 30
    count = int(RATE * SECONDS)
    samples = []
    low = 0.0
    for i in range(count):
        t = i / RATE
        envelope = min(1.0, t / 0.004) * math.exp(-t / 0.025)
        # One-pole low-pass keeps the noise a dull scuff rather than a hiss.
        low += 0.18 * (rng.uniform(-1.0, 1.0) - low)
        thump = math.sin(2 * math.pi * thump_hz * t) * math.exp(-t / 0.03)
        samples.append(envelope * (0.7 * low * 3.0 + 0.5 * thump))
    top = max(abs(s) for s in samples)
    return [s / top * PEAK for s in samples]


def write(path: Path, samples: list[float]) -> None:
    with wave.open(str(path), "wb") as out:
        out.setnchannels(1)
        out.setsampwidth(2)
        out.setframerate(RATE)
        out.writeframes(b"".join(struct.pack("<h", round(s * 32767)) for s in samples))


if __name__ == "__main__":
    here = Path(__file__).resolve().parents[2] / "content" / "Resources" / "Audio" / "Footsteps"
    for index, seed in enumerate((4801, 4802, 4803), start=1):
        write(here / f"Footstep_{index:02d}.wav", footstep(seed))

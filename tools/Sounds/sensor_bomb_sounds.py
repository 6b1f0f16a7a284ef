#!/usr/bin/env python3
"""Writes the sensor bomb's sounds beside this script: the collect chirp and the looping alarm.

Deterministic (no randomness): rerun it to get the same bytes.
"""
import math
import os
import struct
import wave

RATE = 22050
HERE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Resources", "Audio")


def write(name, samples):
    path = os.path.join(HERE, name)
    with wave.open(path, "wb") as out:
        out.setnchannels(1)
        out.setsampwidth(2)
        out.setframerate(RATE)
        out.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples))


def collect_chirp():
    # Two rising blips: "picked up".
    samples = []
    for start, f0, f1 in ((0.0, 880.0, 1320.0), (0.09, 1320.0, 1760.0)):
        n = int(0.08 * RATE)
        phase = 0.0
        for i in range(n):
            t = i / n
            phase += 2 * math.pi * (f0 + (f1 - f0) * t) / RATE
            envelope = min(1.0, t * 20.0) * (1.0 - t) ** 2
            samples.append(0.45 * envelope * math.sin(phase))
        gap = int(0.01 * RATE) if start == 0.0 else 0
        samples.extend([0.0] * gap)
    return samples


def alarm_loop():
    # Half a second that loops seamlessly: each tone holds whole cycles, so the waveform closes on itself.
    samples = []
    for freq in (980.0, 735.0):
        n = int(0.25 * RATE)
        cycles = round(freq * n / RATE)
        for i in range(n):
            edge = min(1.0, i / 200.0, (n - i) / 200.0)
            samples.append(0.3 * edge * math.sin(2 * math.pi * cycles * i / n))
    return samples


if __name__ == "__main__":
    write("SensorBombCollect.wav", collect_chirp())
    write("SensorBombAlarmLoop.wav", alarm_loop())

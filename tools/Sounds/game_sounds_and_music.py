#!/usr/bin/env python3
"""Generates the game's own sounds and its music into content/Resources/Audio/.

Deterministic (fixed seeds, standard library only): rerun it and the files come out the same. Writes 16-bit
mono WAV at 22050 Hz. The music is one file holding an intro, a loop and an outro; its segment times are
printed at the end and are the ones the music set-up uses.
"""

import math
import os
import random
import struct
import wave

RATE = 22050
OUT_DIR = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", "..", "content", "Resources", "Audio"))

# Music grid: 64 beats a minute, four beats a bar.
BEAT = 60.0 / 64.0
BAR = 4 * BEAT
INTRO_BARS = 2
LOOP_BARS = 8
OUTRO_SECONDS = 9.0
INTRO_SECONDS = INTRO_BARS * BAR
LOOP_SECONDS = LOOP_BARS * BAR


def buffer(seconds):
    return [0.0] * int(round(seconds * RATE))


def write_wav(name, samples, peak=0.89):
    top = max(1e-9, max(abs(s) for s in samples))
    gain = peak / top
    frames = bytearray()
    for s in samples:
        v = int(round(max(-1.0, min(1.0, s * gain)) * 32767))
        frames += struct.pack("<h", v)
    path = os.path.join(OUT_DIR, name)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))
    print(f"{name}: {len(samples) / RATE:.2f} s, {os.path.getsize(path) // 1024} KiB")


def one_pole_lowpass(samples, cutoff_hz):
    a = math.exp(-2.0 * math.pi * cutoff_hz / RATE)
    out, y = [], 0.0
    for x in samples:
        y = (1.0 - a) * x + a * y
        out.append(y)
    return out


def highpass(samples, cutoff_hz):
    low = one_pole_lowpass(samples, cutoff_hz)
    return [x - l for x, l in zip(samples, low)]


def noise(rng, seconds):
    return [rng.uniform(-1.0, 1.0) for _ in range(int(round(seconds * RATE)))]


def add(target, source, at_seconds=0.0, gain=1.0):
    start = int(round(at_seconds * RATE))
    for i, s in enumerate(source):
        j = start + i
        if j >= len(target):
            break
        target[j] += gain * s


def envelope(samples, attack, decay):
    """Linear attack, then exponential decay with the given time constant."""
    out = []
    for i, s in enumerate(samples):
        t = i / RATE
        e = t / attack if attack > 0 and t < attack else math.exp(-(t - attack) / decay)
        out.append(s * e)
    return out


def sweep(f_start, f_end, seconds, decay, shape=math.sin):
    out, phase = [], 0.0
    n = int(round(seconds * RATE))
    for i in range(n):
        t = i / RATE
        f = f_end + (f_start - f_end) * math.exp(-t / max(decay, 1e-4))
        phase += 2.0 * math.pi * f / RATE
        out.append(shape(phase))
    return out


def echo(samples, delay_seconds, feedback, damping_hz, mix):
    d = int(round(delay_seconds * RATE))
    line = [0.0] * len(samples)
    a = math.exp(-2.0 * math.pi * damping_hz / RATE)
    y = 0.0
    out = list(samples)
    for i in range(len(samples)):
        back = line[i - d] if i >= d else 0.0
        y = (1.0 - a) * back + a * y
        line[i] = samples[i] + feedback * y
        out[i] = samples[i] + mix * y
    return out


# --- one-shots -----------------------------------------------------------------------------------------------

def player_sniper_shot():
    rng = random.Random(101)
    out = buffer(1.25)
    add(out, envelope(noise(rng, 0.004), 0.0, 0.002), gain=1.0)
    crack = envelope(highpass(noise(rng, 0.12), 2500.0), 0.0005, 0.018)
    add(out, crack, gain=0.9)
    body = sweep(140.0, 42.0, 0.5, 0.05)
    body = [math.tanh(2.5 * s) for s in envelope(body, 0.002, 0.11)]
    add(out, body, gain=0.85)
    tail = envelope(one_pole_lowpass(noise(rng, 1.1), 900.0), 0.01, 0.28)
    add(out, tail, 0.01, 0.9)
    for at, gain in ((0.19, 0.35), (0.38, 0.18)):
        add(out, envelope(one_pole_lowpass(noise(rng, 0.2), 1200.0), 0.002, 0.05), at, gain)
    # The bolt cycling after the shot.
    for at in (0.62, 0.70):
        click = [math.sin(2 * math.pi * 3100 * i / RATE) + 0.6 * math.sin(2 * math.pi * 4700 * i / RATE)
                 for i in range(int(0.03 * RATE))]
        add(out, envelope(click, 0.0005, 0.006), at, 0.22)
    return one_pole_lowpass(out, 9000.0)


def enemy_hit_valid():
    rng = random.Random(202)
    out = buffer(0.4)
    add(out, envelope(sweep(110.0, 48.0, 0.3, 0.04), 0.002, 0.07), gain=0.9)
    add(out, envelope(one_pole_lowpass(noise(rng, 0.2), 2200.0), 0.001, 0.03), gain=0.7)
    add(out, envelope(one_pole_lowpass(noise(rng, 0.3), 600.0), 0.02, 0.08), 0.02, 0.5)
    return out


def enemy_hit_invalid():
    rng = random.Random(303)
    out = buffer(0.6)
    partials = ((1180.0, 1.0, 0.16), (1870.0, 0.6, 0.11), (2630.0, 0.4, 0.08), (3950.0, 0.2, 0.05))
    n = len(out)
    for f, a, d in partials:
        for i in range(n):
            t = i / RATE
            out[i] += a * math.sin(2 * math.pi * f * (1.0 - 0.03 * t) * t) * math.exp(-t / d)
    add(out, envelope(highpass(noise(rng, 0.02), 3000.0), 0.0, 0.003), gain=0.8)
    return echo(out, 0.09, 0.3, 3000.0, 0.35)


def player_hurt():
    rng = random.Random(404)
    out = buffer(0.45)
    add(out, envelope(sweep(95.0, 40.0, 0.35, 0.05), 0.002, 0.09), gain=1.0)
    blip = sweep(240.0, 120.0, 0.3, 0.08, shape=lambda p: math.tanh(3.0 * math.sin(p)))
    add(out, one_pole_lowpass(envelope(blip, 0.004, 0.07), 1500.0), 0.01, 0.6)
    add(out, envelope(one_pole_lowpass(noise(rng, 0.15), 3000.0), 0.001, 0.025), gain=0.5)
    return out


def player_death():
    rng = random.Random(505)
    out = buffer(1.8)
    add(out, envelope(sweep(80.0, 32.0, 0.8, 0.1), 0.003, 0.2), gain=1.0)
    n = int(1.4 * RATE)
    phase = 0.0
    tone = []
    for i in range(n):
        t = i / RATE
        f = 60.0 + 260.0 * math.exp(-t / 0.45)
        phase += 2 * math.pi * f / RATE
        tremolo = 0.75 + 0.25 * math.sin(2 * math.pi * 7.0 * t)
        tone.append(math.tanh(2.0 * math.sin(phase)) * tremolo)
    add(out, one_pole_lowpass(envelope(tone, 0.01, 0.4), 1800.0), 0.03, 0.5)
    add(out, envelope(one_pole_lowpass(noise(rng, 1.7), 700.0), 0.02, 0.45), gain=0.6)
    return out


def crawler_melee_strike():
    rng = random.Random(606)
    out = buffer(0.5)
    n = int(0.22 * RATE)
    whoosh = noise(rng, 0.22)
    for i in range(n):
        t = i / RATE
        whoosh[i] *= math.sin(math.pi * t / 0.22) ** 2
    add(out, one_pole_lowpass(highpass(whoosh, 400.0), 2500.0), 0.0, 0.7)
    add(out, envelope(highpass(noise(rng, 0.1), 1800.0), 0.0005, 0.02), 0.14, 0.8)
    add(out, envelope(sweep(130.0, 55.0, 0.25, 0.04), 0.002, 0.06), 0.14, 0.8)
    return out


def shadow_crawler_lit_recovery():
    rng = random.Random(707)
    seconds = 1.0
    out = buffer(seconds)
    n = len(out)
    phase = 0.0
    hiss = one_pole_lowpass(highpass(noise(rng, seconds), 2000.0), 6000.0)
    for i in range(n):
        t = i / RATE
        swell = math.sin(math.pi * min(1.0, t / seconds)) ** 1.5
        f = 190.0 + 420.0 * (t / seconds) ** 1.4
        phase += 2 * math.pi * f * (1.0 + 0.012 * math.sin(2 * math.pi * 6.0 * t)) / RATE
        out[i] = swell * (0.6 * math.sin(phase) + 0.25 * math.sin(2.01 * phase) + 0.35 * hiss[i])
    return echo(out, 0.13, 0.35, 2500.0, 0.4)


# --- music ---------------------------------------------------------------------------------------------------

def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


# A minor, slow: each bar one chord (MIDI notes of the pad) and its bass root.
INTRO_CHORDS = [([57, 60, 64, 71], 45), ([52, 57, 59, 64], 40)]
LOOP_CHORDS = [
    ([57, 60, 64, 71], 45),  # Am(add9)
    ([53, 57, 60, 64], 41),  # Fmaj7
    ([50, 57, 60, 65], 38),  # Dm9
    ([52, 59, 62, 67], 40),  # Em7
    ([53, 57, 60, 67], 41),  # Fmaj9
    ([48, 55, 59, 64], 36),  # Cmaj7
    ([50, 53, 57, 64], 38),  # Dm(add9)
    ([52, 57, 59, 64], 40),  # Esus4, back to the top
]
OUTRO_CHORD = ([45, 57, 60, 64, 71], 33)


class Track:
    """A mix buffer; with wrap set, sound past the end folds back to the start (a seamless loop)."""

    def __init__(self, seconds, wrap):
        self.data = buffer(seconds)
        self.wrap = wrap

    def put(self, index, value):
        n = len(self.data)
        if index < n:
            self.data[index] += value
        elif self.wrap:
            self.data[index % n] += value


def pad_note(track, note, start, length, gain, rng):
    """Two detuned soft oscillators with a slow swell and a long release."""
    f = midi_hz(note)
    detune = 2.0 ** (rng.uniform(3.0, 6.0) / 1200.0)
    attack, release = 1.4, 1.8
    n = int((length + release) * RATE)
    s0 = int(start * RATE)
    p1 = rng.uniform(0, 2 * math.pi)
    p2 = rng.uniform(0, 2 * math.pi)
    lp, a = 0.0, math.exp(-2.0 * math.pi * 1400.0 / RATE)
    for i in range(n):
        t = i / RATE
        if t < attack:
            e = (t / attack) ** 2
        elif t < length:
            e = 1.0
        else:
            e = math.exp(-(t - length) / (release / 3.0))
        wobble = 1.0 + 0.0015 * math.sin(2 * math.pi * 0.21 * t + p1)
        v1 = math.sin(2 * math.pi * f * wobble * t + p1)
        v2 = math.sin(2 * math.pi * f * detune * t + p2)
        tri = (2.0 / math.pi) * math.asin(math.sin(2 * math.pi * f * 0.5 * t + p2))
        raw = 0.45 * v1 + 0.45 * v2 + 0.18 * tri
        lp = (1.0 - a) * raw + a * lp
        track.put(s0 + i, gain * e * lp)


def bass_note(track, note, start, length, gain):
    f = midi_hz(note)
    n = int((length + 0.6) * RATE)
    s0 = int(start * RATE)
    for i in range(n):
        t = i / RATE
        e = min(1.0, t / 0.06) * math.exp(-t / 0.9)
        v = math.sin(2 * math.pi * f * t) + 0.3 * math.sin(4 * math.pi * f * t)
        track.put(s0 + i, gain * e * v)


def bell_note(track, note, start, gain):
    f = midi_hz(note)
    n = int(2.6 * RATE)
    s0 = int(start * RATE)
    for i in range(n):
        t = i / RATE
        e = min(1.0, t / 0.004)
        v = (math.sin(2 * math.pi * f * t) * math.exp(-t / 0.9)
             + 0.35 * math.sin(2 * math.pi * f * 2.76 * t) * math.exp(-t / 0.35)
             + 0.15 * math.sin(2 * math.pi * f * 5.4 * t) * math.exp(-t / 0.12))
        track.put(s0 + i, gain * e * v)


def track_echo(track, delay_seconds, feedback, damping_hz, mix, passes):
    """A damped feedback echo; a wrapped track runs it round twice so the loop's start hears its own end."""
    data = track.data
    n = len(data)
    d = int(round(delay_seconds * RATE))
    a = math.exp(-2.0 * math.pi * damping_hz / RATE)
    line = [0.0] * n
    wet = [0.0] * n
    y = 0.0
    for p in range(passes):
        for i in range(n):
            j = i - d
            if j >= 0:
                back = line[j]
            elif track.wrap:
                back = line[j + n]
            else:
                back = 0.0
            y = (1.0 - a) * back + a * y
            line[i] = data[i] + feedback * y
            if p == passes - 1:
                wet[i] = y
    for i in range(n):
        data[i] += mix * wet[i]


def air(track, rng, gain):
    """Very quiet breathing noise under everything."""
    lp, a = 0.0, math.exp(-2.0 * math.pi * 500.0 / RATE)
    n = len(track.data)
    for i in range(n):
        t = i / RATE
        lp = (1.0 - a) * rng.uniform(-1, 1) + a * lp
        swell = 0.6 + 0.4 * math.sin(2 * math.pi * t / (2 * BAR))
        track.data[i] += gain * swell * lp


def bell_pattern(rng, chord):
    """Sparse notes of the chord, an octave up, on eighth notes."""
    notes = []
    for step in range(8):
        if rng.random() < 0.38:
            notes.append((step * BEAT / 2.0, rng.choice(chord) + 12))
    return notes


def render_section(chords, seconds, wrap, seed, bells, bass):
    rng = random.Random(seed)
    track = Track(seconds, wrap)
    for bar, (chord, root) in enumerate(chords):
        start = bar * BAR
        for note in chord:
            pad_note(track, note, start, BAR, 0.11, rng)
        if bass:
            bass_note(track, root, start, 2 * BEAT, 0.42)
            bass_note(track, root, start + 2 * BEAT, 2 * BEAT, 0.3)
        if bells:
            for offset, note in bell_pattern(rng, chord):
                bell_note(track, note, start + offset, 0.12)
    track_echo(track, 3 * BEAT / 4, 0.45, 2600.0, 0.5, passes=2 if wrap else 1)
    air(track, rng, 0.05)
    return track.data


def render_outro():
    rng = random.Random(909)
    track = Track(OUTRO_SECONDS, wrap=False)
    chord, root = OUTRO_CHORD
    for note in chord:
        pad_note(track, note, 0.0, 3.2, 0.12, rng)
    bass_note(track, root + 12, 0.0, 3.0, 0.45)
    for i, note in enumerate((76, 71, 69, 64)):
        bell_note(track, note, 0.2 + i * BEAT, 0.12)
    track_echo(track, 3 * BEAT / 4, 0.45, 2200.0, 0.5, passes=1)
    data = track.data
    n = len(data)
    fade = int(2.0 * RATE)
    for i in range(n - fade, n):
        data[i] *= (n - i) / fade
    return data


def music():
    intro = render_section(INTRO_CHORDS, INTRO_SECONDS, wrap=False, seed=1001, bells=False, bass=False)
    loop = render_section(LOOP_CHORDS, LOOP_SECONDS, wrap=True, seed=2002, bells=True, bass=True)
    outro = render_outro()
    return intro + loop + outro


def main():
    os.makedirs(OUT_DIR, exist_ok=True)
    write_wav("PlayerSniperShot.wav", player_sniper_shot())
    write_wav("EnemyHitValid.wav", enemy_hit_valid())
    write_wav("EnemyHitInvalid.wav", enemy_hit_invalid())
    write_wav("PlayerHurt.wav", player_hurt())
    write_wav("PlayerDeath.wav", player_death())
    write_wav("CrawlerMeleeStrike.wav", crawler_melee_strike())
    write_wav("ShadowCrawlerLitRecovery.wav", shadow_crawler_lit_recovery())
    write_wav("ZelkBgm.wav", music(), peak=0.8)
    print(f"music segments: intro 0, loop {INTRO_SECONDS:.4f} to {INTRO_SECONDS + LOOP_SECONDS:.4f}, "
          f"outro {INTRO_SECONDS + LOOP_SECONDS:.4f}, end {INTRO_SECONDS + LOOP_SECONDS + OUTRO_SECONDS:.4f}")


if __name__ == "__main__":
    main()

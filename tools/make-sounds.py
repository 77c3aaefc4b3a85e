#!/usr/bin/env python3
"""Synthesizes the game's sound effects and home-screen music.

Everything is generated from code (Python standard library only) with fixed
random seeds, so running this again gives the same files.

Outputs, under src/Game/Resources/:
    SE/common_button.wav     soft UI pop
    SE/item_good.wav         rising sparkle chime
    SE/item_bad.wav          descending bonk/buzz
    SE/goal_clear.wav        cheerful fanfare
    SE/goal_fail.wav         gentle descending wah-wah
    SE/companion_join.wav    cute boing
    BGM/home.ogg             16 s seamless marimba/chiptune loop, 120 BPM

Sound effects are 16-bit PCM mono 44100 Hz. The OGG needs `oggenc` from the
Debian package vorbis-tools; without it the script stops before writing
anything.

Usage: python3 tools/make-sounds.py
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

RATE = 44100
TAU = 2.0 * math.pi

HERE = os.path.dirname(os.path.abspath(__file__))
RESOURCES = os.path.join(os.path.dirname(HERE), "src", "Game", "Resources")


# ---------------------------------------------------------------------------
# Pitch helpers

NOTE_INDEX = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def note_freq(name):
    """'A4' -> 440.0; accepts sharps and flats such as 'F#4' or 'Bb3'."""
    letter, rest = name[0], name[1:]
    semis = NOTE_INDEX[letter]
    while rest and rest[0] in "#b":
        semis += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    midi = 12 * (int(rest) + 1) + semis
    return 440.0 * 2.0 ** ((midi - 69) / 12.0)


def samples(duration):
    return max(1, int(round(duration * RATE)))


# ---------------------------------------------------------------------------
# Oscillators
#
# Each takes a frequency that is either a number or a function of time
# (seconds) and returns a list of samples in -1..1.

def _phases(freq, n):
    """Phase (in cycles, 0..1) and per-sample increment for each sample."""
    out = []
    phase = 0.0
    for i in range(n):
        f = freq(i / RATE) if callable(freq) else freq
        inc = f / RATE
        out.append((phase, inc))
        phase += inc
        phase -= math.floor(phase)
    return out


def _poly_blep(t, dt):
    """Band-limited step correction used to tame aliasing on hard edges."""
    if dt <= 0.0:
        return 0.0
    if t < dt:
        t /= dt
        return t + t - t * t - 1.0
    if t > 1.0 - dt:
        t = (t - 1.0) / dt
        return t * t + t + t + 1.0
    return 0.0


def sine(freq, n):
    return [math.sin(TAU * p) for p, _ in _phases(freq, n)]


def triangle(freq, n):
    return [1.0 - 4.0 * abs(p - 0.5) for p, _ in _phases(freq, n)]


def saw(freq, n):
    return [2.0 * p - 1.0 - _poly_blep(p, dt) for p, dt in _phases(freq, n)]


def square(freq, n, duty=0.5):
    out = []
    for p, dt in _phases(freq, n):
        v = 1.0 if p < duty else -1.0
        v += _poly_blep(p, dt)
        v -= _poly_blep((p - duty) % 1.0, dt)
        out.append(v)
    return out


def noise(n, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(n)]


def partials(freq, n, ratios_amps_decays):
    """Sum of sine partials, each with its own exponential decay time.

    Used for mallet and bell sounds: ratios_amps_decays is a list of
    (frequency ratio, amplitude, decay seconds).
    """
    out = [0.0] * n
    for ratio, amp, decay in ratios_amps_decays:
        f = (lambda t, r=ratio: freq(t) * r) if callable(freq) else freq * ratio
        wave_ = sine(f, n)
        k = -1.0 / (decay * RATE)
        for i in range(n):
            out[i] += amp * wave_[i] * math.exp(k * i)
    return out


# ---------------------------------------------------------------------------
# Frequency curves

def glide(f0, f1, duration, curve="exp"):
    """Frequency moving from f0 to f1 over `duration`, then holding f1."""
    def f(t):
        x = min(1.0, t / duration)
        if curve == "exp":
            return f0 * (f1 / f0) ** x
        return f0 + (f1 - f0) * x
    return f


def with_vibrato(freq, rate, depth_semitones, delay=0.0):
    """Adds a sine vibrato (after `delay` seconds) to a frequency curve."""
    def f(t):
        base = freq(t) if callable(freq) else freq
        if t < delay:
            return base
        ramp = min(1.0, (t - delay) / 0.1)
        semis = depth_semitones * ramp * math.sin(TAU * rate * (t - delay))
        return base * 2.0 ** (semis / 12.0)
    return f


# ---------------------------------------------------------------------------
# Envelopes

def env_ad(n, attack, decay):
    """Linear attack then exponential decay (time constant `decay`)."""
    a = samples(attack)
    k = -1.0 / (decay * RATE)
    return [i / a if i < a else math.exp(k * (i - a)) for i in range(n)]


def env_adsr(n, attack, decay, sustain, release):
    """Classic ADSR where the release occupies the last `release` seconds."""
    a, d, r = samples(attack), samples(decay), samples(release)
    hold_end = max(a + d, n - r)
    out = []
    for i in range(n):
        if i < a:
            v = i / a
        elif i < a + d:
            v = 1.0 - (1.0 - sustain) * (i - a) / d
        else:
            v = sustain
        if i >= hold_end:
            v *= max(0.0, 1.0 - (i - hold_end) / max(1, n - hold_end))
        out.append(v)
    return out


def apply(sig, env):
    return [s * e for s, e in zip(sig, env)]


def fade(sig, fade_in=0.003, fade_out=0.01):
    """Short raised-cosine fades at both ends so nothing clicks."""
    out = list(sig)
    n = len(out)
    fi, fo = min(samples(fade_in), n // 2), min(samples(fade_out), n // 2)
    for i in range(fi):
        out[i] *= 0.5 - 0.5 * math.cos(math.pi * i / fi)
    for i in range(fo):
        out[n - 1 - i] *= 0.5 - 0.5 * math.cos(math.pi * i / fo)
    return out


# ---------------------------------------------------------------------------
# Filters

def _one_pole_coeff(cutoff):
    return 1.0 - math.exp(-TAU * cutoff / RATE)


def lowpass(sig, cutoff, state=0.0):
    a = _one_pole_coeff(cutoff)
    out = []
    y = state
    for x in sig:
        y += a * (x - y)
        out.append(y)
    return out


def highpass(sig, cutoff):
    low = lowpass(sig, cutoff)
    return [x - l for x, l in zip(sig, low)]


def lowpass_loop(sig, cutoff, passes=2):
    """Low-pass for a looping signal: the filter state is first warmed up on
    the signal itself, so the end flows into the start without a seam."""
    a = _one_pole_coeff(cutoff)
    y = 0.0
    for _ in range(passes - 1):
        for x in sig:
            y += a * (x - y)
    return lowpass(sig, cutoff, state=y)


def resonant_lowpass(sig, cutoff, resonance=0.5):
    """State-variable low-pass; `cutoff` may be a function of time, which is
    how the wah effect is made. resonance 0 = none, towards 1 = peaky."""
    damp = 2.0 * (1.0 - 0.9 * resonance)
    low = band = 0.0
    out = []
    for i, x in enumerate(sig):
        fc = cutoff(i / RATE) if callable(cutoff) else cutoff
        f = 2.0 * math.sin(math.pi * min(fc, RATE / 6.0) / RATE)
        low += f * band
        high = x - low - damp * band
        band += f * high
        out.append(low)
    return out


# ---------------------------------------------------------------------------
# Mixing and output

def silence(duration):
    return [0.0] * samples(duration)


def mix_into(buf, sig, start, gain=1.0, wrap=False):
    """Adds `sig` into `buf` from sample `start`. With wrap, anything past
    the end continues at the beginning (for seamless loops)."""
    n = len(buf)
    for i, s in enumerate(sig):
        j = start + i
        if j >= n:
            if not wrap:
                break
            j %= n
        buf[j] += gain * s


def peak(sig):
    return max(abs(s) for s in sig) if sig else 0.0


def normalise(sig, peak_db=-3.0):
    p = peak(sig)
    if p == 0.0:
        return list(sig)
    g = 10.0 ** (peak_db / 20.0) / p
    return [s * g for s in sig]


def loudness(sig, window=0.05):
    """Loudest short-term RMS (50 ms windows, half overlapping), linear."""
    w = samples(window)
    best = 0.0
    for start in range(0, max(1, len(sig) - w + 1), w // 2):
        chunk = sig[start:start + w]
        best = max(best, math.sqrt(sum(s * s for s in chunk) / len(chunk)))
    return best


def level(sig, loudness_db, max_peak_db=-3.0):
    """Scales a sound effect so its loudest moment sits at `loudness_db`
    short-term RMS, unless that would push the peak above `max_peak_db`.
    Keeps the effects evenly loud next to each other."""
    g_loud = 10.0 ** (loudness_db / 20.0) / max(loudness(sig), 1e-9)
    g_peak = 10.0 ** (max_peak_db / 20.0) / max(peak(sig), 1e-9)
    g = min(g_loud, g_peak)
    return [s * g for s in sig]


def remove_dc(sig):
    mean = sum(sig) / len(sig)
    return [s - mean for s in sig]


def write_wav(path, sig, rate=RATE):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    frames = struct.pack(
        "<%dh" % len(sig),
        *(max(-32768, min(32767, int(round(s * 32767.0)))) for s in sig))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(frames)


def write_ogg(path, sig, quality=5, serial=20240601):
    """Encodes through a temporary WAV with oggenc. A fixed stream serial and
    no added comments keep the output identical from run to run."""
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        tmp_wav = os.path.join(tmp, "in.wav")
        write_wav(tmp_wav, sig)
        subprocess.run(
            ["oggenc", "--quiet", "-q", str(quality), "-s", str(serial),
             "-o", path, tmp_wav],
            check=True)


# ---------------------------------------------------------------------------
# Instruments

def marimba(freq, duration, brightness=1.0):
    """Wooden mallet: fundamental plus the characteristic ~4x overtone."""
    n = samples(duration)
    body = partials(freq, n, [
        (1.0, 1.0, 0.35 * duration + 0.05),
        (3.93, 0.35 * brightness, 0.04),
        (9.2, 0.08 * brightness, 0.015),
    ])
    return fade(apply(body, env_ad(n, 0.002, 10.0)), 0.002, 0.02)


def bell(freq, duration):
    """Small bright bell / glockenspiel."""
    n = samples(duration)
    body = partials(freq, n, [
        (1.0, 1.0, 0.25 * duration),
        (2.76, 0.35, 0.08 * duration),
        (5.4, 0.15, 0.04 * duration),
    ])
    return fade(apply(body, env_ad(n, 0.001, 10.0)), 0.001, 0.02)


def chip_pluck(freq, duration, duty=0.25):
    """Soft pulse-wave pluck for the off-beat chords."""
    n = samples(duration)
    tone = lowpass(square(freq, n, duty), 2500.0)
    return fade(apply(tone, env_ad(n, 0.004, 0.06)), 0.003, 0.02)


def bass_note(freq, duration):
    n = samples(duration)
    tone = [0.8 * t + 0.2 * s for t, s in zip(triangle(freq, n), sine(freq * 2, n))]
    return fade(apply(tone, env_adsr(n, 0.005, 0.08, 0.6, 0.06)), 0.003, 0.02)


def kick(duration=0.18):
    n = samples(duration)
    body = sine(glide(160.0, 48.0, 0.07), n)
    return fade(apply(body, env_ad(n, 0.001, 0.06)), 0.001, 0.02)


def hat(rng, duration=0.04):
    n = samples(duration)
    hiss = highpass(noise(n, rng), 7000.0)
    return fade(apply(hiss, env_ad(n, 0.0005, 0.012)), 0.0005, 0.005)


def clap(rng, duration=0.12):
    n = samples(duration)
    hiss = lowpass(highpass(noise(n, rng), 1200.0), 6000.0)
    tone = sine(glide(260.0, 180.0, 0.05), n)
    body = [0.8 * h + 0.3 * t for h, t in zip(hiss, tone)]
    return fade(apply(body, env_ad(n, 0.001, 0.035)), 0.001, 0.01)


# ---------------------------------------------------------------------------
# Sound effects

def make_button(rng):
    """Soft pop: a quick downward blip with a tiny click of air on top."""
    dur = 0.12
    n = samples(dur)
    blip = sine(glide(1250.0, 520.0, 0.05), n)
    body = apply(blip, env_ad(n, 0.002, 0.028))
    air = apply(lowpass(highpass(noise(n, rng), 2000.0), 8000.0), env_ad(n, 0.0005, 0.004))
    out = [b + 0.25 * a for b, a in zip(body, air)]
    return level(fade(out, 0.001, 0.02), -17.0)


def make_item_good(rng):
    """Four quick rising bell notes with a light sparkle on top."""
    dur = 0.38
    out = silence(dur)
    for k, name in enumerate(["C6", "E6", "G6", "C7"]):
        start = samples(0.045 * k)
        mix_into(out, bell(note_freq(name), dur - 0.045 * k), start, 0.6 + 0.1 * k)
    for _ in range(7):
        t = rng.uniform(0.08, 0.28)
        f = rng.uniform(3500.0, 6000.0)
        n = samples(0.06)
        twinkle = fade(apply(sine(f, n), env_ad(n, 0.001, 0.015)), 0.001, 0.01)
        mix_into(out, twinkle, samples(t), 0.12)
    out = lowpass(out, 9000.0)
    return level(fade(out, 0.001, 0.04), -14.0)


def make_item_bad(rng):
    """Two descending buzzy 'bonk' notes, rounded off with a low-pass."""
    dur = 0.36
    out = silence(dur)
    for k, (f0, f1) in enumerate([(330.0, 280.0), (240.0, 150.0)]):
        length = 0.14 if k == 0 else 0.2
        n = samples(length)
        buzz = [0.6 * s + 0.4 * q for s, q in zip(saw(glide(f0, f1, length), n),
                                                   square(glide(f0, f1, length), n))]
        buzz = resonant_lowpass(buzz, glide(2200.0, 700.0, length), 0.3)
        thud = sine(glide(f0 * 0.5, f1 * 0.4, 0.05), n)
        note = [b + 0.5 * t * math.exp(-i / (0.03 * RATE)) for i, (b, t) in enumerate(zip(buzz, thud))]
        note = fade(apply(note, env_adsr(n, 0.003, 0.05, 0.7, 0.06)), 0.002, 0.02)
        mix_into(out, note, samples(0.0 if k == 0 else 0.15))
    return level(fade(remove_dc(out), 0.001, 0.03), -14.0)


def brass(freq, duration, vibrato=0.0):
    """Bright but rounded brass-like tone (filtered saw plus a soft pulse)."""
    n = samples(duration)
    f = with_vibrato(freq, 5.5, vibrato, delay=0.25) if vibrato else freq
    tone = [0.7 * s + 0.3 * q for s, q in zip(saw(f, n), square(f, n, 0.3))]
    tone = resonant_lowpass(tone, lambda t: 900.0 + 2600.0 * min(1.0, t / 0.04), 0.2)
    return tone


def make_goal_clear(rng):
    """Pickup triplet into a held major chord, doubled on marimba."""
    dur = 1.55
    out = silence(dur)
    step = 0.09
    for k, name in enumerate(["G4", "C5", "E5", "G5"]):
        n_len = step * 1.1
        note = brass(note_freq(name), n_len)
        note = fade(apply(note, env_adsr(len(note), 0.006, 0.03, 0.7, 0.03)), 0.002, 0.01)
        mix_into(out, note, samples(step * k), 0.5)
        mix_into(out, marimba(note_freq(name) * 2, 0.25), samples(step * k), 0.35)
    chord_start = step * 4
    hold = dur - chord_start
    for name, g in [("C5", 0.45), ("E5", 0.35), ("G5", 0.35), ("C6", 0.4)]:
        note = brass(note_freq(name), hold, vibrato=0.12)
        note = apply(note, env_adsr(len(note), 0.01, 0.15, 0.55, 0.6))
        mix_into(out, fade(note, 0.002, 0.05), samples(chord_start), g)
    for k, name in enumerate(["C6", "E6", "G6", "C7", "E7"]):
        mix_into(out, bell(note_freq(name), 0.6), samples(chord_start + 0.05 * k), 0.15)
    out = lowpass(out, 7000.0)
    return level(fade(out, 0.002, 0.08), -12.0)


def make_goal_fail(rng):
    """Sad trombone: four descending notes, each opening and closing a wah."""
    dur = 1.25
    out = silence(dur)
    notes = [("G4", 0.0, 0.26), ("F#4", 0.26, 0.26), ("F4", 0.52, 0.26), ("E4", 0.78, 0.47)]
    for name, start, length in notes:
        n = samples(length)
        last = name == "E4"
        f = with_vibrato(note_freq(name) / 2.0, 5.0, 0.35 if last else 0.0, delay=0.12)
        tone = [0.75 * s + 0.25 * q for s, q in zip(saw(f, n), square(f, n, 0.4))]

        def wah(t, length=length):
            x = t / length
            return 350.0 + 1500.0 * math.sin(math.pi * min(1.0, x * 1.15)) ** 1.5

        tone = resonant_lowpass(tone, wah, 0.55)
        env = env_adsr(n, 0.02, 0.05, 0.85, 0.25 if last else 0.06)
        mix_into(out, fade(apply(tone, env), 0.003, 0.02), samples(start))
    out = lowpass(remove_dc(out), 4000.0)
    return level(fade(out, 0.002, 0.06), -13.0)


def make_companion_join(rng):
    """Springy 'boing': an upward sweep that wobbles, then a tiny pop."""
    dur = 0.26
    n = samples(dur)

    def f(t):
        rise = 260.0 * (3.2 ** min(1.0, t / 0.09))
        wobble = 1.0 + 0.06 * math.sin(TAU * 18.0 * t) * math.exp(-t / 0.12)
        return rise * wobble

    body = [0.85 * s + 0.15 * t for s, t in zip(sine(f, n), triangle(f, n))]
    body = apply(body, env_adsr(n, 0.004, 0.06, 0.6, 0.12))
    out = list(body)
    pop = apply(sine(glide(1800.0, 1100.0, 0.03), samples(0.05)), env_ad(samples(0.05), 0.001, 0.012))
    mix_into(out, pop, samples(0.09), 0.35)
    out = lowpass(out, 8000.0)
    return level(fade(out, 0.002, 0.03), -14.0)


# ---------------------------------------------------------------------------
# Home-screen music

BPM = 120
BEAT = 60.0 / BPM
BARS = 8  # 8 bars of 4/4 at 120 BPM = 16 s

CHORDS = [
    ("C", ["C4", "E4", "G4"], "C3", "G2"),
    ("G", ["B3", "D4", "G4"], "G2", "D3"),
    ("Am", ["C4", "E4", "A4"], "A2", "E3"),
    ("F", ["C4", "F4", "A4"], "F2", "C3"),
    ("C", ["C4", "E4", "G4"], "C3", "G2"),
    ("G", ["B3", "D4", "G4"], "G2", "D3"),
    ("F", ["C4", "F4", "A4"], "F2", "C3"),
    ("G", ["B3", "D4", "G4"], "G2", "D3"),
]

# (note, length in beats); None is a rest. Each bar adds up to 4 beats.
MELODY = [
    [("C5", 0.5), ("E5", 0.5), ("G5", 1), ("E5", 0.5), ("G5", 0.5), ("C6", 1)],
    [("B5", 1), ("A5", 0.5), ("G5", 0.5), ("D5", 1.5), (None, 0.5)],
    [("A5", 0.5), ("C6", 0.5), ("E6", 1), ("C6", 0.5), ("A5", 0.5), ("E5", 1)],
    [("F5", 1), ("A5", 0.5), ("C6", 0.5), ("A5", 1), ("G5", 1)],
    [("E5", 0.5), ("G5", 0.5), ("C6", 1), ("D6", 0.5), ("C6", 0.5), ("G5", 1)],
    [("B5", 0.5), ("D6", 0.5), ("B5", 0.5), ("G5", 0.5), ("D5", 1), ("G5", 1)],
    [("A5", 0.5), ("C6", 0.5), ("A5", 0.5), ("F5", 0.5), ("G5", 0.5), ("A5", 0.5), ("C6", 1)],
    [("D6", 1), ("B5", 0.5), ("G5", 0.5), ("D5", 1), (None, 1)],
]


def at(beat):
    return samples(beat * BEAT)


def make_home_bgm(rng):
    assert len(MELODY) == len(CHORDS) == BARS
    assert all(sum(length for _, length in bar) == 4 for bar in MELODY)
    total = BARS * 4 * BEAT
    melody = silence(total)
    chords = silence(total)
    bass = silence(total)
    drums = silence(total)

    for bar in range(BARS):
        _, triad, root, fifth = CHORDS[bar]
        b0 = bar * 4

        # Melody on marimba, every note rung out a little past its length.
        pos = 0.0
        for name, length in MELODY[bar]:
            if name:
                note = marimba(note_freq(name), max(0.35, length * BEAT * 1.6))
                mix_into(melody, note, at(b0 + pos), 1.0, wrap=True)
            pos += length

        # Off-beat chord plucks ("oom-pah" style), quieter on the last eighth.
        for beat in range(4):
            for name in triad:
                g = 0.32 if beat < 3 else 0.24
                mix_into(chords, chip_pluck(note_freq(name), 0.22), at(b0 + beat + 0.5), g, wrap=True)

        # Bass: root on 1 and 3, fifth on 2 and 4, with a passing octave.
        for beat, name in enumerate([root, fifth, root, fifth]):
            mix_into(bass, bass_note(note_freq(name), BEAT * 0.8), at(b0 + beat), 1.0, wrap=True)
        mix_into(bass, bass_note(note_freq(root) * 2, BEAT * 0.35), at(b0 + 3.5), 0.5, wrap=True)

        # Light drums: kick on 1 and 3, clap on 2 and 4, soft eighth hats.
        for beat in (0, 2):
            mix_into(drums, kick(), at(b0 + beat), 0.9, wrap=True)
        for beat in (1, 3):
            mix_into(drums, clap(rng), at(b0 + beat), 0.35, wrap=True)
        for eighth in range(8):
            g = 0.16 if eighth % 2 else 0.09
            mix_into(drums, hat(rng), at(b0 + eighth * 0.5), g, wrap=True)

    out = [0.42 * m + 0.30 * c + 0.50 * b + 0.45 * d
           for m, c, b, d in zip(melody, chords, bass, drums)]
    out = lowpass_loop(remove_dc(out), 6500.0)
    return normalise(out, -3.0)


# ---------------------------------------------------------------------------

def report(path, sig, rate):
    p = peak(sig)
    rms = math.sqrt(sum(s * s for s in sig) / len(sig))
    db = lambda v: 20.0 * math.log10(v) if v > 0 else float("-inf")
    print("%-24s %6.3f s  peak %6.1f dBFS  rms %6.1f dBFS  loudest 50 ms %6.1f dBFS"
          % (os.path.relpath(path, RESOURCES), len(sig) / rate, db(p), db(rms),
             db(loudness(sig))))


def main():
    # Checked first: a half-made set (new effects, old or no music) is worse than none.
    if not shutil.which("oggenc"):
        sys.exit("make-sounds: oggenc not found; install it (Debian: apt-get install "
                 "vorbis-tools) and run again. Nothing was written.")
    effects = [
        ("SE/common_button.wav", make_button),
        ("SE/item_good.wav", make_item_good),
        ("SE/item_bad.wav", make_item_bad),
        ("SE/goal_clear.wav", make_goal_clear),
        ("SE/goal_fail.wav", make_goal_fail),
        ("SE/companion_join.wav", make_companion_join),
    ]
    for seed, (rel, make) in enumerate(effects, start=1):
        sig = make(random.Random(1000 + seed))
        path = os.path.join(RESOURCES, rel)
        write_wav(path, sig)
        report(path, sig, RATE)

    bgm = make_home_bgm(random.Random(2000))
    path = os.path.join(RESOURCES, "BGM", "home.ogg")
    write_ogg(path, bgm)
    report(path, bgm, RATE)


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Makes every sound of the sample content: the hall's music loop and button sounds (content/sound/,
the "sound" bundle) and each game's effects (content/games/<module>/sound/, its <module>_sound bundle).

Everything is synthesised from sines, a little FM and filtered noise, using only the standard library,
with a fixed random seed, so the same files come out on any machine:
    python3 content/art/generate_sound.py
The files are mono 22050 Hz IMA ADPCM WAVs (a quarter of the size of 16-bit samples). The music is
rendered with every note tail that runs past the end folded back onto the start, so it loops without
a seam. A line per file gives its length, peak and loudness, to check the levels without listening.
"""
import math
import os
import random
import struct

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
RATE = 22050
TAU = 2 * math.pi


def note(name):
    """Frequency of a note such as "C4" or "F#3" (A4 = 440 Hz)."""
    semitone = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}[name[0]]
    rest = name[1:]
    if rest.startswith("#"):
        semitone, rest = semitone + 1, rest[1:]
    elif rest.startswith("b"):
        semitone, rest = semitone - 1, rest[1:]
    return 440.0 * 2 ** ((semitone + 12 * (int(rest) - 4)) / 12)


class Track:
    """A buffer of float samples; a looping track folds what runs past its end back onto its start."""

    def __init__(self, seconds, loop=False):
        self.n = int(round(seconds * RATE))
        self.loop = loop
        self.s = [0.0] * self.n

    def add(self, at, samples, gain=1.0):
        start = int(round(at * RATE))
        for i, v in enumerate(samples):
            j = start + i
            if self.loop:
                j %= self.n
            elif j >= self.n:
                break
            self.s[j] += v * gain


def envelope(count, attack, decay, sustain=0.0, release=None):
    """Attack to 1, exponential decay towards `sustain`; with `release` a linear fade over the last seconds."""
    a = max(1, int(attack * RATE))
    out = []
    for i in range(count):
        t = i / RATE
        if i < a:
            v = i / a
        else:
            v = sustain + (1 - sustain) * math.exp(-(t - attack) / decay) if decay > 0 else 1.0
        out.append(v)
    if release:
        r = min(count, int(release * RATE))
        for k in range(r):
            out[count - r + k] *= 1 - k / r
    return out


def sine(freq, seconds, env, detune=0.0, harmonics=((1, 1.0),)):
    n = int(seconds * RATE)
    f = freq * 2 ** (detune / 1200)
    return [env[i] * sum(g * math.sin(TAU * f * h * i / RATE) for h, g in harmonics) for i in range(n)]


def bell(freq, seconds, decay, ratio=3.5, depth=2.2):
    """A soft FM bell: the modulation fades faster than the tone, so the attack rings and the tail is pure.
    High notes get less modulation, so no sideband folds back over half the sample rate."""
    n = int(seconds * RATE)
    env = envelope(n, 0.004, decay)
    depth *= min(1.0, 900.0 / freq)
    return [env[i] * math.sin(TAU * freq * i / RATE + depth * math.exp(-i / RATE / (decay * 0.35)) *
                              math.sin(TAU * freq * ratio * i / RATE)) for i in range(n)]


def sweep(f0, f1, seconds, env, curve=2.0):
    """A sine gliding from f0 to f1 (exponentially when curve > 0)."""
    n = int(seconds * RATE)
    phase, out = 0.0, []
    for i in range(n):
        x = i / max(1, n - 1)
        f = f0 * (f1 / f0) ** (x ** (1 / curve))
        phase += TAU * f / RATE
        out.append(env[i] * math.sin(phase))
    return out


def noise(seconds, env, rng, low=0.0, high=1.0):
    """White noise through a one-pole high-pass (low, 0-1) and low-pass (high, 0-1) pair."""
    n = int(seconds * RATE)
    out, lp, hp_in, hp = [], 0.0, 0.0, 0.0
    for i in range(n):
        x = rng.uniform(-1, 1)
        lp += high * (x - lp)
        hp = (1 - low) * (hp + lp - hp_in)
        hp_in = lp
        out.append(env[i] * hp)
    return out


def mix(*parts):
    n = max(len(p) for p, _ in parts)
    out = [0.0] * n
    for p, g in parts:
        for i, v in enumerate(p):
            out[i] += v * g
    return out


def normalise(samples, peak):
    top = max(abs(v) for v in samples) or 1.0
    return [v * peak / top for v in samples]


def fade_edges(samples, seconds=0.004):
    """A few milliseconds of fade at both ends, so an effect never starts or stops with a click."""
    k = min(len(samples) // 2, int(seconds * RATE))
    out = list(samples)
    for i in range(k):
        out[i] *= i / k
        out[-1 - i] *= i / k
    return out


# ---- IMA ADPCM WAV --------------------------------------------------------------------------------

STEPS = [
    7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97,
    107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796,
    876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871,
    5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623,
    27086, 29794, 32767,
]
INDEX_MOVES = [-1, -1, -1, -1, 2, 4, 6, 8]
BLOCK = 256                               # bytes per block: 4 header bytes, then 504 samples as 4-bit codes
PER_BLOCK = (BLOCK - 4) * 2 + 1


def adpcm_step(x, predictor, index):
    step = STEPS[index]
    diff = x - predictor
    code = 8 if diff < 0 else 0
    diff = abs(diff)
    if diff >= step:
        code |= 4
        diff -= step
    if diff >= step >> 1:
        code |= 2
        diff -= step >> 1
    if diff >= step >> 2:
        code |= 1
    # The encoder follows the decoder's arithmetic exactly, so the two never drift apart.
    delta = step >> 3
    if code & 1:
        delta += step >> 2
    if code & 2:
        delta += step >> 1
    if code & 4:
        delta += step
    predictor = max(-32768, min(32767, predictor - delta if code & 8 else predictor + delta))
    index = max(0, min(88, index + INDEX_MOVES[code & 7]))
    return code, predictor, index


def write_wav(path, samples):
    pcm = [max(-32768, min(32767, int(round(v * 32767)))) for v in samples]
    data, index = bytearray(), 0
    for start in range(0, len(pcm), PER_BLOCK):
        block = pcm[start:start + PER_BLOCK]
        block += [0] * (PER_BLOCK - len(block))
        predictor = block[0]
        data += struct.pack("<hBB", predictor, index, 0)
        codes = []
        for x in block[1:]:
            code, predictor, index = adpcm_step(x, predictor, index)
            codes.append(code)
        for i in range(0, len(codes), 2):
            data.append(codes[i] | codes[i + 1] << 4)
    fmt = struct.pack("<HHIIHHHH", 0x11, 1, RATE, RATE * BLOCK // PER_BLOCK, BLOCK, 4, 2, PER_BLOCK)
    chunks = b"fmt " + struct.pack("<I", len(fmt)) + fmt
    chunks += b"fact" + struct.pack("<II", 4, len(pcm))
    chunks += b"data" + struct.pack("<I", len(data)) + bytes(data)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(b"RIFF" + struct.pack("<I", 4 + len(chunks)) + b"WAVE" + chunks)
    peak = max(abs(v) for v in samples)
    rms = math.sqrt(sum(v * v for v in samples) / len(samples))
    print(f"{os.path.relpath(path, ROOT):34} {len(samples) / RATE:5.2f} s  peak {20 * math.log10(peak):6.1f} dBFS"
          f"  rms {20 * math.log10(rms):6.1f} dBFS  {os.path.getsize(path):7,} bytes")


# ---- The hall: music and buttons ------------------------------------------------------------------

def music(rng):
    """Eight seconds at 120 beats a minute: four bars of Cmaj7, Am7, Fmaj7, G6 with a pad, a bass, bells
    and a soft beat."""
    beat = 0.5
    chords = [["C4", "E4", "G4", "B4"], ["A3", "C4", "E4", "G4"], ["F3", "A3", "C4", "E4"], ["G3", "B3", "D4", "E4"]]
    roots = ["C2", "A1", "F2", "G2"]
    track = Track(16 * beat, loop=True)
    for bar, chord in enumerate(chords):
        start = bar * 4 * beat
        length = 4 * beat + 0.6
        env = envelope(int(length * RATE), 0.35, 0, 1.0, release=0.9)
        for tone in chord:
            for cents in (-4, 4):
                track.add(start, sine(note(tone), length, env, cents, ((1, 1.0), (2, 0.18), (3, 0.05))), 0.035)
        bass_env = envelope(int(1.4 * RATE), 0.01, 0.45)
        for at in (0, 2 * beat, 3.5 * beat):
            track.add(start + at, sine(note(roots[bar]), 1.4, bass_env, 0, ((1, 1.0), (2, 0.35), (3, 0.1))), 0.2)
        bells = [chord[i] for i in (0, 1, 2, 3, 2, 1, 2, 3)]
        for step, tone in enumerate(bells):
            octave_up = tone[:-1] + str(int(tone[-1]) + 1)
            track.add(start + step * beat / 2, bell(note(octave_up), 0.9, 0.32), 0.12 if step % 2 == 0 else 0.08)
    kick_env = envelope(int(0.3 * RATE), 0.002, 0.09)
    kick = sweep(120, 42, 0.3, kick_env, 0.6)
    for b in range(0, 16, 2):
        track.add(b * beat, kick, 0.16)
    for b in range(16):
        shaker = noise(0.06, envelope(int(0.06 * RATE), 0.004, 0.018), rng, low=0.6, high=0.9)
        track.add(b * beat + beat / 2, shaker, 0.07)
        track.add(b * beat + beat / 4 * 3, shaker, 0.03)
    return normalise(track.s, 0.6)


def click(rng):
    env = envelope(int(0.05 * RATE), 0.001, 0.012)
    return fade_edges(normalise(mix((sine(1500, 0.05, env, 0, ((1, 1.0), (2.7, 0.3))), 1.0),
                                    (noise(0.05, envelope(int(0.05 * RATE), 0.0005, 0.004), rng, 0.3, 0.8), 0.5)), 0.7))


def whoosh(rng):
    n = int(0.45 * RATE)
    env = [math.sin(math.pi * i / n) ** 2 for i in range(n)]
    air = noise(0.45, env, rng, low=0.2, high=0.25)
    tone = sweep(220, 520, 0.45, env, 1.0)
    return fade_edges(normalise(mix((air, 1.0), (tone, 0.12)), 0.6))


# ---- Memory Cards ---------------------------------------------------------------------------------

def flip(rng):
    env = envelope(int(0.09 * RATE), 0.002, 0.025)
    return fade_edges(normalise(mix((noise(0.09, env, rng, 0.35, 0.7), 1.0), (sweep(500, 1300, 0.09, env, 1.0), 0.35)), 0.65))


def match(rng):
    track = Track(0.7)
    track.add(0.0, bell(note("E5"), 0.6, 0.2), 0.8)
    track.add(0.09, bell(note("B5"), 0.6, 0.25), 0.8)
    return fade_edges(normalise(track.s, 0.75))


def mismatch(rng):
    track = Track(0.45)
    env = envelope(int(0.2 * RATE), 0.005, 0.08)
    harm = ((1, 1.0), (2, 0.25), (3, 0.12))
    track.add(0.0, sine(note("E4"), 0.2, env, 0, harm), 0.8)
    track.add(0.14, sine(note("C4"), 0.2, env, 0, harm), 0.8)
    return fade_edges(normalise(track.s, 0.6))


def win(rng):
    track = Track(1.4)
    for i, tone in enumerate(["C5", "E5", "G5", "C6"]):
        track.add(i * 0.11, bell(note(tone), 0.9, 0.3), 0.7)
    for tone in ["C5", "E5", "G5", "C6"]:
        track.add(0.46, bell(note(tone), 0.9, 0.45), 0.35)
    return fade_edges(normalise(track.s, 0.8))


# ---- Target Tapper --------------------------------------------------------------------------------

def hit(rng):
    env = envelope(int(0.12 * RATE), 0.001, 0.04)
    pop = sweep(900, 180, 0.12, env, 0.5)
    snap = noise(0.12, envelope(int(0.12 * RATE), 0.0005, 0.006), rng, 0.2, 0.9)
    return fade_edges(normalise(mix((pop, 1.0), (snap, 0.45)), 0.8))


def star(rng):
    track = Track(0.7)
    for i, tone in enumerate(["G5", "B5", "D6", "G6"]):
        track.add(i * 0.05, bell(note(tone), 0.5, 0.15, ratio=2.0, depth=1.2), 0.6)
    return fade_edges(normalise(track.s, 0.7))


def miss(rng):
    env = envelope(int(0.16 * RATE), 0.002, 0.05)
    thud = sweep(170, 70, 0.16, env, 0.8)
    dust = noise(0.16, envelope(int(0.16 * RATE), 0.001, 0.02), rng, 0.0, 0.15)
    return fade_edges(normalise(mix((thud, 1.0), (dust, 0.8)), 0.7))


def tick(rng):
    env = envelope(int(0.04 * RATE), 0.0005, 0.008)
    return fade_edges(normalise(sine(1900, 0.04, env, 0, ((1, 1.0), (1.48, 0.5))), 0.5))


def over(rng):
    track = Track(1.1)
    for i, tone in enumerate(["G5", "E5", "C5"]):
        track.add(i * 0.16, bell(note(tone), 0.8, 0.28, ratio=2.0, depth=1.6), 0.7)
    return fade_edges(normalise(track.s, 0.75))


# ---- Dice -----------------------------------------------------------------------------------------

def roll(rng):
    """A die rattling in a cup and tumbling out: knocks that come closer together and fade."""
    track = Track(0.62)
    at = 0.0
    for i in range(9):
        n = int(0.05 * RATE)
        knock = mix((noise(0.05, envelope(n, 0.0005, 0.007), rng, 0.25, 0.6), 1.0),
                    (sine(rng.uniform(700, 1100), 0.05, envelope(n, 0.0005, 0.012), 0, ((1, 1.0), (2.3, 0.4))), 0.6))
        track.add(at, knock, 1.0 - i * 0.08)
        at += 0.075 - i * 0.004 + rng.uniform(-0.008, 0.008)
    return fade_edges(normalise(track.s, 0.7))


def six(rng):
    track = Track(1.0)
    for i, tone in enumerate(["D5", "G5", "B5", "D6"]):
        track.add(i * 0.07, bell(note(tone), 0.75, 0.25), 0.6)
    return fade_edges(normalise(track.s, 0.75))


# ---- Four in a Row --------------------------------------------------------------------------------

def disc(rng):
    """A disc sliding down its column and landing with a clack."""
    track = Track(0.3)
    slide = noise(0.16, envelope(int(0.16 * RATE), 0.02, 0.1), rng, 0.1, 0.35)
    track.add(0.0, slide, 0.4)
    n = int(0.08 * RATE)
    clack = mix((noise(0.08, envelope(n, 0.0005, 0.01), rng, 0.3, 0.8), 1.0),
                (sine(520, 0.08, envelope(n, 0.0005, 0.02), 0, ((1, 1.0), (2.7, 0.5))), 0.8))
    track.add(0.15, clack, 1.0)
    return fade_edges(normalise(track.s, 0.7))


def yourturn(rng):
    track = Track(0.4)
    track.add(0.0, bell(note("A5"), 0.35, 0.12, ratio=2.0, depth=1.0), 0.6)
    track.add(0.08, bell(note("E6"), 0.3, 0.12, ratio=2.0, depth=1.0), 0.5)
    return fade_edges(normalise(track.s, 0.55))


def victory(rng):
    track = Track(1.5)
    for i, tone in enumerate(["G4", "C5", "E5", "G5", "C6"]):
        track.add(i * 0.1, bell(note(tone), 0.9, 0.3), 0.7)
    for tone in ["C5", "E5", "G5"]:
        track.add(0.55, bell(note(tone), 0.9, 0.5), 0.4)
    return fade_edges(normalise(track.s, 0.8))


def defeat(rng):
    track = Track(1.0)
    env = envelope(int(0.3 * RATE), 0.005, 0.12)
    harm = ((1, 1.0), (2, 0.3), (3, 0.1))
    for i, tone in enumerate(["E4", "D4", "Bb3"]):
        track.add(i * 0.2, sine(note(tone), 0.3, env, 0, harm), 0.7)
    return fade_edges(normalise(track.s, 0.6))


SOUNDS = {
    "sound": {"music": music, "click": click, "whoosh": whoosh},
    "games/memory/sound": {"flip": flip, "match": match, "mismatch": mismatch, "win": win},
    "games/tapper/sound": {"hit": hit, "star": star, "miss": miss, "tick": tick, "over": over},
    "games/dice/sound": {"roll": roll, "six": six},
    "games/four/sound": {"disc": disc, "yourturn": yourturn, "victory": victory, "defeat": defeat},
}


def main():
    rng = random.Random(20240611)
    for folder, sounds in SOUNDS.items():
        for name, make in sounds.items():
            write_wav(os.path.join(ROOT, folder, name + ".wav"), make(rng))


if __name__ == "__main__":
    main()

"""The music: the quiet level track, the chase track, the menu track and the ending sting.

Looping tracks place every event with wrap-around and use oscillator frequencies that fit a whole
number of cycles into the loop, so the last sample runs straight into the first.
"""
import math
import random

from dsp import (RATE, Render, add_into, bandpass, curve, env_ad, exp_curve, highpass, lowpass, mul,
                 n_of, noise, onepole_lp, osc, partials, silence, softclip, svf_lowpass, thump)


def midi(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def fit(freq, loop_seconds):
    """Nearest frequency with a whole number of cycles per loop."""
    return max(1, round(freq * loop_seconds)) / loop_seconds


def periodic(filter_fn, buf):
    """Run a filter over a looping buffer in its steady state (second pass of two)."""
    n = len(buf)
    return filter_fn(buf + buf)[n:]


class Stereo:
    def __init__(self, seconds, wrap):
        self.left = silence(seconds)
        self.right = silence(seconds)
        self.wrap = wrap

    def add(self, src, at, gain, pan=0.0):
        """pan -1 (left) .. +1 (right), equal power."""
        a = (pan + 1.0) * math.pi / 4.0
        add_into(self.left, src, at, gain * math.cos(a), self.wrap)
        add_into(self.right, src, at, gain * math.sin(a), self.wrap)

    def render(self, *effects):
        return Render([self.left, self.right], " ".join(effects).split())

    def limit(self, rms_db):
        """Raise the mix to an RMS of rms_db and round off the peaks that pass full scale."""
        total = sum(x * x for x in self.left) + sum(x * x for x in self.right)
        rms = math.sqrt(total / (2 * len(self.left))) or 1.0
        g = 10 ** (rms_db / 20.0) / rms
        self.left = [math.tanh(x * g) for x in self.left]
        self.right = [math.tanh(x * g) for x in self.right]


PIANO = [(1.0, 1.0, 1.6), (2.001, 0.5, 1.0), (3.004, 0.3, 0.6), (4.008, 0.18, 0.4), (5.02, 0.1, 0.3),
         (6.03, 0.06, 0.2)]
BELL = [(1.0, 1.0, 2.5), (2.0, 0.45, 1.6), (2.76, 0.4, 1.2), (4.07, 0.2, 0.8), (5.4, 0.15, 0.5),
        (8.93, 0.06, 0.3)]
MUSIC_BOX = [(1.0, 1.0, 1.2), (3.0, 0.25, 0.5), (4.16, 0.2, 0.35), (6.0, 0.08, 0.2), (9.1, 0.05, 0.1)]


def _piano(note, seconds, seed):
    tone = partials(midi(note), PIANO, seconds, seed)
    hammer = lowpass(mul(noise(0.03, seed), env_ad(0.03, 0.0005, 0.006)), 2500)
    add_into(tone, hammer, 0.0, 0.15)
    return tone


def _pad(notes, seconds, loop_seconds, cutoff=900.0, detune=0.004):
    """Detuned saw chord with a slow swell in and out."""
    out = silence(seconds)
    for k, note in enumerate(notes):
        for d in (-detune, detune):
            f = fit(midi(note) * (1 + d), loop_seconds)
            add_into(out, osc("saw", f, seconds, phase=(k * 0.37 + d * 50) % 1.0), 0.0, 0.2)
    out = lowpass(lowpass(out, cutoff), cutoff)
    att = min(4.0, seconds / 3)
    return mul(out, curve([(0, 0), (att, 1), (seconds - att, 1), (seconds, 0)], seconds))


# ---------------------------------------------------------------- quiet level track

def normal():
    """72 s: a low drone on D with slow chords and a sparse, wandering piano."""
    loop = 72.0
    mix = Stereo(loop, True)
    drone = silence(loop)
    for f, g in ((midi(26), 0.5), (midi(26) * 1.003, 0.5), (midi(33), 0.3), (midi(38) * 0.998, 0.15)):
        add_into(drone, osc("saw", fit(f, loop), loop), 0.0, g)
    sweep = osc("sine", 1.0 / 24.0, loop)
    cutoff = [260.0 + 160.0 * s for s in sweep]
    drone = periodic(lambda b: svf_lowpass(svf_lowpass(b, cutoff + cutoff), cutoff + cutoff), drone)
    drone = [drone[i] * _breath(i, len(drone)) for i in range(len(drone))]
    mix.add(drone, 0.0, 0.9, -0.15)
    mix.add(drone[n_of(0.013):] + drone[:n_of(0.013)], 0.0, 0.9, 0.15)

    chords = [[50, 53, 57], [46, 50, 53], [43, 46, 50], [45, 49, 52]]   # Dm Bb Gm A
    for k, chord in enumerate(chords):
        mix.add(_pad(chord, 22.0, loop), k * 50.0 / 3.0, 0.35, 0.3 if k % 2 else -0.3)

    rng = random.Random(900)
    scale = [62, 63, 65, 67, 69, 70, 74, 77]   # D phrygian, high register
    t = 2.0
    while t < loop - 1.0:
        note = rng.choice(scale)
        mix.add(_piano(note, 5.0, rng.randrange(1 << 30)), t, rng.uniform(0.25, 0.4), rng.uniform(-0.6, 0.6))
        if rng.random() < 0.3:
            mix.add(_piano(note - 12, 5.0, rng.randrange(1 << 30)), t + 0.01, 0.18, 0.0)
        t += rng.choice([2.25, 3.0, 4.5, 6.0])
    for t in (9.0, 45.0):
        mix.add(partials(midi(86), BELL, 6.0, int(t)), t, 0.12, 0.5 if t < 20 else -0.5)
    wind = _looped_noise(loop, 901, 180.0)
    mix.add([wind[i] * _breath(i, len(wind)) for i in range(len(wind))], 0.0, 0.25, 0.0)
    return mix.render("reverb 70 50 100 100 20 -2")


def _breath(i, n):
    """One slow swell per loop, lowest at the seam so the loop restarts from near silence."""
    return 0.08 + 0.92 * math.sin(math.pi * i / n) ** 2


def _looped_noise(loop, seed, cutoff):
    fold = 1.0
    ns = lowpass(noise(loop + fold, seed), cutoff)
    m = n_of(fold)
    body = ns[:len(ns) - m]
    for i in range(m):
        w = i / m
        body[i] = body[i] * w + ns[len(ns) - m + i] * (1.0 - w)
    return body


# ---------------------------------------------------------------- chase track

def _kick():
    return softclip(thump(150, 42, 0.45, 0.09), 1.5)


def _tom(f):
    return mul(osc("sine", exp_curve(f, f * 0.7, 0.4), 0.4), env_ad(0.4, 0.002, 0.09))


def _hat(seed, length=0.05):
    return highpass(mul(noise(length, seed), env_ad(length, 0.0005, length / 5)), 7000)


def _bass_note(note, length, seed):
    f = midi(note)
    tone = [a + 0.5 * b for a, b in zip(osc("saw", f, length), osc("square", f * 0.5, length))]
    cut = exp_curve(2400, 180, length)
    tone = svf_lowpass(tone, cut, 1.4)
    return mul(tone, env_ad(length, 0.003, length * 0.5))


def chase():
    """48 s at 120 beats a minute: pulsing bass ostinato, drums, tremolo strings, hits every 8 bars."""
    bpm, bars = 120.0, 24
    beat = 60.0 / bpm
    loop = bars * 4 * beat
    mix = Stereo(loop, True)
    roots = [38, 34, 31, 33, 38, 39]           # D Bb G A D Eb, four bars each
    pattern = [0, 0, 12, 0, 0, 3, 0, 1]        # eighth notes; the flat second adds the edge
    bass_cache = {}
    for bar in range(bars):
        root = roots[bar // 4]
        for k, step in enumerate(pattern):
            note = root + step
            if note not in bass_cache:
                bass_cache[note] = _bass_note(note, beat * 0.5, note)
            mix.add(bass_cache[note], (bar * 4 + k * 0.5) * beat, 0.55, 0.0)

    kick, hat = _kick(), [_hat(950 + i) for i in range(4)]
    toms = [_tom(110), _tom(82)]
    rng = random.Random(951)
    for bar in range(bars):
        t0 = bar * 4 * beat
        for b in (0, 1.5, 2, 3.5 if bar % 2 else 3):
            mix.add(kick, t0 + b * beat, 0.65, 0.0)
        for s in range(16):
            acc = 0.35 if s % 4 == 2 else 0.15
            mix.add(hat[s % 4], t0 + s * beat / 4, acc * rng.uniform(0.8, 1.0), 0.35)
        if bar % 4 == 3:
            for k, s in enumerate((12, 13, 14, 15)):
                mix.add(toms[k % 2], t0 + s * beat / 4, 0.6, -0.4 + 0.25 * k)
        else:
            mix.add(toms[1], t0 + 2.75 * beat, 0.45, -0.4)

    # tremolo strings: a dissonant pair over each root, sixteenth-note pulse, opening up every 4 bars
    for sec in range(len(roots)):
        root = roots[sec] + 24
        step = 4 * 4 * beat
        seg = step + 0.3   # overlaps the next section by the length of the fades
        tone = silence(seg)
        for note, g in ((root, 0.5), (root + 1, 0.35), (root + 7, 0.35)):
            for d in (-0.003, 0.003):
                add_into(tone, osc("saw", midi(note) * (1 + d), seg), 0.0, g * 0.3)
        trem = osc("sine", 8.0 / beat / 2.0, seg)
        tone = [tone[i] * (0.6 + 0.4 * trem[i]) for i in range(len(tone))]
        tone = svf_lowpass(tone, curve([(0, 700), (seg, 4200)], seg))
        tone = mul(tone, curve([(0, 0), (0.15, 1), (seg - 0.15, 1), (seg, 0)], seg))
        mix.add(tone, sec * step, 0.6, 0.45 if sec % 2 else -0.45)

    hit = silence(2.0)
    add_into(hit, thump(70, 30, 2.0, 0.35), 0.0, 1.0)
    add_into(hit, bandpass(mul(noise(1.5, 952), env_ad(1.5, 0.001, 0.25)), 2500, 0.6), 0.0, 0.6)
    add_into(hit, partials(midi(74), BELL, 1.8, 953), 0.0, 0.3)
    for bar in range(0, bars, 8):
        mix.add(hit, bar * 4 * beat, 0.7, 0.0)
    mix.limit(-10.0)
    return mix.render("reverb 35 50 70 100 0 -6")


# ---------------------------------------------------------------- menu track

# (beat in the phrase, MIDI note, beats held); a lullaby in A minor, 3/4, 8 bars
LULLABY = [
    (0, 76, 2), (2, 72, 1), (3, 74, 2), (5, 71, 1), (6, 72, 2), (8, 69, 1), (9, 71, 3),
    (12, 76, 2), (14, 77, 1), (15, 76, 2), (17, 74, 1), (18, 72, 1.5), (19.5, 71, 0.5), (20, 68, 1), (21, 69, 3),
]


def menu():
    """63 s at 80 beats a minute in 3/4: a detuned music box over a drone, slowly losing its tune."""
    bpm, bars = 80.0, 28
    beat = 60.0 / bpm
    loop = bars * 3 * beat
    mix = Stereo(loop, True)
    drone = silence(loop)
    for f, g in ((midi(33), 0.5), (midi(40) * 1.002, 0.3), (midi(45) * 0.997, 0.2)):
        add_into(drone, osc("saw", fit(f, loop), loop), 0.0, g)
    drone = periodic(lambda b: lowpass(lowpass(b, 350), 350), drone)
    drone = [drone[i] * _breath(i, len(drone)) for i in range(len(drone))]
    mix.add(drone, 0.0, 0.5, 0.0)

    rng = random.Random(960)
    phrase_beats = 24
    for rep in range(bars * 3 // phrase_beats + 1):
        t_rep = rep * phrase_beats * beat
        if t_rep >= loop:
            break
        detune = [0.0, 0.12, -0.25, 0.4][rep % 4]     # the box drifts out of tune each pass
        for b, note, held in LULLABY:
            t = t_rep + b * beat + 0.3 + rng.uniform(-0.015, 0.015)
            if t >= loop:
                continue
            f = midi(note + detune)
            tone = partials(f, MUSIC_BOX, min(3.0, held * beat + 1.5), rng.randrange(1 << 30))
            mix.add(tone, t, 0.35, rng.uniform(-0.3, 0.3))
        for bar in range(0, 8, 2):
            t = t_rep + bar * 3 * beat + 0.3
            if t < loop:
                root = [45, 41, 43, 40][bar // 2] + 12
                mix.add(partials(midi(root), PIANO, 4.0, 961 + bar), t, 0.2, -0.2)
    wind = _looped_noise(loop, 962, 220.0)
    mix.add([wind[i] * _breath(i, len(wind)) for i in range(len(wind))], 0.0, 0.2, 0.0)
    return mix.render("reverb 65 50 100 100 15 -3")


# ---------------------------------------------------------------- ending sting

def ending_sting():
    """About 9 s: dissonance resolving into an open chord, and one low bell that does not resolve."""
    d = 10.0
    mix = Stereo(d, False)
    cluster = silence(3.5)
    for note in (50, 51, 56, 57):
        add_into(cluster, osc("saw", midi(note), 3.5), 0.0, 0.15)
    cluster = lowpass(cluster, 1500)
    cluster = mul(cluster, curve([(0, 0), (2.5, 1), (3.5, 0)], 3.5))
    mix.add(cluster, 0.0, 0.8, 0.0)
    chord = silence(7.0)
    for note in (50, 57, 62, 66, 69):
        for dt in (-0.003, 0.003):
            add_into(chord, osc("saw", midi(note) * (1 + dt), 7.0), 0.0, 0.1)
    chord = lowpass(lowpass(chord, 2200), 2200)
    chord = mul(chord, curve([(0, 0), (0.8, 1), (4.0, 0.7), (7.0, 0)], 7.0))
    mix.add(chord, 3.0, 0.9, 0.0)
    for k, note in enumerate((74, 78, 81)):
        mix.add(partials(midi(note), BELL, 5.0, 970 + k), 3.0 + 0.12 * k, 0.25, -0.4 + 0.4 * k)
    mix.add(partials(midi(39), BELL, 6.0, 975), 6.5, 0.5, 0.0)
    return mix.render("reverb 75 50 100 100 20 -2")

"""Small sample-level synthesis kit (standard library only).

Buffers are plain lists of floats at RATE. Every random source takes an explicit
seed, so a recipe renders the same samples on every run.
"""
import math
import random
import struct

RATE = 48000
TAU = 2.0 * math.pi


def n_of(seconds):
    return max(1, int(round(seconds * RATE)))


def silence(seconds):
    return [0.0] * n_of(seconds)


# ---------------------------------------------------------------- sources

def noise(seconds, seed):
    rng = random.Random(seed)
    u = rng.uniform
    return [u(-1.0, 1.0) for _ in range(n_of(seconds))]


def curve(points, seconds):
    """Piecewise-linear curve through (time, value) points, held past the ends."""
    n = n_of(seconds)
    out = [0.0] * n
    pts = sorted(points)
    j = 0
    for i in range(n):
        t = i / RATE
        while j < len(pts) - 2 and t > pts[j + 1][0]:
            j += 1
        t0, v0 = pts[j]
        t1, v1 = pts[min(j + 1, len(pts) - 1)]
        if t <= t0:
            out[i] = v0
        elif t >= t1:
            out[i] = v1
        else:
            out[i] = v0 + (v1 - v0) * (t - t0) / (t1 - t0)
    return out


def exp_curve(start, end, seconds):
    """Exponential glide from start to end (both > 0)."""
    n = n_of(seconds)
    if n == 1:
        return [start]
    k = math.log(end / start) / (n - 1)
    return [start * math.exp(k * i) for i in range(n)]


def _freqs(freq, n):
    return freq if isinstance(freq, list) else [freq] * n


def osc(shape, freq, seconds, phase=0.0):
    """Oscillator: shape is sine, saw, square, tri or pulse25; freq is Hz or a per-sample list."""
    n = n_of(seconds) if not isinstance(freq, list) else len(freq)
    inv = 1.0 / RATE
    if shape == "sine" and not isinstance(freq, list):
        w = TAU * freq * inv
        sin = math.sin
        return [sin(phase * TAU + w * i) for i in range(n)]
    f = _freqs(freq, n)
    # phase ramp 0..1, then shaped
    ramp = [0.0] * n
    ph = phase
    for i in range(n):
        ramp[i] = ph
        ph += f[i] * inv
        if ph >= 1.0:
            ph -= math.floor(ph)
    if shape == "sine":
        sin = math.sin
        return [sin(TAU * p) for p in ramp]
    if shape == "saw":
        return [2.0 * p - 1.0 for p in ramp]
    if shape == "square":
        return [1.0 if p < 0.5 else -1.0 for p in ramp]
    if shape == "pulse25":
        return [1.0 if p < 0.25 else -1.0 for p in ramp]
    if shape == "tri":
        return [4.0 * p - 1.0 if p < 0.5 else 3.0 - 4.0 * p for p in ramp]
    raise ValueError(shape)


def partials(base, ratios_amps_decays, seconds, seed=0, attack=0.001):
    """Additive inharmonic tone: (ratio, amplitude, decay seconds) per partial, random phases,
    with a linear attack (keep it above zero or every note starts with a click)."""
    n = n_of(seconds)
    out = [0.0] * n
    rng = random.Random(seed)
    sin, exp = math.sin, math.exp
    for ratio, amp, decay in ratios_amps_decays:
        f = base * ratio
        if f >= RATE * 0.45:
            continue
        w = TAU * f / RATE
        ph = rng.uniform(0, TAU)
        k = -1.0 / (decay * RATE)
        # recursive oscillator and envelope for speed
        c = 2.0 * math.cos(w)
        s1, s2 = sin(ph - w), sin(ph - 2 * w)
        e, de = amp, exp(k)
        for i in range(n):
            s0 = c * s1 - s2
            s2, s1 = s1, s0
            out[i] += s0 * e
            e *= de
            if e < 1e-5:
                break
    ramp = min(n, max(1, int(attack * RATE)))
    for i in range(ramp):
        out[i] *= i / ramp
    return out


# ---------------------------------------------------------------- envelopes and shaping

def env_ad(seconds, attack, decay):
    """Linear attack then exponential decay with time constant `decay`."""
    n = n_of(seconds)
    a = max(1, int(attack * RATE))
    out = [0.0] * n
    k = math.exp(-1.0 / (decay * RATE))
    e = 1.0
    for i in range(n):
        if i < a:
            out[i] = i / a
        else:
            out[i] = e
            e *= k
    return out


def mul(a, b):
    n = min(len(a), len(b))
    return [a[i] * b[i] for i in range(n)]


def scale(a, g):
    return [x * g for x in a]


def add_into(dst, src, at=0.0, gain=1.0, wrap=False):
    """Mix src into dst starting at time `at`; with wrap the overflow re-enters at the start."""
    start = int(round(at * RATE))
    n = len(dst)
    for i, x in enumerate(src):
        j = start + i
        if j >= n:
            if not wrap:
                break
            j %= n
        dst[j] += x * gain
    return dst


def concat(*parts):
    out = []
    for p in parts:
        out.extend(p)
    return out


def pad_to(a, seconds):
    n = n_of(seconds)
    return a[:n] + [0.0] * max(0, n - len(a))


def softclip(a, drive=1.0):
    t = math.tanh
    g = 1.0 / t(drive)
    return [t(x * drive) * g for x in a]


def normalize(a, peak=1.0):
    m = max((abs(x) for x in a), default=0.0)
    return a if m == 0 else [x * peak / m for x in a]


def reverse(a):
    return a[::-1]


def resample(a, ratio):
    """Play back `ratio` times faster (linear interpolation)."""
    n = int(len(a) / ratio)
    out = [0.0] * n
    last = len(a) - 1
    for i in range(n):
        p = i * ratio
        j = int(p)
        fr = p - j
        out[i] = a[j] + (a[min(j + 1, last)] - a[j]) * fr
    return out


# ---------------------------------------------------------------- filters

def _biquad_coeffs(kind, f, q, gain_db=0.0):
    w = TAU * min(f, RATE * 0.49) / RATE
    cw, sw = math.cos(w), math.sin(w)
    al = sw / (2.0 * q)
    if kind == "lp":
        b0, b1, b2 = (1 - cw) / 2, 1 - cw, (1 - cw) / 2
        a0, a1, a2 = 1 + al, -2 * cw, 1 - al
    elif kind == "hp":
        b0, b1, b2 = (1 + cw) / 2, -(1 + cw), (1 + cw) / 2
        a0, a1, a2 = 1 + al, -2 * cw, 1 - al
    elif kind == "bp":
        b0, b1, b2 = al, 0.0, -al
        a0, a1, a2 = 1 + al, -2 * cw, 1 - al
    elif kind == "peak":
        A = 10 ** (gain_db / 40.0)
        b0, b1, b2 = 1 + al * A, -2 * cw, 1 - al * A
        a0, a1, a2 = 1 + al / A, -2 * cw, 1 - al / A
    else:
        raise ValueError(kind)
    return b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0


def biquad(a, kind, f, q=0.707, gain_db=0.0):
    b0, b1, b2, a1, a2 = _biquad_coeffs(kind, f, q, gain_db)
    x1 = x2 = y1 = y2 = 0.0
    out = [0.0] * len(a)
    for i, x in enumerate(a):
        y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, x, y1, y
        out[i] = y
    return out


def lowpass(a, f, q=0.707):
    return biquad(a, "lp", f, q)


def highpass(a, f, q=0.707):
    return biquad(a, "hp", f, q)


def bandpass(a, f, q=1.0):
    return biquad(a, "bp", f, q)


def resonators(a, modes):
    """Sum of band-passes: (frequency, q, gain) per mode; a cheap body or plate."""
    out = [0.0] * len(a)
    for f, q, g in modes:
        y = bandpass(a, f, q)
        for i in range(len(out)):
            out[i] += y[i] * g
    return out


def svf_lowpass(a, cutoff, q=0.707):
    """State-variable low-pass with a per-sample cutoff list (or a constant)."""
    n = len(a)
    c = _freqs(cutoff, n)
    lo = bp = 0.0
    damp = 1.0 / q
    out = [0.0] * n
    sin = math.sin
    for i in range(n):
        f = 2.0 * sin(math.pi * min(c[i], RATE / 6.0) / RATE)
        hi = a[i] - lo - damp * bp
        bp += f * hi
        lo += f * bp
        out[i] = lo
    return out


def onepole_lp(a, f):
    k = 1.0 - math.exp(-TAU * f / RATE)
    y = 0.0
    out = [0.0] * len(a)
    for i, x in enumerate(a):
        y += k * (x - y)
        out[i] = y
    return out


# ---------------------------------------------------------------- building blocks

def click(seconds=0.01, f=3000.0, q=4.0, seed=1):
    """Short bright transient: a few milliseconds of filtered noise."""
    ns = mul(noise(seconds, seed), env_ad(seconds, 0.0005, seconds / 5))
    return bandpass(ns, f, q)


def thump(f0=90.0, f1=45.0, seconds=0.25, decay=0.06):
    """Low body hit: a falling sine with a fast decay."""
    return mul(osc("sine", exp_curve(f0, f1, seconds), seconds), env_ad(seconds, 0.002, decay))


def stick_slip(seconds, rate_curve, seed, jitter=0.25, width=0.0015):
    """Impulse train whose rate follows rate_curve (Hz per sample list): the core of creaks."""
    n = n_of(seconds)
    rates = _freqs(rate_curve, n)
    rng = random.Random(seed)
    out = [0.0] * n
    acc = 0.0
    w = max(1, int(width * RATE))
    for i in range(n):
        acc += rates[i] / RATE
        if acc >= 1.0:
            acc -= 1.0 + rng.uniform(-jitter, jitter)
            amp = rng.uniform(0.5, 1.0)
            for k in range(w):
                if i + k < n:
                    out[i + k] += amp * (1.0 - k / w)
    return out


# ---------------------------------------------------------------- files

def write_wav(path, channels):
    """Write one or two channels (lists of equal length) as 32-bit float WAV."""
    nch = len(channels)
    n = len(channels[0])
    if nch == 1:
        frames = channels[0]
    else:
        frames = [0.0] * (n * nch)
        for c in range(nch):
            frames[c::nch] = channels[c]
    data = struct.pack("<%df" % len(frames), *frames)
    with open(path, "wb") as f:
        f.write(b"RIFF" + struct.pack("<I", 38 + len(data)) + b"WAVE")
        f.write(b"fmt " + struct.pack("<IHHIIHHH", 18, 3, nch, RATE, RATE * nch * 4, nch * 4, 32, 0))
        f.write(b"data" + struct.pack("<I", len(data)))
        f.write(data)


def read_wav_mono(path):
    """Read a 16-bit PCM WAV (as espeak-ng writes) into floats, first channel only."""
    import wave
    with wave.open(path, "rb") as w:
        nch, width, rate, n = w.getnchannels(), w.getsampwidth(), w.getframerate(), w.getnframes()
        raw = w.readframes(n)
    if width != 2:
        raise ValueError("expected 16-bit PCM: " + path)
    vals = struct.unpack("<%dh" % (len(raw) // 2), raw)
    return [v / 32768.0 for v in vals[::nch]], rate


# ---------------------------------------------------------------- results

class Render:
    """What a recipe hands to mastering: channel buffers plus sox effect arguments."""

    def __init__(self, channels, effects=()):
        self.channels = channels
        self.effects = list(effects)


def mono(samples, *effects):
    return Render([samples], " ".join(effects).split())


def loop_freq(freq_curve, cycles_hint=None):
    """Scale a per-sample frequency list so its phase closes on a whole cycle count."""
    total = sum(freq_curve) / RATE
    target = max(1, round(total if cycles_hint is None else cycles_hint))
    k = target / total
    return [f * k for f in freq_curve]

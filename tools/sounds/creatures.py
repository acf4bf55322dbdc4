"""Creature sounds: the watcher's gaze, the spider and the stalker's non-verbal voice."""
import math
import random

from dsp import (RATE, TAU, add_into, bandpass, curve, env_ad, exp_curve, highpass, lowpass, mono, mul,
                 n_of, noise, normalize, onepole_lp, osc, resonators, silence, softclip, thump)


def _jitter(seconds, seed, rate, depth):
    """Slow random wobble around 1, for rough pitch and amplitude."""
    raw = noise(seconds, seed)
    smooth = onepole_lp(onepole_lp(raw, rate), rate)
    peak = max(abs(x) for x in smooth) or 1.0
    return [1.0 + depth * x / peak for x in smooth]


def _shriek(seconds, pitch, seed, formants, drive=3.0, hiss=0.5, rough_rate=60.0):
    """Voiced screech: a saw with rough pitch through formant band-passes, plus breath."""
    jit = _jitter(seconds, seed, rough_rate, 0.06)
    f = [pitch[i] * jit[i] for i in range(len(pitch))]
    src = osc("saw", f, seconds)
    body = normalize(lowpass(src, 5000))
    shaped = normalize(resonators(src, formants))
    breath = normalize(resonators(noise(seconds, seed + 1), formants))
    amp = _jitter(seconds, seed + 2, 30.0, 0.35)
    h = 0.35 * hiss
    out = [(0.45 * body[i] + shaped[i] + h * breath[i]) * amp[i] for i in range(len(src))]
    return softclip(out, drive)


def watcher_gaze():
    """Endless rising glissando (each octave climbs into the next), loops seamlessly every 8 s."""
    d = 8.0
    n = n_of(d)
    tones, fmin = 7, 55.0
    out = [0.0] * n
    start_phase = 0.0
    sin = math.sin
    for k in range(tones):
        # tone k climbs from slot k to slot k+1; its end phase becomes the next tone's start phase,
        # and the window is zero at both ends of the stack, so the wrap from top to bottom is silent
        ph = start_phase
        for i in range(n):
            pos = k + i / n
            a = sin(math.pi * pos / tones) ** 2
            out[i] += a * sin(TAU * ph)
            ph += fmin * 2.0 ** pos / RATE
        start_phase = ph % 1.0
    drone = osc("sine", 41.25, d)   # whole cycle counts over 8 s
    beat = osc("sine", 41.875, d)
    swell = osc("sine", 0.25, d)
    air = _crossfade_loop(bandpass(noise(d + 0.5, 500), 3200, 2.0), 0.5)
    mix = [0.55 * out[i] + 0.25 * (drone[i] + beat[i]) + 0.08 * air[i] * (1.0 + swell[i]) for i in range(n)]
    return mono(mix, "highpass 30 reverb 60 50 90")


def _crossfade_loop(buf, seconds):
    """Fold the last `seconds` onto the start so the buffer loops without a seam."""
    m = n_of(seconds)
    body = buf[:len(buf) - m]
    for i in range(m):
        w = i / m
        body[i] = body[i] * w + buf[len(buf) - m + i] * (1.0 - w)
    return body


SCREECH = [(1200, 6, 1.0), (2600, 8, 0.7), (3900, 10, 0.4)]


def spider_scream(i):
    rng = random.Random(600 + i)
    d = rng.uniform(0.7, 1.0)
    p0 = rng.uniform(650, 800)
    pitch = curve([(0, p0), (d * 0.3, p0 * 1.45), (d, p0 * 0.8)], d)
    s = _shriek(d, pitch, 610 + i, [(f * rng.uniform(0.9, 1.1), q, g) for f, q, g in SCREECH])
    s = mul(s, curve([(0, 0), (0.03, 1), (d * 0.6, 0.8), (d, 0)], d))
    return mono(s, "highpass 300 reverb 35 50 50")


def spider_kill_scream():
    d = 1.5
    pitch = curve([(0, 900), (0.2, 1500), (0.9, 1250), (1.5, 700)], d)
    s = _shriek(d, pitch, 620, SCREECH, drive=4.0, hiss=0.7)
    s = mul(s, curve([(0, 0), (0.02, 1), (1.1, 0.9), (1.5, 0)], d))
    return mono(s, "highpass 300 reverb 40 50 60")


def spider_die_scream():
    d = 1.8
    pitch = exp_curve(950, 180, d)
    gurgle = osc("sine", 24.0, d)
    s = _shriek(d, pitch, 630, [(1000, 5, 1.0), (2300, 7, 0.6), (3500, 9, 0.3)], hiss=0.3)
    s = [s[i] * (0.65 + 0.35 * gurgle[i]) for i in range(len(s))]
    s = mul(s, curve([(0, 0), (0.02, 1), (1.2, 0.6), (d, 0)], d))
    return mono(s, "highpass 150 reverb 40 50 60")


def spider_hiss():
    d = 1.3
    ns = noise(d, 640)
    h = [a + 0.6 * b for a, b in zip(bandpass(ns, 5200, 0.9), bandpass(ns, 3100, 2.0))]
    rattle = osc("sine", 38.0, d)
    env = curve([(0, 0), (0.12, 1), (0.9, 0.8), (d, 0)], d)
    return mono([h[i] * env[i] * (0.75 + 0.25 * rattle[i]) for i in range(len(h))], "highpass 1500 reverb 25 50 40")


def spider_skitter():
    rng = random.Random(650)
    d = 1.3
    out = silence(d)
    t = 0.0
    while t < d - 0.05:
        tap = resonators(mul(noise(0.03, rng.randrange(1 << 30)), env_ad(0.03, 0.0003, 0.002)),
                         [(rng.uniform(2800, 5200), 12, 1.0), (rng.uniform(1200, 1800), 8, 0.4)])
        add_into(out, tap, t, rng.uniform(0.4, 1.0))
        t += rng.expovariate(32.0)
    env = curve([(0, 0.3), (0.3, 1), (1.0, 0.9), (d, 0.2)], d)
    return mono(mul(out, env), "highpass 600 reverb 25 50 40")


def spider_hit():
    d = 0.6
    out = silence(d)
    add_into(out, thump(190, 90, 0.25, 0.04), 0.0, 1.0)
    add_into(out, lowpass(mul(noise(0.3, 660), env_ad(0.3, 0.001, 0.04)), 1600), 0.0, 1.2)
    sq = mul(osc("saw", exp_curve(420, 160, 0.2), 0.2), env_ad(0.2, 0.005, 0.05))
    add_into(out, resonators(sq, [(700, 4, 1.0), (1600, 5, 0.4)]), 0.02, 0.5)
    return mono(out, "highpass 50 reverb 25 50 40")


AAH = [(800, 5, 1.0), (1150, 6, 0.6), (2600, 8, 0.3)]
OOH = [(400, 5, 1.0), (800, 6, 0.5), (2400, 8, 0.2)]


def mirna_scream():
    d = 2.2
    vib = osc("sine", 5.5, d)
    base = curve([(0, 420), (0.25, 640), (1.4, 600), (2.2, 380)], d)
    pitch = [base[i] * (1 + 0.025 * vib[i]) for i in range(len(base))]
    hi = _shriek(d, pitch, 700, AAH, drive=2.5, hiss=0.35, rough_rate=25.0)
    lo = _shriek(d, [p * 0.5 for p in pitch], 710, OOH, drive=3.0, hiss=0.2, rough_rate=25.0)
    s = [hi[i] + 0.55 * lo[i] for i in range(len(hi))]
    s = mul(s, curve([(0, 0), (0.06, 1), (1.6, 0.85), (d, 0)], d))
    return mono(s, "highpass 90 reverb 55 50 80")


def _growl(d, seed, p0, p1, formants, rough=0.5):
    pitch = curve([(0, p0), (d * 0.4, p1), (d, p0 * 0.85)], d)
    flutter = _jitter(d, seed + 5, 35.0, rough)
    s = _shriek(d, pitch, seed, formants, drive=3.5, hiss=0.25, rough_rate=80.0)
    s = [s[i] * max(0.0, flutter[i]) for i in range(len(s))]
    return mul(s, curve([(0, 0), (0.08, 1), (d * 0.7, 0.8), (d, 0)], d))


def mirna_attack():
    d = 1.4
    out = silence(d)
    add_into(out, _growl(1.4, 720, 95, 150, OOH, 0.6), 0.0, 1.0)
    add_into(out, _shriek(0.9, curve([(0, 500), (0.3, 700), (0.9, 450)], 0.9), 730, AAH, 3.0, 0.4),
             0.25, 0.6)
    return mono(out, "highpass 50 reverb 40 50 60")


def mirna_growl(i):
    rng = random.Random(740 + i)
    d = rng.uniform(1.0, 1.5)
    formants = OOH if i % 2 else AAH
    g = _growl(d, 750 + i, rng.uniform(80, 100), rng.uniform(110, 140), formants)
    return mono(g, "highpass 50 pitch -200 reverb 40 50 60")


def mirna_footstep(i):
    """A heavy, slow step with a dragging foot."""
    rng = random.Random(760 + i)
    d = 0.9
    out = silence(d)
    add_into(out, thump(75 * rng.uniform(0.9, 1.1), 35, 0.6, 0.09), 0.0, 1.2)
    add_into(out, lowpass(mul(noise(0.3, 761 + i), env_ad(0.3, 0.002, 0.04)), 900), 0.0, 0.9)
    wood = [(150 * rng.uniform(0.9, 1.1), 8, 1.0), (380, 10, 0.6), (820, 12, 0.3)]
    add_into(out, resonators(mul(noise(0.2, 770 + i), env_ad(0.2, 0.001, 0.01)), wood), 0.0, 2.0)
    drag = mul(bandpass(noise(0.35, 780 + i), 1400, 0.9), curve([(0, 0), (0.1, 1), (0.35, 0)], 0.35))
    add_into(out, drag, 0.12, 0.25)
    return mono(out, "highpass 30 reverb 40 50 70")


def mirna_breath():
    """One slow, wet inhale and exhale."""
    d = 2.6
    ns = noise(d, 790)
    inhale = resonators(ns, [(1100, 3, 1.0), (2600, 4, 0.5)])
    exhale = resonators(ns, [(500, 3, 1.0), (1300, 4, 0.6)])
    env_in = curve([(0, 0), (0.7, 1), (1.0, 0)], d)
    env_out = curve([(0, 0), (1.15, 0), (1.4, 1), (2.5, 0)], d)
    rattle = osc("sine", 29.0, d)
    out = [inhale[i] * env_in[i] * 0.6 + exhale[i] * env_out[i] * (0.7 + 0.3 * rattle[i]) for i in range(len(ns))]
    return mono(out, "highpass 120 lowpass 4500 pitch -300 reverb 40 50 60")

"""Effects of the building, the items, the puzzles, the weapons and the interface."""
import math
import random

from dsp import (RATE, add_into, bandpass, biquad, click, concat, curve, env_ad, exp_curve, highpass,
                 loop_freq, lowpass, mono, mul, n_of, noise, onepole_lp, osc, pad_to, partials, resonators,
                 scale, silence, softclip, stick_slip, svf_lowpass, thump)

WOOD = [(210, 6, 1.0), (470, 9, 0.7), (930, 12, 0.45), (1850, 14, 0.2)]
WOOD_HEAVY = [(140, 6, 1.0), (330, 9, 0.8), (690, 12, 0.5), (1400, 14, 0.25)]
METAL = [(1830, 35, 1.0), (3070, 45, 0.6), (4690, 55, 0.45), (6240, 60, 0.25)]
METAL_LOW = [(310, 40, 1.0), (737, 50, 0.8), (1290, 60, 0.6), (2140, 70, 0.4), (3380, 80, 0.2)]
BELL = [(1.0, 1.0, 0.9), (2.0, 0.5, 0.5), (2.76, 0.35, 0.35), (5.4, 0.2, 0.2), (8.93, 0.1, 0.1)]
TING = [(1.0, 1.0, 0.12), (2.76, 0.6, 0.07), (5.4, 0.4, 0.05), (8.93, 0.25, 0.03)]


def _burst(seconds, seed, decay, attack=0.001):
    return mul(noise(seconds, seed), env_ad(seconds, attack, decay))


def _knock(seed, modes=WOOD, weight=1.0, f0=160.0):
    hit = resonators(_burst(0.25, seed, 0.008), modes)
    body = thump(f0, f0 * 0.6, 0.25, 0.03)
    return [hit[i] * 2.5 + body[i] * weight for i in range(len(hit))]


def _metal_click(seed, bright=1.0):
    modes = [(f * bright, q, g) for f, q, g in METAL]
    return resonators(_burst(0.12, seed, 0.003), modes)


def _creak(seconds, rates, seed, modes, jitter=0.3):
    rate = curve(rates, seconds)
    src = stick_slip(seconds, rate, seed, jitter=jitter)
    env = curve([(0, 0), (0.05, 1), (seconds * 0.8, 0.8), (seconds, 0)], seconds)
    return mul(resonators(src, modes), env)


def _rustle(seconds, seed, density=70.0):
    """Cloth: a crowd of short noise grains under a swell."""
    rng = random.Random(seed)
    out = silence(seconds)
    t = 0.0
    while t < seconds:
        dur = rng.uniform(0.004, 0.03)
        g = _burst(dur, rng.randrange(1 << 30), dur / 3)
        add_into(out, g, t, rng.uniform(0.2, 1.0))
        t += rng.expovariate(density)
    out = bandpass(highpass(out, 700), 2600, 0.6)
    swell = curve([(0, 0), (seconds * 0.3, 1), (seconds * 0.7, 0.7), (seconds, 0)], seconds)
    return mul(out, swell)


# ---------------------------------------------------------------- footsteps and floors

def footstep_wood(i):
    rng = random.Random(100 + i)
    d = 0.35
    out = silence(d)
    add_into(out, thump(110 * rng.uniform(0.9, 1.1), 55, 0.3, 0.035), 0.0, 0.9)
    add_into(out, resonators(_burst(0.2, 10 + i, 0.012), [(f * rng.uniform(0.9, 1.1), q, g) for f, q, g in WOOD]),
             0.0, 2.0)
    add_into(out, lowpass(_burst(0.1, 20 + i, 0.02), 1800), 0.045 + 0.01 * rng.random(), 0.35)
    if i >= 3:
        add_into(out, _creak(0.2, [(0, 60), (0.2, 110)], 30 + i, WOOD), 0.06, 0.3)
    return mono(out, "highpass 45 reverb 20 50 30")


def footstep_concrete(i):
    rng = random.Random(200 + i)
    d = 0.3
    out = silence(d)
    add_into(out, thump(85 * rng.uniform(0.9, 1.1), 45, 0.25, 0.025), 0.0, 0.8)
    grit = bandpass(_burst(0.12, 40 + i, 0.014), 2400 * rng.uniform(0.85, 1.2), 0.7)
    add_into(out, grit, 0.0, 1.6)
    scuff = highpass(_burst(0.08, 50 + i, 0.02, attack=0.008), 3000)
    add_into(out, scuff, 0.035 + 0.02 * rng.random(), 0.5)
    return mono(out, "highpass 40 reverb 30 40 50")


def floor_creak(i):
    rng = random.Random(300 + i)
    d = rng.uniform(0.6, 1.0)
    rates = [(0, 14 + 4 * i), (d * 0.4, 42 + 6 * i), (d, 20)]
    modes = [(f * rng.uniform(0.8, 1.0), q, g) for f, q, g in WOOD_HEAVY]
    return mono(_creak(d, rates, 60 + i, modes), "highpass 60 reverb 35 50 60")


# ---------------------------------------------------------------- doors and furniture

def door_open():
    d = 1.4
    out = silence(d)
    add_into(out, _metal_click(1), 0.0, 0.8)
    add_into(out, _metal_click(2, 0.8), 0.045, 0.6)
    add_into(out, _creak(1.1, [(0, 60), (0.3, 240), (0.7, 160), (1.1, 70)], 3, WOOD), 0.1, 1.0)
    air = mul(lowpass(noise(d, 4), 500), curve([(0, 0), (0.5, 0.15), (d, 0)], d))
    add_into(out, air)
    return mono(out, "highpass 50 reverb 35 50 60")


def door_close():
    d = 1.0
    out = silence(d)
    add_into(out, _creak(0.35, [(0, 60), (0.35, 100)], 5, WOOD), 0.0, 0.6)
    add_into(out, thump(75, 38, 0.6, 0.09), 0.33, 1.2)
    add_into(out, lowpass(_burst(0.3, 6, 0.04), 600), 0.33, 0.8)
    add_into(out, _knock(7, WOOD_HEAVY, 0.5, 110), 0.33, 0.6)
    add_into(out, _metal_click(8), 0.35, 0.7)
    return mono(out, "highpass 40 reverb 40 50 70")


def door_locked():
    d = 0.85
    out = silence(d)
    for k, t in enumerate([0.0, 0.1, 0.21, 0.36, 0.49, 0.6]):
        add_into(out, _metal_click(20 + k, 1.0 - 0.05 * (k % 2)), t, 0.7 if k % 2 else 1.0)
        add_into(out, thump(170, 110, 0.08, 0.015), t + 0.004, 0.6)
    return mono(out, "highpass 80 reverb 25 50 40")


def wardrobe_open():
    d = 1.8
    out = silence(d)
    add_into(out, _knock(11, WOOD_HEAVY, 0.4, 120), 0.0, 0.5)
    add_into(out, _creak(1.6, [(0, 22), (0.5, 70), (1.1, 45), (1.6, 28)], 12, WOOD_HEAVY), 0.08, 1.0)
    return mono(out, "highpass 45 reverb 40 50 60")


def wardrobe_close():
    d = 1.0
    out = silence(d)
    add_into(out, _creak(0.45, [(0, 40), (0.45, 75)], 13, WOOD_HEAVY), 0.0, 0.6)
    add_into(out, _knock(14, WOOD_HEAVY, 1.2, 100), 0.42, 1.0)
    add_into(out, _knock(15, WOOD, 0.3, 200), 0.5, 0.25)
    return mono(out, "highpass 40 reverb 40 50 60")


def _slide(seconds, seed, f=900.0):
    rough = onepole_lp([abs(x) for x in noise(seconds, seed + 1)], 35)
    grain = bandpass(noise(seconds, seed), f, 1.1)
    env = curve([(0, 0), (0.04, 1), (seconds * 0.75, 0.8), (seconds, 0)], seconds)
    return [grain[i] * (0.3 + 3.0 * rough[i]) * env[i] for i in range(len(env))]


def drawer_open():
    d = 0.75
    out = silence(d)
    add_into(out, _slide(0.45, 16), 0.0, 1.0)
    for k, t in enumerate([0.12, 0.3, 0.41]):
        add_into(out, _knock(17 + k, WOOD, 0.1, 300), t, 0.25)
    add_into(out, _knock(21, WOOD, 0.6, 140), 0.45, 0.8)
    return mono(out, "highpass 60 reverb 30 50 40")


def drawer_close():
    d = 0.7
    out = silence(d)
    add_into(out, _slide(0.3, 22, 1000), 0.0, 1.0)
    add_into(out, _knock(23, WOOD_HEAVY, 1.2, 110), 0.29, 1.0)
    return mono(out, "highpass 50 reverb 30 50 40")


def hide_in():
    d = 1.0
    out = silence(d)
    add_into(out, _rustle(0.75, 24), 0.0, 1.0)
    add_into(out, thump(90, 50, 0.3, 0.05), 0.45, 0.6)
    add_into(out, lowpass(_burst(0.2, 25, 0.04), 700), 0.45, 0.4)
    return mono(out, "highpass 50 reverb 20 60 30")


def hide_out():
    d = 0.9
    out = silence(d)
    add_into(out, thump(80, 45, 0.3, 0.04), 0.0, 0.5)
    add_into(out, _rustle(0.65, 26), 0.05, 1.0)
    return mono(out, "highpass 50 reverb 20 60 30")


# ---------------------------------------------------------------- items

def item_grab():
    d = 0.3
    sw = svf_lowpass(highpass(noise(0.2, 27), 400), exp_curve(700, 4000, 0.2))
    sw = mul(sw, curve([(0, 0), (0.08, 1), (0.2, 0)], 0.2))
    out = silence(d)
    add_into(out, sw, 0.0, 1.0)
    add_into(out, resonators(_burst(0.1, 28, 0.003), [(900, 10, 1), (2100, 14, 0.6)]), 0.15, 1.0)
    return mono(out, "highpass 100 reverb 15 50 30")


def item_drop():
    d = 0.7
    out = silence(d)
    modes = [(620, 10, 1.0), (1430, 14, 0.6), (2950, 18, 0.35)]
    for k, (t, g) in enumerate([(0.0, 1.0), (0.15, 0.45), (0.25, 0.25), (0.31, 0.12)]):
        add_into(out, thump(150, 85, 0.2, 0.035), t, g)
        add_into(out, resonators(_burst(0.15, 30 + k, 0.004), modes), t, 2.0 * g)
    return mono(out, "highpass 50 reverb 30 50 40")


def key_pickup():
    rng = random.Random(31)
    d = 0.7
    out = silence(d)
    t = 0.0
    for k in range(8):
        base = rng.uniform(2300, 3700)
        add_into(out, partials(base, TING, 0.3, seed=k), t, rng.uniform(0.4, 1.0))
        t += rng.uniform(0.02, 0.06)
    add_into(out, _rustle(0.2, 32), 0.0, 0.2)
    return mono(out, "highpass 300 reverb 20 50 30")


def _coin_ting(base, seed):
    return partials(base, [(1.0, 1.0, 0.35), (2.0, 0.4, 0.2), (3.01, 0.25, 0.12), (4.2, 0.2, 0.08)], 0.6, seed)


def money_pickup():
    d = 0.8
    out = silence(d)
    add_into(out, _rustle(0.3, 33, 110), 0.0, 0.5)
    add_into(out, _coin_ting(1568, 1), 0.05, 0.7)
    add_into(out, _coin_ting(2093, 2), 0.13, 0.8)
    return mono(out, "highpass 150 reverb 20 50 30")


def lock_unlock():
    d = 0.8
    out = silence(d)
    add_into(out, _metal_click(34, 0.9), 0.0, 0.8)
    add_into(out, _metal_click(35, 0.7), 0.09, 1.0)
    add_into(out, thump(200, 120, 0.1, 0.02), 0.09, 0.6)
    add_into(out, partials(1730, TING, 0.5, 36), 0.09, 0.3)
    return mono(out, "highpass 120 reverb 25 50 40")


# ---------------------------------------------------------------- weapons

def hammer_hit():
    d = 0.9
    out = silence(d)
    add_into(out, thump(95, 38, 0.7, 0.12), 0.0, 1.3)
    add_into(out, bandpass(_burst(0.3, 37, 0.05), 1100, 0.6), 0.0, 1.4)
    add_into(out, softclip(highpass(_burst(0.05, 38, 0.006), 2500), 3.0), 0.0, 0.6)
    return mono(out, "highpass 30 overdrive 6 reverb 30 50 50")


def axe_hit():
    d = 0.8
    out = silence(d)
    add_into(out, _knock(39, WOOD_HEAVY, 1.2, 150), 0.0, 1.0)
    add_into(out, partials(3100, TING, 0.3, 40), 0.0, 0.35)
    add_into(out, bandpass(_burst(0.2, 41, 0.03), 1800, 0.8), 0.0, 0.8)
    return mono(out, "highpass 40 reverb 25 50 40")


def gun_shot():
    d = 1.8
    out = silence(d)
    add_into(out, softclip(_burst(0.4, 42, 0.03, 0.0003), 3.0), 0.0, 1.0)
    add_into(out, thump(130, 38, 1.0, 0.14), 0.0, 1.2)
    add_into(out, highpass(_burst(0.05, 43, 0.006, 0.0002), 2500), 0.0, 0.9)
    add_into(out, _metal_click(44, 0.8), 0.06, 0.25)
    return mono(softclip(out, 2.5), "highpass 30 reverb 60 40 90 100 0 -2")


def gun_dry_fire():
    d = 0.4
    out = silence(d)
    add_into(out, _metal_click(45, 1.1), 0.0, 1.0)
    add_into(out, _metal_click(46, 0.9), 0.03, 0.5)
    add_into(out, partials(2600, TING, 0.2, 47), 0.03, 0.1)
    return mono(out, "highpass 200 reverb 20 50 30")


def ricochet():
    d = 0.9
    out = silence(d)
    add_into(out, highpass(_burst(0.08, 48, 0.008), 1500), 0.0, 1.0)
    f = exp_curve(3400, 1300, 0.6)
    vib = osc("sine", 23.0, 0.6)
    f = [f[i] * (1 + 0.02 * vib[i]) for i in range(len(f))]
    whine = mul(osc("sine", f, 0.6), curve([(0, 0), (0.02, 1), (0.6, 0)], 0.6))
    add_into(out, whine, 0.01, 0.6)
    return mono(out, "highpass 200 reverb 40 40 60")


def stun():
    d = 1.8
    out = silence(d)
    add_into(out, thump(70, 35, 0.8, 0.15), 0.0, 1.0)
    ring = mul(osc("sine", 3700.0, 1.7), curve([(0, 0), (0.05, 0.35), (1.7, 0)], 1.7))
    add_into(out, ring, 0.0, 1.0)
    f = exp_curve(900, 250, 1.5)
    wob = osc("sine", 6.0, 1.5)
    f = [f[i] * (1 + 0.08 * wob[i]) for i in range(len(f))]
    add_into(out, mul(lowpass(osc("tri", f, 1.5), 2000), curve([(0, 0), (0.1, 0.4), (1.5, 0)], 1.5)), 0.02)
    return mono(out, "highpass 30 reverb 40 50 60")


# ---------------------------------------------------------------- puzzles and devices

def _beep(f, seconds, shape="sine", cutoff=6000.0):
    tone = osc(shape, f, seconds)
    if shape != "sine":
        tone = lowpass(tone, cutoff)
    env = curve([(0, 0), (0.004, 1), (seconds - 0.012, 0.9), (seconds, 0)], seconds)
    return mul(tone, env)


def keypad_beep():
    b = _beep(1320, 0.09)
    add_into(b, _beep(2640, 0.09), 0.0, 0.15)
    return mono(concat(b, silence(0.05)))


def keypad_correct():
    out = silence(0.5)
    for k, f in enumerate([1046.5, 1318.5, 1568.0]):
        add_into(out, _beep(f, 0.1 if k < 2 else 0.22, "tri"), 0.1 * k, 0.9)
    return mono(out, "reverb 15 50 20")


def keypad_wrong():
    out = silence(0.5)
    for t in (0.0, 0.24):
        add_into(out, _beep(220, 0.18, "square", 1800), t, 0.9)
    return mono(out, "reverb 10 50 20")


def safe_dial_click():
    out = silence(0.12)
    add_into(out, resonators(_burst(0.05, 49, 0.0015), [(3900, 30, 1.0), (6100, 40, 0.5)]), 0.0, 1.0)
    add_into(out, thump(700, 500, 0.04, 0.006), 0.0, 0.3)
    return mono(out, "highpass 200 reverb 10 50 20")


def safe_open():
    d = 2.0
    out = silence(d)
    add_into(out, _metal_click(50, 0.6), 0.0, 1.0)
    add_into(out, thump(120, 70, 0.2, 0.04), 0.0, 0.8)
    bolts = mul(bandpass(noise(0.3, 51), 2000, 2.0), curve([(0, 0), (0.05, 1), (0.3, 0)], 0.3))
    add_into(out, bolts, 0.12, 0.5)
    add_into(out, _metal_click(52, 0.5), 0.42, 1.0)
    add_into(out, _creak(1.3, [(0, 12), (0.6, 30), (1.3, 16)], 53, METAL_LOW), 0.55, 0.9)
    return mono(out, "highpass 50 reverb 35 50 50")


def remote_start():
    d = 0.6
    out = silence(d)
    f = exp_curve(250, 1300, 0.35)
    add_into(out, mul(lowpass(osc("saw", f, 0.35), 3000), curve([(0, 0), (0.05, 0.6), (0.35, 0.8)], 0.35)))
    add_into(out, _beep(1760, 0.14), 0.35, 0.8)
    return mono(out, "reverb 20 50 30")


def remote_end():
    d = 0.8
    out = silence(d)
    f = exp_curve(1300, 180, 0.6)
    add_into(out, mul(lowpass(osc("saw", f, 0.6), 2500), curve([(0, 0.8), (0.45, 0.6), (0.6, 0)], 0.6)))
    add_into(out, thump(90, 50, 0.3, 0.05), 0.55, 0.7)
    return mono(out, "reverb 20 50 30")


def remote_error():
    out = silence(0.45)
    for t in (0.0, 0.2):
        add_into(out, _beep(180, 0.15, "square", 1500), t, 0.8)
    add_into(out, _beep(120, 0.35, "saw", 800), 0.0, 0.3)
    return mono(out, "reverb 10 50 20")


def figure_break():
    rng = random.Random(54)
    d = 1.8
    out = silence(d)
    add_into(out, thump(160, 80, 0.3, 0.04), 0.0, 0.8)
    add_into(out, bandpass(_burst(0.2, 55, 0.03, 0.0003), 3000, 0.7), 0.0, 1.5)
    shard = [(1.0, 1.0, 0.09), (1.58, 0.7, 0.06), (2.31, 0.5, 0.05), (3.1, 0.3, 0.03)]
    t = 0.0
    for k in range(40):
        t += rng.expovariate(45.0 * math.exp(-t * 2.5))
        if t > 1.4:
            break
        add_into(out, partials(rng.uniform(1800, 6500), shard, 0.25, 100 + k), t,
                 rng.uniform(0.25, 0.8) * math.exp(-t * 1.2))
    return mono(out, "highpass 120 reverb 35 50 50")


def alarm_siren():
    d = 4.0
    n = n_of(d)
    cyc = []
    for i in range(n):
        ph = (i / RATE) % 2.0
        x = ph / 1.25 if ph < 1.25 else 1.0 - (ph - 1.25) / 0.75
        cyc.append(560 + 600 * (0.5 - 0.5 * math.cos(math.pi * x)))
    f = loop_freq(cyc)
    tone = [0.6 * a + 0.4 * b for a, b in zip(osc("tri", f, d), osc("saw", f, d))]
    tone = softclip(lowpass(tone, 3500), 1.8)
    return mono(tone, "highpass 200 reverb 40 50 70")


# ---------------------------------------------------------------- player state

def heartbeat():
    beat = 60.0 / 72.0
    d = beat * 4
    out = silence(d)
    for k in range(4):
        t = k * beat
        for dt, f, g in ((0.0, 62, 1.0), (0.27, 78, 0.65)):
            add_into(out, thump(f, f * 0.65, 0.3, 0.06), t + dt, g, wrap=True)
            # a little body above the sub, so small speakers still carry the beat
            add_into(out, lowpass(_burst(0.12, 70 + 2 * k + (dt > 0), 0.02), 350), t + dt, 0.35 * g, wrap=True)
    return mono(lowpass(out, 400), "highpass 25")


def player_hurt():
    d = 0.8
    out = silence(d)
    add_into(out, thump(100, 45, 0.5, 0.08), 0.0, 1.0)
    add_into(out, lowpass(_burst(0.25, 56, 0.05), 900), 0.0, 0.7)
    f = curve([(0, 170), (0.08, 150), (0.3, 105)], 0.3)
    grunt = lowpass(osc("saw", f, 0.3), 1800)
    grunt = resonators(grunt, [(550, 5, 1.0), (1500, 6, 0.5), (2500, 8, 0.25)])
    grunt = mul(softclip(grunt, 2.0), curve([(0, 0), (0.02, 1), (0.18, 0.6), (0.3, 0)], 0.3))
    add_into(out, grunt, 0.02, 0.9)
    return mono(out, "highpass 40 reverb 20 50 30")


def death_sting():
    d = 6.0
    out = silence(d)
    notes = [55.0, 110.0, 116.5, 164.8, 174.6, 246.9, 349.2]
    for k, f in enumerate(notes):
        v = osc("saw", f * (1 + 0.003 * (k - 3)), 5.5)
        add_into(out, v, 0.0, 0.18)
    cutoff = exp_curve(7000, 250, 5.5)
    out = pad_to(svf_lowpass(out[:n_of(5.5)], cutoff), d)
    out = mul(out, env_ad(d, 0.005, 1.6))
    add_into(out, thump(60, 28, 3.0, 0.6), 0.0, 1.2)
    add_into(out, lowpass(_burst(1.5, 57, 0.3), 400), 0.0, 0.5)
    return mono(out, "highpass 25 reverb 80 50 100 100 0 -1")


def revive():
    d = 4.6
    out = silence(d)
    chord = [440.0, 523.3, 659.3, 987.8]
    swell = silence(1.2)
    for k, f in enumerate(chord):
        add_into(swell, partials(f, BELL, 1.2, 200 + k), 0.0, 0.4)
    rise = [s * c for s, c in zip(swell[::-1], curve([(0, 0), (1.15, 1), (1.2, 0)], 1.2))]
    add_into(out, rise, 0.0)
    for k, f in enumerate(chord):
        add_into(out, partials(f, BELL, 3.4, 210 + k, attack=0.02), 1.17 + 0.03 * k, 0.45)
    add_into(out, mul(osc("sine", 220.0, 4.0), curve([(0, 0), (1.2, 0.3), (4.0, 0)], 4.0)))
    return mono(out, "reverb 70 50 80")


# ---------------------------------------------------------------- interface

def ui_tap():
    out = silence(0.08)
    add_into(out, mul(osc("sine", 1800.0, 0.06), env_ad(0.06, 0.001, 0.012)), 0.0, 1.0)
    add_into(out, click(0.008, 4000, 2.0, 58), 0.0, 0.4)
    return mono(out)


def ui_hover():
    return mono(concat(mul(osc("sine", 2400.0, 0.05), env_ad(0.05, 0.002, 0.01)), silence(0.02)))


def _two_notes(f1, f2):
    out = silence(0.35)
    for k, f in enumerate((f1, f2)):
        tone = partials(f, [(1.0, 1.0, 0.12), (2.0, 0.3, 0.07), (3.0, 0.15, 0.05)], 0.25, 300 + k)
        add_into(out, tone, 0.07 * k, 0.9)
    return mono(out, "reverb 15 50 20")


def ui_confirm():
    return _two_notes(880.0, 1318.5)


def ui_back():
    return _two_notes(1318.5, 880.0)


def coin():
    out = silence(0.7)
    add_into(out, _coin_ting(1975.5, 3), 0.0, 0.8)
    add_into(out, _coin_ting(2637.0, 4), 0.08, 1.0)
    return mono(out, "reverb 15 50 20")


def coin_error():
    out = silence(0.4)
    for t in (0.0, 0.16):
        add_into(out, _beep(140, 0.12, "square", 1200), t, 0.8)
    return mono(out)


# ---------------------------------------------------------------- ambience

def distant_knock():
    d = 1.5
    out = silence(d)
    for k, t in enumerate([0.0, 0.3, 0.62]):
        add_into(out, _knock(60 + k, WOOD_HEAVY, 1.0, 120), t, 1.0 - 0.1 * k)
    return mono(lowpass(out, 900), "reverb -w 85 60 100 100 30 reverb 40 50 60")


def drip(i):
    rng = random.Random(400 + i)
    d = 0.4
    out = silence(d)
    f0 = rng.uniform(700, 1000)
    plink = mul(osc("sine", exp_curve(f0, f0 * 2.6, 0.05), 0.05), env_ad(0.05, 0.0005, 0.018))
    add_into(out, plink, 0.0, 1.0)
    add_into(out, bandpass(_burst(0.02, 401 + i, 0.003), 5000, 1.0), 0.0, 0.2)
    return mono(out, "highpass 150 reverb 75 40 90 100 10")


def wind_gust():
    d = 4.0
    ns = noise(d, 61)
    cutoff = curve([(0, 250), (1.4, 1600), (2.6, 900), (4.0, 300)], d)
    body = svf_lowpass(ns, cutoff, 0.9)
    f = curve([(0, 650), (1.6, 1050), (4.0, 700)], d)
    whistle = svf_lowpass(ns, f, 12.0)
    env = curve([(0, 0), (1.5, 1), (2.5, 0.7), (4.0, 0)], d)
    out = [(body[i] + 0.15 * whistle[i]) * env[i] for i in range(len(env))]
    return mono(out, "highpass 60 reverb 50 60 80")


def metal_creak():
    d = 2.4
    return mono(_creak(d, [(0, 7), (0.9, 28), (1.6, 18), (2.4, 9)], 62, METAL_LOW, 0.4),
                "highpass 80 reverb 70 50 100 100 20")


# ---------------------------------------------------------------- level extras

def portal_whoosh():
    d = 2.0
    ns = noise(d, 63)
    cut = curve([(0, 150), (0.9, 3500), (2.0, 200)], d)
    body = mul(svf_lowpass(ns, cut, 2.5), curve([(0, 0), (0.9, 1), (2.0, 0)], d))
    drop = mul(osc("sine", exp_curve(320, 45, 1.4), 1.4), curve([(0, 0), (0.7, 1), (1.4, 0)], 1.4))
    out = silence(d)
    add_into(out, body, 0.0, 1.0)
    add_into(out, drop, 0.5, 0.6)
    return mono(out, "highpass 30 phaser 0.8 0.74 3 0.4 0.5 -t reverb 60 50 80")


def trap_place():
    d = 1.2
    out = silence(d)
    add_into(out, _creak(0.6, [(0, 20), (0.6, 55)], 64, METAL_LOW, 0.2), 0.0, 0.6)
    add_into(out, _metal_click(65, 0.7), 0.62, 1.0)
    add_into(out, _metal_click(66, 0.9), 0.7, 0.6)
    add_into(out, thump(160, 100, 0.1, 0.02), 0.62, 0.5)
    return mono(out, "highpass 80 reverb 25 50 40")


def trap_snap():
    d = 1.4
    out = silence(d)
    add_into(out, _metal_click(67, 0.6), 0.0, 1.0)
    add_into(out, thump(180, 90, 0.2, 0.03), 0.0, 0.8)
    clang = [(1.0, 1.0, 0.5), (2.32, 0.7, 0.35), (3.86, 0.5, 0.25), (5.1, 0.3, 0.15)]
    add_into(out, partials(620, clang, 1.3, 68, attack=0.0005), 0.0, 0.7)
    return mono(softclip(out, 1.5), "highpass 60 reverb 35 50 50")


def third_eye():
    d = 2.8
    out = silence(d)
    shimmer = silence(d)
    for k, f in enumerate((1567.98, 1661.2, 2349.3)):
        vib = osc("sine", 5.0 + k, d)
        add_into(shimmer, osc("sine", [f * (1 + 0.004 * v) for v in vib], d), 0.0, 0.25)
    add_into(out, mul(shimmer, curve([(0, 0), (0.6, 1), (2.0, 0.8), (d, 0)], d)))
    low = mul(osc("saw", 55.0, d), curve([(0, 0), (0.3, 1), (d, 0)], d))
    add_into(out, lowpass(low, 300), 0.0, 0.6)
    add_into(out, mul(svf_lowpass(noise(d, 69), exp_curve(300, 4000, d)), curve([(0, 0), (0.4, 0.4), (d, 0)], d)))
    return mono(out, "reverb 70 50 90")


def blessing():
    d = 2.2
    out = silence(d)
    for k, f in enumerate((880.0, 1108.7, 1318.5, 1760.0, 2217.5)):
        add_into(out, partials(f, BELL, 1.6, 230 + k, attack=0.003), 0.07 * k, 0.5)
    sh = mul(highpass(noise(1.5, 70), 6000), curve([(0, 0), (0.3, 0.2), (1.5, 0)], 1.5))
    add_into(out, sh, 0.0, 1.0)
    return mono(out, "reverb 60 50 70")


def finder_ping():
    d = 1.2
    ping = mul(osc("sine", 1480.0, d), env_ad(d, 0.002, 0.18))
    add_into(ping, mul(osc("sine", 2960.0, d), env_ad(d, 0.002, 0.06)), 0.0, 0.2)
    return mono(ping, "reverb 50 50 70 100 0 -3")


def room_tone():
    """Ten seconds of the building's hum and air; loops."""
    d = 10.0
    out = silence(d)
    for f, g in ((50.0, 0.5), (100.0, 0.25), (150.0, 0.12), (250.0, 0.05)):
        add_into(out, osc("sine", f, d), 0.0, g)
    air = lowpass(noise(d + 1.0, 71), 400)
    m = n_of(1.0)
    body = air[:len(air) - m]
    for i in range(m):
        w = i / m
        body[i] = body[i] * w + air[len(air) - m + i] * (1.0 - w)
    swell = osc("sine", 0.3, d)
    return mono([out[i] * 0.35 + body[i] * (1.6 + 0.6 * swell[i]) for i in range(len(out))], "highpass 35")

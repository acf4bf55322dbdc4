"""The stalkers' spoken lines and the ambient whispers, spoken by espeak-ng and processed by sox.

Subtitles are the exact text handed to the speech synthesiser.
"""
import os
import subprocess

from dsp import mono, read_wav_mono, resample, RATE

# (text, espeak overrides) per line; the defaults below suit most lines
LINES = [
    ("Follow", [
        ("I can see you.", {}),
        ("Don't run from me.", {}),
        ("Come here, little one.", {"pitch": 40}),
        ("You can't hide forever.", {}),
        ("I can hear your heart.", {"speed": 115}),
    ]),
    ("Patrol", [
        ("Where are you?", {"pitch": 40}),
        ("Come out, come out.", {"speed": 115}),
        ("I know you're here.", {}),
        ("This is my house.", {"pitch": 25}),
        ("Nobody leaves.", {}),
    ]),
    ("Seek", [
        ("Where did you go?", {}),
        ("Hiding again?", {"pitch": 40}),
        ("I will find you.", {"pitch": 25}),
        ("I can still smell you.", {"speed": 115}),
        ("Not for long.", {}),
    ]),
    ("Kill", [
        ("Found you.", {"speed": 110}),
        ("Sleep now.", {"speed": 105}),
        ("Stay with me forever.", {}),
        ("No more running.", {}),
        ("Got you.", {"speed": 110, "pitch": 25}),
    ]),
]

# the second stalker: a girl's voice gone feral, quicker and higher than the first
BEAST_LINES = [
    ("Follow", [
        ("There you are!", {}),
        ("Run, little rabbit!", {}),
        ("Your fear smells sweet.", {"pitch": 55}),
        ("Stand still for me!", {}),
    ]),
    ("Patrol", [
        ("I am so lonely.", {}),
        ("So hungry.", {"speed": 115}),
        ("Come and play.", {"pitch": 70}),
        ("I heard a noise.", {}),
    ]),
    ("Seek", [
        ("Where did it go?", {}),
        ("Such a clever rabbit.", {"pitch": 70}),
        ("I will sniff you out.", {}),
        ("Not here either.", {"speed": 120}),
    ]),
    ("Kill", [
        ("You are mine.", {"speed": 115}),
        ("Time to eat.", {}),
        ("Say goodbye.", {"pitch": 55}),
        ("Dinner time.", {"speed": 120}),
    ]),
]

WHISPERS = {1: "Behind you.", 2: "She can hear you."}

DEFAULTS = {"voice": "en+f2", "speed": 122, "pitch": 32, "shift": -350}
BEAST_DEFAULTS = {"voice": "en+f4", "speed": 138, "pitch": 62, "shift": -180}

# speaker, the asset name prefix, and the espeak settings under each line's own
SPEAKERS = [("Mirna", {}, LINES), ("Beast Girl", BEAST_DEFAULTS, BEAST_LINES)]


def _run(args):
    p = subprocess.run(args, capture_output=True, text=True)
    if p.returncode != 0 or "clipped" in p.stderr:
        raise RuntimeError("%s failed:\n%s" % (" ".join(args), p.stderr))


def _espeak(path, text, voice, speed, pitch):
    _run(["espeak-ng", "-v", voice, "-s", str(speed), "-p", str(pitch), "-g", "3", "-w", path, text])


def speak(work, text, params):
    """Three layers of one line: the voice pitched down, an octave-down shadow and a whisper."""
    p = dict(DEFAULTS, **params)
    stem = os.path.join(work, "line_%08x" % (hash_text(text) & 0xFFFFFFFF))
    raw, whisper = stem + ".raw.wav", stem + ".whisper.wav"
    _espeak(raw, text, p["voice"], p["speed"], p["pitch"])
    _espeak(whisper, text, "en+whisperf", p["speed"], p["pitch"])
    main, shadow, breath, mixed = (stem + s for s in (".main.wav", ".shadow.wav", ".breath.wav", ".mix.wav"))
    _run(["sox", "-R", "-v", "0.5", raw, main, "rate", "48k", "pitch", str(p["shift"])])
    _run(["sox", "-R", "-v", "0.5", raw, shadow, "rate", "48k", "pitch", str(p["shift"] - 1200), "delay", "0.012"])
    _run(["sox", "-R", "-v", "0.5", whisper, breath, "rate", "48k", "pitch", str(p["shift"] + 150),
          "highpass", "1500"])
    _run(["sox", "-R", "-m", "-v", "0.5", main, "-v", "0.22", shadow, "-v", "0.15", breath, mixed,
          "overdrive", "6", "30", "tremolo", "6.5", "35", "highpass", "90", "lowpass", "7500",
          "reverb", "35", "50", "60", "100", "15", "-3", "gain", "-n", "-3"])
    samples, rate = read_wav_mono(mixed)
    for f in (raw, whisper, main, shadow, breath, mixed):
        os.remove(f)
    if rate != RATE:
        samples = resample(samples, rate / RATE)
    return mono(samples)


def whisper(work, i):
    """A faint whisper from nowhere: spoken twice, slightly apart, in a large room."""
    text = WHISPERS[i]
    stem = os.path.join(work, "whisper_%d" % i)
    raw, out = stem + ".raw.wav", stem + ".wav"
    _espeak(raw, text, "en+whisperf", 105, 20)
    _run(["sox", "-R", "-v", "0.5", raw, out, "rate", "48k", "pitch", "-250", "highpass", "300",
          "echo", "0.8", "0.7", "60", "0.4", "reverb", "80", "50", "100", "100", "20", "gain", "-n", "-3"])
    samples, _rate = read_wav_mono(out)
    os.remove(raw)
    os.remove(out)
    return mono(samples)


def hash_text(text):
    """Stable across runs (str hash is salted per process)."""
    h = 2166136261
    for b in text.encode():
        h = ((h ^ b) * 16777619) & 0xFFFFFFFF
    return h


speak.needs_work = True
whisper.needs_work = True

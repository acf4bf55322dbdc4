"""Renders every sound of the catalogue, masters it with sox, encodes it with oggenc
and writes the manifest. Run through generate.sh.

usage: build.py OUT_DIR WORK_DIR [NAME_FILTER]
"""
import concurrent.futures
import json
import os
import re
import struct
import subprocess
import sys
import wave
import zlib

import catalogue
import dsp

PEAK_DB = -1.5          # wanted peak of the decoded Ogg
PEAK_TOLERANCE_DB = 0.6 # Vorbis moves peaks by a dB or two; re-master until within this of the target
OGG_QUALITY = "3"
LEAD_FADE = 0.003
TAIL_FADE = 0.04


def run(args):
    p = subprocess.run(args, capture_output=True, text=True)
    if p.returncode != 0 or "clipped" in p.stderr:
        raise RuntimeError("%s failed:\n%s" % (" ".join(args), p.stderr))
    return p.stderr


def stats(path):
    text = run(["sox", path, "-n", "stats"])
    vals = {}
    for line in text.splitlines():
        m = re.match(r"^(Pk lev dB|RMS lev dB|Length s)\s+(-?[\d.inf]+)", line)
        if m:
            vals[m.group(1)] = float(m.group(2))
    return vals["Pk lev dB"], vals["RMS lev dB"], vals["Length s"]


def master(sound, render, work, peak_db):
    """Dry render -> effects -> trim and fades (one-shots) or seamless wrap (loops) -> normalise."""
    base = os.path.join(work, sound.key)
    dry = base + ".dry.wav"
    wet = base + ".wav"
    n = len(render.channels[0])
    # sox clips float input at full scale, and the effects need headroom: hand it a -12 dB peak
    peak = max(max(abs(x) for x in c) for c in render.channels) or 1.0
    channels = [[x * 0.25 / peak for x in c] for c in render.channels]
    pre = []
    if sound.stereo and len(render.channels) == 1:
        pre = ["channels", "2"]
    if sound.loop:
        # Three copies through the effects, keep the middle one: reverb tails wrap round.
        dsp.write_wav(dry, [c * 3 for c in channels])
        chain = pre + list(render.effects) + ["trim", "%ds" % n, "%ds" % n, "gain", "-n", str(peak_db)]
        run(["sox", "-R", dry, "-b", "16", wet] + chain)
        rotate_to_quiet_point(wet)
    else:
        dsp.write_wav(dry, channels)
        trimmed = base + ".trim.wav"
        # room for reverb tails, which sox cuts at the input's end; the trim below takes it off again
        chain = pre + ["pad", "0", "3"] + list(render.effects) + [
            "silence", "1", "0.001", "0.05%",
            "reverse", "silence", "1", "0.001", "0.02%", "reverse"]
        run(["sox", "-R", dry, "-e", "floating-point", "-b", "32", trimmed] + chain)
        run(["sox", "-R", trimmed, "-b", "16", wet,
             "fade", "t", str(LEAD_FADE), "-0", str(TAIL_FADE), "gain", "-n", str(peak_db)])
        os.remove(trimmed)
    os.remove(dry)
    return wet


def rotate_to_quiet_point(path, window=2048):
    """Start a loop in its quietest stretch, on a sample near zero: Vorbis reconstructs the first and
    last block of a stream less exactly, and a quiet edge keeps that error small at the seam."""
    with wave.open(path, "rb") as w:
        params = w.getparams()
        raw = w.readframes(params.nframes)
    nch = params.nchannels
    x = struct.unpack("<%dh" % (len(raw) // 2), raw)
    frames = len(x) // nch
    level = [sum(abs(x[i * nch + c]) for c in range(nch)) for i in range(frames)]
    prefix = [0]
    for v in level + level[:window]:
        prefix.append(prefix[-1] + v)
    centre = min(range(frames), key=lambda i: (prefix[i + window] - prefix[i], i)) + window // 2
    best, best_cost = 0, None
    for k in range(centre - window // 4, centre + window // 4):
        i, j = k % frames, (k + 1) % frames
        cost = sum(abs(x[i * nch + c]) + 4 * abs(x[j * nch + c] - x[i * nch + c]) for c in range(nch))
        if best_cost is None or cost < best_cost:
            best, best_cost = i, cost
    cut = best * nch * 2
    with wave.open(path, "wb") as w:
        w.setparams(params)
        w.writeframes(raw[cut:] + raw[:cut])


def encode(sound, wav, out_dir):
    out = os.path.join(out_dir, sound.file)
    os.makedirs(os.path.dirname(out), exist_ok=True)
    serial = str(zlib.crc32(sound.file.encode()) & 0x7FFFFFFF)
    run(["oggenc", "-Q", "-q", OGG_QUALITY, "--serial", serial, "-o", out, wav])
    return out


def build_one(sound, out_dir, work):
    render = sound.render(work)
    peak_db = PEAK_DB
    for _ in range(4):
        wav = master(sound, render, work, peak_db)
        out = encode(sound, wav, out_dir)
        os.remove(wav)
        pk, rms, length = stats(out)
        if abs(pk - PEAK_DB) <= PEAK_TOLERANCE_DB:
            break
        peak_db = min(-0.1, peak_db + PEAK_DB - pk)
    return sound, pk, rms, length, os.path.getsize(out)


def main():
    out_dir, work = sys.argv[1], sys.argv[2]
    only = sys.argv[3] if len(sys.argv) > 3 else None
    os.makedirs(work, exist_ok=True)
    sounds = catalogue.all_sounds()
    names = [s.name for s in sounds]
    if len(set(names)) != len(names) or len({s.file for s in sounds}) != len(sounds):
        raise SystemExit("duplicate sound name or file in the catalogue")
    todo = [s for s in sounds if only is None or re.search(only, s.name)]
    workers = max(1, min(len(todo), os.cpu_count() or 1))
    with concurrent.futures.ProcessPoolExecutor(workers) as pool:
        results = list(pool.map(build_one, todo, [out_dir] * len(todo), [work] * len(todo)))
    if only is None:
        write_manifest(out_dir, results)
    report(results)


def write_manifest(out_dir, results):
    entries = []
    for sound, _pk, _rms, length, _size in results:
        e = {"name": sound.name, "file": sound.file, "category": sound.category,
             "loop": sound.loop, "channels": 2 if sound.stereo else 1,
             "duration": round(length, 3)}
        if sound.group:
            e["group"] = sound.group
            e["subtitle"] = sound.subtitle
        entries.append(e)
    doc = {"sampleRate": dsp.RATE, "sounds": entries}
    with open(os.path.join(out_dir, "sounds.json"), "w", encoding="utf-8") as f:
        json.dump(doc, f, indent=2, ensure_ascii=False)
        f.write("\n")


def report(results):
    total = 0
    print("%-28s %8s %8s %8s %8s" % ("name", "peak dB", "rms dB", "seconds", "KiB"))
    for sound, pk, rms, length, size in results:
        total += size
        print("%-28s %8.2f %8.2f %8.2f %8.1f" % (sound.name, pk, rms, length, size / 1024))
    print("%d files, %.2f MiB" % (len(results), total / 1048576))


if __name__ == "__main__":
    main()

"""Measures the seam of every looping sound: the sample jump from the last frame to the first,
compared with the largest jump within 0.1 s on either side of it. A ratio at or below 1 means
the seam is no rougher than the sound around it.

usage: check_loops.py AUDIO_DIR
"""
import json
import os
import struct
import subprocess
import sys


def decode(path):
    raw = subprocess.run(["sox", path, "-t", "raw", "-e", "signed", "-b", "16", "-"],
                         capture_output=True, check=True).stdout
    return struct.unpack("<%dh" % (len(raw) // 2), raw)


def main():
    audio = sys.argv[1]
    with open(os.path.join(audio, "sounds.json"), encoding="utf-8") as f:
        sounds = json.load(f)["sounds"]
    worst = 0.0
    for s in sounds:
        if not s["loop"]:
            continue
        ch = s["channels"]
        data = decode(os.path.join(audio, s["file"]))
        frames = len(data) // ch
        ratios = []
        for c in range(ch):
            x = data[c::ch]
            near = list(x[-4800:]) + list(x[:4800])
            inner = max(abs(near[i + 1] - near[i]) for i in range(len(near) - 1) if i != 4799)
            seam = abs(x[0] - x[-1])
            ratios.append(seam / max(1, inner))
        r = max(ratios)
        worst = max(worst, r)
        print("%-20s seam / nearby largest step %.3f" % (s["name"], r))
    if worst > 1.0:
        print("a loop seam is rougher than the sound around it")
    return 0 if worst <= 1.0 else 1


if __name__ == "__main__":
    sys.exit(main())

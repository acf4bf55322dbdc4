"""Intelligibility check of the processed voice lines: a speech recogniser (pocketsphinx, optional)
picks each line out of the closed set of all subtitles. A line it cannot tell apart is reported.

usage: check_voices.py AUDIO_DIR     (needs the Debian packages pocketsphinx and pocketsphinx-en-us)
"""
import json
import os
import re
import shutil
import subprocess
import sys
import tempfile


def words(text):
    return re.sub(r"[^a-z' ]", " ", text.lower()).split()


def sentences(text):
    return [s for s in re.split(r"[.?!]+", text) if s.strip()]


def main():
    if shutil.which("pocketsphinx_continuous") is None:
        print("pocketsphinx_continuous not installed; voice check skipped")
        return 0
    audio = sys.argv[1]
    with open(os.path.join(audio, "sounds.json"), encoding="utf-8") as f:
        lines = [s for s in json.load(f)["sounds"] if s["category"] == "voice"]
    pieces = sorted({" ".join(words(p)) for s in lines for p in sentences(s["subtitle"])})
    with tempfile.TemporaryDirectory() as tmp:
        grammar = os.path.join(tmp, "lines.jsgf")
        with open(grammar, "w", encoding="utf-8") as f:
            f.write("#JSGF V1.0;\ngrammar lines;\npublic <line> = %s;\n" % " | ".join(pieces))
        wav = os.path.join(tmp, "line.wav")
        missed = 0
        for s in lines:
            subprocess.run(["sox", os.path.join(audio, s["file"]), "-r", "16000", "-c", "1", "-b", "16", wav],
                           check=True)
            heard = subprocess.run(["pocketsphinx_continuous", "-infile", wav, "-jsgf", grammar,
                                    "-logfn", os.devnull], capture_output=True, text=True).stdout.split()
            ok = heard == words(s["subtitle"])
            missed += not ok
            print("%-5s %-34s heard: %s" % ("ok" if ok else "MISS", s["subtitle"], " ".join(heard)))
    print("%d of %d lines recognised" % (len(lines) - missed, len(lines)))
    return 0 if missed <= len(lines) // 10 else 1


if __name__ == "__main__":
    sys.exit(main())

"""Checks of the generator and of the committed output.

usage: python3 -m unittest discover -s tools/sounds -p 'test_*.py'
"""
import json
import math
import os
import struct
import subprocess
import tempfile
import unittest
import wave

import build
import catalogue
import dsp

AUDIO = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "audio")


class ManifestTests(unittest.TestCase):
    @classmethod
    def setUpClass(cls):
        with open(os.path.join(AUDIO, "sounds.json"), encoding="utf-8") as f:
            cls.doc = json.load(f)
        cls.sounds = cls.doc["sounds"]

    def test_manifest_matchesCatalogueAndDisk_afterFullRun(self):
        listed = [s["name"] for s in self.sounds]
        self.assertEqual([s.name for s in catalogue.all_sounds()], listed)
        on_disk = set()
        for folder, _dirs, files in os.walk(AUDIO):
            on_disk |= {os.path.relpath(os.path.join(folder, f), AUDIO).replace(os.sep, "/")
                        for f in files if f.endswith(".ogg")}
        self.assertEqual({s["file"] for s in self.sounds}, on_disk)

    def test_fileStems_areUnique_soBareNamesResolve(self):
        stems = [os.path.basename(s["file"]) for s in self.sounds]
        self.assertEqual(len(stems), len(set(stems)))

    def test_voiceGroups_holdFourToSixLinesWithSubtitles_forEverySpeaker(self):
        speakers = {}
        for s in self.sounds:
            if s["category"] == "voice":
                self.assertTrue(s["subtitle"].strip())
                speaker = s["name"].rsplit(" ", 2)[0]
                speakers.setdefault(speaker, {}).setdefault(s["group"], []).append(s)
        self.assertEqual(sorted(speakers), ["Beast Girl", "Mirna"])
        for speaker, groups in speakers.items():
            self.assertEqual(sorted(groups), ["Follow", "Kill", "Patrol", "Seek"], speaker)
            for lines in groups.values():
                self.assertTrue(4 <= len(lines) <= 6, speaker)

    def test_files_decodeAtManifestRateChannelsAndLength(self):
        for s in self.sounds:
            with self.subTest(s["name"]):
                path = os.path.join(AUDIO, s["file"])
                info = subprocess.run(["soxi", path], capture_output=True, text=True, check=True).stdout
                self.assertIn("Sample Rate    : %d" % self.doc["sampleRate"], info)
                self.assertIn("Channels       : %d" % s["channels"], info)
                seconds = float(subprocess.run(["soxi", "-D", path], capture_output=True, text=True,
                                               check=True).stdout)
                self.assertAlmostEqual(seconds, s["duration"], delta=0.002)

    def test_levels_peakNearTargetWithoutClipping(self):
        for s in self.sounds:
            with self.subTest(s["name"]):
                pk, _rms, _len = build.stats(os.path.join(AUDIO, s["file"]))
                self.assertLess(pk, -0.5)
                self.assertGreater(pk, -3.5)


class LoopToolTests(unittest.TestCase):
    def test_loopFreq_closesPhaseOnWholeCycles(self):
        cycles = sum(dsp.loop_freq(dsp.curve([(0, 300.3), (1, 900), (2, 300.3)], 2.0))) / dsp.RATE
        self.assertAlmostEqual(cycles, round(cycles), places=6)

    def test_addInto_wrapsOverflowToStart_whenLooping(self):
        buf = [0.0] * 10
        dsp.add_into(buf, [1.0] * 4, at=8 / dsp.RATE, wrap=True)
        self.assertEqual(buf, [1.0, 1.0] + [0.0] * 6 + [1.0, 1.0])

    def test_rotateToQuietPoint_keepsEverySampleInLoopOrder(self):
        frames = 6000
        left = [int(8000 * math.sin(i / 40.0)) + (0 if 2000 < i < 4500 else 3000) for i in range(frames)]
        right = [v // 2 for v in left]
        with tempfile.TemporaryDirectory() as tmp:
            path = os.path.join(tmp, "loop.wav")
            with wave.open(path, "wb") as w:
                w.setnchannels(2)
                w.setsampwidth(2)
                w.setframerate(dsp.RATE)
                w.writeframes(struct.pack("<%dh" % (2 * frames), *[v for p in zip(left, right) for v in p]))
            build.rotate_to_quiet_point(path, window=512)
            with wave.open(path, "rb") as w:
                data = struct.unpack("<%dh" % (2 * frames), w.readframes(frames))
        rotated = list(data[0::2])
        shift = next(k for k in range(frames) if left[k:] + left[:k] == rotated)
        self.assertTrue(2000 < shift < 4500, "the loop must start in its quiet stretch")
        self.assertEqual(list(data[1::2]), right[shift:] + right[:shift])


if __name__ == "__main__":
    unittest.main()

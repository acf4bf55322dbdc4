/*
 * Checks the mixer directly, without an engine: voices and point sounds are set up, blocks are
 * mixed on demand, and the samples or the playhead are compared with worked values. Time passes
 * only through Mix, so a number of frames stands for an exact time, such as 4800 frames for 0.1 s
 * at 48000. Constant clips make gains readable from single samples, and seeded noise exposes
 * skipped or repeated ones. The last test guards the whole path with a checksum of the output
 * bits.
 */
using System.Numerics;

namespace Duzidi.Platform.Audio.Tests;

public class AudioMixerTests
{
    /// <summary>
    /// The buffer is interleaved stereo, two floats to a frame, so frame i has its left sample at 2
    /// * i and its right one after it.
    /// </summary>
    private static float[] MixFrames(AudioMixer mixer, int frames)
    {
        var output = new float[frames * 2];
        mixer.Mix(output);
        return output;
    }

    /// <summary>Mixes in blocks until the voice stops; returns the frames it played.</summary>
    private static int FramesUntilStopped(AudioMixer mixer, AudioVoice voice, int block = 256)
    {
        // Frames are counted in whole blocks, so the result can exceed the true length by up to
        // one block, about 5 ms at 48000.
        var frames = 0;
        var buffer = new float[block * 2];
        while (voice.IsPlaying)
        {
            mixer.Mix(buffer);
            frames += block;
            // This bound of ten seconds of audio turns a voice that never ends into a failure
            // instead of an endless loop.
            Assert.True(frames < 10 * mixer.SampleRate, "voice never stopped");
        }

        return frames;
    }

    [Theory]
    [InlineData(1.0f, 0.5)]
    [InlineData(0.5f, 1.0)]
    [InlineData(2.0f, 0.25)]
    public void Pitch_ScalesPlayingTime_Inversely(float pitch, double expectedSeconds)
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Signals.Sine(440, 0.5);
        voice.Pitch = pitch;
        voice.Play();

        var seconds = FramesUntilStopped(mixer, voice) / (double)mixer.SampleRate;

        Assert.Equal(expectedSeconds, seconds, 2);
    }

    [Fact]
    public void Pitch_Zero_HoldsPlayheadInSilence()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Signals.Constant(0.5f, 48000);
        voice.Play();
        MixFrames(mixer, 4800);
        voice.Pitch = 0f;

        var output = MixFrames(mixer, 4800);

        Assert.True(voice.IsPlaying);
        // The 0.1 s come from the 4800 frames mixed before the pitch became 0; the second 4800 add
        // nothing, yet the voice still counts as playing.
        Assert.Equal(0.1f, voice.Time, 4);
        Assert.Equal(0f, Signals.Peak(output, 0));
    }

    [Fact]
    public void PauseThenResume_ContinuesWhereItStopped()
    {
        // Each noise sample differs from its neighbours, so a skipped or repeated sample at the
        // pause would break the comparison with the unbroken reference run.
        var clip = Signals.Noise(48000, 1, 7);
        var reference = new AudioMixer();
        var straight = reference.CreateVoice();
        straight.Clip = clip;
        straight.Play();
        var expected = MixFrames(reference, 2000);

        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Play();
        var before = MixFrames(mixer, 1000);
        voice.Pause();
        var paused = MixFrames(mixer, 3000);
        Assert.False(voice.IsPlaying);
        Assert.Equal(1000f / 48000f, voice.Time, 5);
        voice.Resume();
        var after = MixFrames(mixer, 1000);

        Assert.Equal(0f, Signals.Peak(paused, 0));
        // The comparison is exact, which also rules out a fade at either side of the pause.
        Assert.Equal(expected, before.Concat(after).ToArray());
    }

    [Fact]
    public void Play_RestartsFromBeginning_AndStopRewinds()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Signals.Sine(100, 1);
        voice.Play();
        MixFrames(mixer, 24000);
        Assert.Equal(0.5f, voice.Time, 4);

        // Play on a voice that is already playing moves the playhead back to 0 at once, before
        // anything is mixed.
        voice.Play();
        Assert.Equal(0f, voice.Time);
        voice.Time = 0.25f;
        MixFrames(mixer, 4800);
        // The seek to 0.25 s plus 4800 frames, or 0.1 s, gives 0.35 s.
        Assert.Equal(0.35f, voice.Time, 4);

        voice.Stop();
        Assert.False(voice.IsPlaying);
        Assert.Equal(0f, voice.Time);

        // A seek while stopped is where the next Play starts.
        voice.Time = 0.5f;
        voice.Play();
        MixFrames(mixer, 4800);
        Assert.Equal(0.6f, voice.Time, 4);

        // Another clip (or none) stops the one playing.
        voice.Clip = null;
        Assert.False(voice.IsPlaying);
        Assert.Equal(0f, voice.Time);
    }

    [Fact]
    public void Loop_WrapsAround_AndKeepsPlaying()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Signals.Constant(0.25f, 1000);
        voice.Loop = true;
        voice.Play();

        var output = MixFrames(mixer, 3500);

        Assert.True(voice.IsPlaying);
        // 3500 frames over a 1000-sample clip leave 500 after three wraps, and 500 / 48000 equals
        // 0.5 / 48.
        Assert.Equal(0.5f / 48f, voice.Time, 5);
        Assert.All(output, s => Assert.Equal(0.25f, s));
    }

    [Fact]
    public void MasterVolume_Half_HalvesEverySample()
    {
        // Builds the same mix for each master volume: a stereo voice, a panned mono voice and a
        // point sound, so that the master is checked on all three.
        float[] Run(float master)
        {
            var mixer = new AudioMixer { MasterVolume = master };
            var a = mixer.CreateVoice();
            a.Clip = Signals.Noise(4800, 2, 1);
            a.Play();
            var b = mixer.CreateVoice();
            b.Clip = Signals.Sine(300, 0.1);
            b.Pan = 0.3f;
            b.Play();
            mixer.PlayAtPoint(Signals.Noise(4800, 1, 2), new Vector3(3, 0, 2), 0.8f);
            return MixFrames(mixer, 4800);
        }

        var full = Run(1f);
        var half = Run(0.5f);

        Assert.True(Signals.Peak(full, 0) > 0.1f);
        for (var i = 0; i < full.Length; i++)
        {
            // Halving a float changes only its exponent, so the two runs can be compared without a
            // tolerance.
            Assert.Equal(full[i] * 0.5f, half[i]);
        }
    }

    [Fact]
    public void MasterVolume_Change_RampsInsteadOfJumping()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Signals.Constant(1f, 48000);
        voice.Play();
        // This first mix gets the voice sounding at full master volume, so the change that follows
        // has a level to ramp down from.
        MixFrames(mixer, 100);
        mixer.MasterVolume = 0f;

        var output = MixFrames(mixer, 1000);

        Assert.True(output[0] > 0.9f);
        // Index 2 * 240 is the left sample of frame 240, where the ramp is about half done; by
        // frame 600 it has reached 0.
        Assert.InRange(output[2 * 240], 0.4f, 0.6f);
        Assert.Equal(0f, output[2 * 600]);
    }

    [Fact]
    public void Levels_NaN_KeepsLastValueAndTheMixFinite()
    {
        var mixer = new AudioMixer { MasterVolume = 0.5f };
        var voice = mixer.CreateVoice();
        voice.Clip = Signals.Constant(1f, 48000);
        voice.Volume = 0.8f;
        voice.Pan = 0.2f;
        voice.Pitch = 1f;
        voice.Play();

        // Each NaN comes after a usable value, so the checks can tell a kept value from a reset
        // one. SpatialBlend was not set before and is expected to stay at 0.
        mixer.MasterVolume = float.NaN;
        voice.Volume = float.NaN;
        voice.Pan = float.NaN;
        voice.Pitch = float.NaN;
        voice.SpatialBlend = float.NaN;
        mixer.PlayAtPoint(Signals.Constant(1f, 4800), Vector3.Zero, float.NaN);
        var output = MixFrames(mixer, 2400);

        Assert.Equal(0.5f, mixer.MasterVolume);
        Assert.Equal((0.8f, 0.2f, 1f, 0f), (voice.Volume, voice.Pan, voice.Pitch, voice.SpatialBlend));
        // One NaN reaching the sum would spoil every sample it is added to, so the whole output is
        // checked, including the point sound started with a NaN volume.
        Assert.All(output, s => Assert.True(float.IsFinite(s)));
        Assert.True(Signals.Peak(output, 0) > 0.1f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Pan_HardLeft_SilencesRightChannel(int channels)
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Signals.Noise(4800, channels, 3);
        voice.Pan = -1f;
        voice.Play();

        var output = MixFrames(mixer, 4800);

        Assert.Equal(0f, Signals.Peak(output, 1));
        Assert.True(Signals.Peak(output, 0) > 0.1f);
    }

    [Fact]
    public void Pan_Centre_PlaysMonoAtFullLevelInBoth()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Signals.Constant(0.5f, 100);
        voice.Volume = 0.5f;
        voice.Play();

        var output = MixFrames(mixer, 50);

        // 0.5 * 0.5 = 0.25 in both channels: centre pan takes nothing off a mono clip.
        Assert.All(output, s => Assert.Equal(0.25f, s));
    }

    [Fact]
    public void PlayAtPoint_IsQuieterFartherAway_AndFreesItselfWhenDone()
    {
        double LevelAt(float distance)
        {
            var mixer = new AudioMixer();
            mixer.PlayAtPoint(Signals.Noise(4800, 1, 4), new Vector3(0, 0, distance), 1f, minDistance: 1f, maxDistance: 100f);
            var output = MixFrames(mixer, 4800);
            // After exactly 4800 frames the finished sound is still counted; the next mix, however
            // short, releases it.
            Assert.Equal(1, mixer.ActivePointOneShots);
            MixFrames(mixer, 10);
            Assert.Equal(0, mixer.ActivePointOneShots);
            return Signals.Rms(output, 0);
        }

        var near = LevelAt(0.5f);
        var mid = LevelAt(4f);
        var far = LevelAt(16f);

        // Gain is the minimum distance over the distance, held at 1 inside the minimum. So 0.5
        // gives full level, 4 gives a quarter and 16 a sixteenth.
        Assert.Equal(near / 4, mid, 6);
        Assert.Equal(near / 16, far, 6);
    }

    [Fact]
    public void Positioned_IsPannedByDirectionFromListener()
    {
        var mixer = new AudioMixer();
        // Listener turned to yaw 90: it looks along +x, so +z lies to its left.
        mixer.SetListener(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0));
        mixer.PlayAtPoint(Signals.Noise(4800, 1, 5), new Vector3(0, 0, 1));

        var output = MixFrames(mixer, 4800);

        Assert.True(Signals.Peak(output, 0) > 0.1f);
        Assert.Equal(0f, Signals.Peak(output, 1), 5);
    }

    /// <summary>
    /// Distances below the minimum of 1 keep full gain, and those beyond the maximum of 10 stay at
    /// 1/10 instead of fading to silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(4f, 0.25f)]
    [InlineData(10f, 0.1f)]
    [InlineData(50f, 0.1f)]
    public void Attenuation_RollsOffAsMinOverDistance_HeldBeyondMax(float distance, float expected)
    {
        Assert.Equal(expected, Spatializer.Attenuation(distance, 1f, 10f), 6);
    }

    [Fact]
    public void SpatialBlend_Zero_IgnoresDistance()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Signals.Constant(0.5f, 100);
        voice.Position = new Vector3(0, 0, 50);
        voice.Play();

        Assert.All(MixFrames(mixer, 50), s => Assert.Equal(0.5f, s));

        voice.SpatialBlend = 1f;
        voice.Play();
        var quiet = MixFrames(mixer, 50);
        // At distance 50 the gain is 1/50, so 0.5 becomes 0.01. Before the blend was set, the same
        // position had no effect.
        Assert.Equal(0.01f, quiet[^1], 5);
    }

    [Fact]
    public void OneShots_LayerOverMainClip_AndStopWithTheVoice()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Signals.Constant(0.25f, 48000);
        voice.Play();
        voice.PlayOneShot(Signals.Constant(0.5f, 48000), 0.5f);

        // The main clip's 0.25 and the one-shot's 0.5 * 0.5 add up to 0.5.
        Assert.All(MixFrames(mixer, 100), s => Assert.Equal(0.5f, s));

        voice.Stop();
        // A stopped voice can still sound a one-shot, without counting as playing.
        voice.PlayOneShot(Signals.Constant(0.5f, 100), 1f);
        Assert.False(voice.IsPlaying);
        var shot = MixFrames(mixer, 200);
        // Had the earlier one-shot survived Stop, its 0.25 would be added and this would read
        // 0.75.
        Assert.Equal(0.5f, shot[0]);
        Assert.Equal(0f, shot[^1]);
    }

    [Fact]
    public void Mute_KeepsPlayheadMovingInSilence()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Signals.Constant(0.5f, 48000);
        voice.Mute = true;
        voice.Play();

        var output = MixFrames(mixer, 4800);

        Assert.Equal(0f, Signals.Peak(output, 0));
        Assert.Equal(0.1f, voice.Time, 4);
    }

    [Fact]
    public void ClipAtOtherRate_IsResampledOnTheFly()
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = Signals.Sine(440, 0.5, rate: 24000);
        voice.Play();

        // The clip has 12000 samples; read one per output frame, it would end after 0.25 s, so 0.5
        // s shows that the rate difference is allowed for.
        Assert.Equal(0.5, FramesUntilStopped(mixer, voice) / 48000.0, 2);
    }

    [Fact]
    public void Mix_IsSampleExact_AgainstGoldenChecksum()
    {
        // Everything is created anew in each run, so two runs can differ only if mixing itself is
        // not repeatable.
        static ulong Run()
        {
            var mixer = new AudioMixer();
            // Literal rotation (yaw about 17 degrees), so no trigonometry of the platform enters the sum.
            mixer.SetListener(new Vector3(1, 0, -2), new Quaternion(0, 0.14943813f, 0, 0.98877108f));
            // The parts cover different paths: 10240 frames wrap the 3000-sample music three
            // times, the voice line at pitch 0.83 reads between samples and ends within the run,
            // and the point sound is placed relative to the turned listener.
            var music = mixer.CreateVoice();
            music.Clip = Signals.Noise(3000, 2, 11);
            music.Loop = true;
            music.Volume = 0.6f;
            music.Play();
            var voiceLine = mixer.CreateVoice();
            voiceLine.Clip = Signals.Noise(5000, 1, 12);
            voiceLine.Pitch = 0.83f;
            voiceLine.SpatialBlend = 0.7f;
            voiceLine.Position = new Vector3(4, 1, 3);
            voiceLine.Play();
            mixer.PlayAtPoint(Signals.Noise(2000, 1, 13), new Vector3(-3, 0, 5), 0.9f);

            var block = new float[512 * 2];
            var hash = 14695981039346656037UL;
            for (var b = 0; b < 20; b++)
            {
                // Changing pan and master volume during playback brings the handling of changing
                // gains into the checksum.
                if (b == 5)
                {
                    music.Pan = -0.4f;
                    mixer.MasterVolume = 0.7f;
                }

                mixer.Mix(block);
                foreach (var s in block)
                {
                    // Each sample's raw bits are xored in and then multiplied, as FNV-1a does, but
                    // on whole 32-bit values. Working on bits makes even a last-place rounding
                    // change, or a swapped sample, alter the result.
                    hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(s)) * 1099511628211UL;
                }
            }

            return hash;
        }

        var first = Run();
        // Comparing two runs first separates output that varies from run to run from output that
        // is stable but differs from the recorded value.
        Assert.Equal(first, Run());
        // The constant records the expected output, so a deliberate change to the mixing
        // arithmetic, even to the order of additions, needs a new value here.
        Assert.Equal(15912052780757281554UL, first);
    }
}

/*
 * Checks AudioVoice.GetSpectrum against tones and noise whose spectrum is known. Playing starts a
 * looping voice and mixes some frames first, because the spectrum is taken from frames already
 * mixed. A spectrum of N bins looks at the latest 2N frames, so one bin spans 48000 / 2N Hz, and
 * ArgMax finds the strongest bin to compare with that sum.
 */
using System.Numerics;

namespace Duzidi.Platform.Audio.Tests;

public class SpectrumTests
{
    private static (AudioMixer Mixer, AudioVoice Voice) Playing(AudioClip clip, int frames)
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Loop = true;
        voice.Play();
        mixer.Mix(new float[frames * 2]);
        return (mixer, voice);
    }

    /// <summary>
    /// The strict comparison keeps the first of equal values, so an all-zero spectrum gives 0.
    /// </summary>
    private static int ArgMax(ReadOnlySpan<float> values)
    {
        var best = 0;
        for (var i = 1; i < values.Length; i++)
        {
            if (values[i] > values[best])
            {
                best = i;
            }
        }

        return best;
    }

    /// <summary>
    /// The expected bin is the frequency over the bin width, rounded: with 256 bins the width is
    /// 93.75 Hz, and 440 / 93.75 = 4.69 gives bin 5.
    /// </summary>
    [Theory]
    [InlineData(440.0, 256, 5)]
    [InlineData(440.0, 1024, 19)]
    [InlineData(3000.0, 64, 8)]
    [InlineData(1000.0, 8192, 341)]
    public void Spectrum_PeaksInTheBinOfTheTone(double frequency, int bins, int expectedBin)
    {
        var (_, voice) = Playing(Signals.Sine(frequency, 1.0), 20000);
        var spectrum = new float[bins];

        voice.GetSpectrum(spectrum);

        Assert.Equal(expectedBin, ArgMax(spectrum));
    }

    [Fact]
    public void VoiceMadeAfterAnotherIsDestroyed_StartsSilent_AndRecordsItsOwnSound()
    {
        var (mixer, loud) = Playing(Signals.Sine(440.0, 1.0), 20000);
        mixer.DestroyVoice(loud);
        var next = mixer.CreateVoice();
        var spectrum = new float[256];

        next.GetSpectrum(spectrum);
        Assert.All(spectrum, m => Assert.Equal(0f, m));

        // Fewer frames than the window: the rest of it is silence, not the old voice's tone.
        next.Clip = Signals.Sine(3000.0, 1.0);
        next.Loop = true;
        next.Play();
        // 500 frames fill under a quarter of the 2048-frame window that 1024 bins need. At 23.4375
        // Hz per bin the new tone falls in bin 128 and the old one in bin 19.
        mixer.Mix(new float[500 * 2]);
        var wide = new float[1024];
        next.GetSpectrum(wide);
        Assert.Equal(128, ArgMax(wide));
        Assert.True(wide[19] < wide[128] / 10f, $"the old tone shows: {wide[19]} beside {wide[128]}");
    }

    [Fact]
    public void Spectrum_EqualsBlackmanHarrisWindowedDft_OfLatestFrames()
    {
        const int bins = 64;
        const int size = bins * 2;
        var clip = Signals.Noise(4000, 2, 21);
        var (mixer, voice) = Playing(clip, 3000);
        voice.Pan = 0.5f;
        // The last 128 of these 700 frames are the ones compared, which leaves the earlier ones
        // for the gain to move to the new pan. The total of 3700 stays below the clip's 4000
        // frames, so no loop falls in the window.
        mixer.Mix(new float[700 * 2]);
        var spectrum = new float[bins];

        voice.GetSpectrum(spectrum, channel: 1);

        // Frames 3700 - 128 .. 3699 of the right channel, at the settled gain of pan 0.5 (right = 1).
        var expected = new double[bins];
        // The cosine terms cancel over the full window, so this comes to 0.35875 * 128 = 45.92.
        double windowSum = 0;
        for (var n = 0; n < size; n++)
        {
            windowSum += 0.35875 - (0.48829 * Math.Cos(2 * Math.PI * n / size)) + (0.14128 * Math.Cos(4 * Math.PI * n / size)) - (0.01168 * Math.Cos(6 * Math.PI * n / size));
        }

        for (var k = 0; k < bins; k++)
        {
            var sum = Complex.Zero;
            for (var n = 0; n < size; n++)
            {
                var w = 0.35875 - (0.48829 * Math.Cos(2 * Math.PI * n / size)) + (0.14128 * Math.Cos(4 * Math.PI * n / size)) - (0.01168 * Math.Cos(6 * Math.PI * n / size));
                // Interleaved stereo, hence the + 1 for the right channel: n = 0 reads frame 3572
                // at index 7145.
                var x = clip.Data[((3700 - size + n) * 2) + 1];
                sum += x * w * Complex.Exp(new Complex(0, -2 * Math.PI * k * n / size));
            }

            // A real signal splits its strength between positive and negative frequencies, so bins
            // above 0 are doubled; bin 0 has no twin.
            expected[k] = sum.Magnitude * (k == 0 ? 1 : 2) / windowSum;
        }

        for (var k = 0; k < bins; k++)
        {
            Assert.Equal(expected[k], spectrum[k], 5);
        }
    }

    [Fact]
    public void Spectrum_ReadsAmplitudeOfBinCentredSine_BeforeMasterVolume()
    {
        // 48000 / 512 = 93.75 Hz per bin: bin 8 is 750 Hz.
        var (mixer, voice) = Playing(Signals.Sine(750, 1.0, amplitude: 0.4f), 10000);
        mixer.MasterVolume = 0.1f;
        // The volume is set before this mix, so the 512 frames analysed were all mixed under it.
        // Reading 0.4 and not 0.04 shows the volume is left out.
        mixer.Mix(new float[2000 * 2]);
        var spectrum = new float[256];

        voice.GetSpectrum(spectrum);

        Assert.Equal(0.4f, spectrum[8], 3);
    }

    [Fact]
    public void Spectrum_IsZero_OnceTheVoiceHasBeenSilentLongEnough()
    {
        var (mixer, voice) = Playing(Signals.Sine(440, 1.0), 5000);
        var spectrum = new float[256];
        voice.GetSpectrum(spectrum);
        // Proves the tone was there first, so the zeros below come from the stop.
        Assert.True(spectrum[5] > 0.1f);

        voice.Stop();
        // 600 frames push the tone out of the 512-frame window with 88 to spare.
        mixer.Mix(new float[600 * 2]);
        voice.GetSpectrum(spectrum);

        Assert.All(spectrum, m => Assert.Equal(0f, m));
    }

    [Fact]
    public void Spectrum_OfLargeSize_GrowsHistoryAndKeepsRecentFrames()
    {
        var (mixer, voice) = Playing(Signals.Sine(440, 1.0), 3000);
        var large = new float[4096];
        voice.GetSpectrum(large);
        // Only 2,048 frames were kept before the first large read; the next mix fills the grown history.
        mixer.Mix(new float[8192 * 2]);

        voice.GetSpectrum(large);

        // 4096 bins are 5.859 Hz wide, and 440 / 5.859 = 75.1.
        Assert.Equal(75, ArgMax(large));
    }

    /// <summary>
    /// The sizes are too small, not a power of two and too large; the last two cases are channels
    /// outside 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(32, 0)]
    [InlineData(100, 0)]
    [InlineData(16384, 0)]
    [InlineData(256, 2)]
    [InlineData(256, -1)]
    public void Spectrum_RejectsBadSizeOrChannel(int bins, int channel)
    {
        var mixer = new AudioMixer();
        var voice = mixer.CreateVoice();

        Assert.ThrowsAny<ArgumentException>(() => voice.GetSpectrum(new float[bins], channel));
    }
}

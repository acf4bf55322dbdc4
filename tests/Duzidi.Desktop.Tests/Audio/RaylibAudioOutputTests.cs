using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Duzidi.Desktop.Audio;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Xunit.Abstractions;

namespace Duzidi.Desktop.Tests.Audio;

[Collection("sound device")]
public class RaylibAudioOutputTests
{
    private readonly ITestOutputHelper _output;

    public RaylibAudioOutputTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void Output_PlaysTheMixedToneOnTheDevice_AtItsLevelAndPitch()
    {
        // Like the window tests' display, the sound server is part of the test machine: .ci/run installs it.
        var missing = Tools.Missing("pulseaudio", "pactl", "parec", "sox");
        Assert.True(
            missing.Length == 0,
            $"The sound device test needs {string.Join(", ", missing)} (Debian packages pulseaudio, pulseaudio-utils, sox); .ci/run installs them.");
        using var sink = new NullSink($"duzidi_test_{Environment.ProcessId}", 48000);
        var recording = Path.Combine(Path.GetTempPath(), $"duzidi-tone-{Environment.ProcessId}.wav");
        try
        {
            PlayToneWhileRecording(sink.Monitor, recording);

            // Left channel, from the first sound on: skip 0.1 s, measure 0.5 s.
            var stat = Tools.Run("sox", recording, "-n", "remix", "1", "silence", "1", "0.01", "2%", "trim", "0.1", "0.5", "stat");
            _output.WriteLine(stat.Error);
            var rms = Field(stat.Error, "RMS     amplitude");
            var frequency = Field(stat.Error, "Rough   frequency");

            // A sine of amplitude 0.5 has an RMS of 0.354.
            Assert.InRange(rms, 0.32, 0.39);
            Assert.InRange(frequency, 420, 460);
        }
        finally
        {
            File.Delete(recording);
        }
    }

    /// <summary>
    /// Plays a 440 Hz sine of amplitude 0.5 through the mixer and the device, and records the sink's monitor while it
    /// sounds (a recording started on an idle sink may miss the start of the sound).
    /// </summary>
    private void PlayToneWhileRecording(string monitor, string recording)
    {
        var output = RaylibAudioOutput.Open(new Log());
        Assert.True(output.IsDevice, "Raylib found no sound device although a null sink is the default");
        Process? recorder = null;
        try
        {
            var mixer = new AudioMixer(output.SampleRate);
            var voice = mixer.CreateVoice();
            voice.Clip = Tone(440, 0.5f, output.SampleRate);
            voice.Loop = true;
            voice.Play();
            var buffer = new float[8192 * 2];
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 3.0)
            {
                var wanted = output.FramesWanted();
                if (wanted > 0)
                {
                    mixer.Mix(buffer.AsSpan(0, wanted * 2));
                    output.Write(buffer.AsSpan(0, wanted * 2));
                }

                if (recorder == null && clock.Elapsed.TotalSeconds > 0.5)
                {
                    recorder = Tools.Start("parec", $"--device={monitor}", "--rate=48000", "--channels=2", "--latency-msec=50", "--file-format=wav", recording);
                }

                Thread.Sleep(5);
            }
        }
        finally
        {
            if (recorder != null)
            {
                // An interrupt lets parec finish the file's header.
                Tools.Run("kill", "-INT", recorder.Id.ToString(CultureInfo.InvariantCulture));
                if (!recorder.WaitForExit(5000))
                {
                    recorder.Kill();
                }

                recorder.Dispose();
            }

            output.Dispose();
        }
    }

    private static AudioClip Tone(double frequency, float amplitude, int rate)
    {
        // A whole number of periods, so the loop joins without a click.
        const int periods = 44;
        var frames = (int)Math.Round(rate / frequency * periods);
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            data[i] = amplitude * (float)Math.Sin(2 * Math.PI * periods * i / frames);
        }

        return AudioClip.FromSamples("tone", data, 1, rate);
    }

    private static double Field(string stat, string name)
    {
        var match = Regex.Match(stat, Regex.Escape(name) + @"[^:]*:\s*(-?[0-9.]+)");
        Assert.True(match.Success, $"sox printed no '{name}': {stat}");
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}

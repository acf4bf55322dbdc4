/*
 * Feeds randomly damaged WAV and Ogg bytes to AudioClip.FromStream and lets only
 * InvalidDataException pass, so another exception type fails the test.
 */
namespace Duzidi.Platform.Audio.Tests;

public class DecoderRobustnessTests
{
    public static TheoryData<string> Sources() => new() { "wav", "ogg" };

    /// <summary>
    /// The WAV is built in code: 512 values, the largest 511 * 37 = 18907, which fits a short. They
    /// make 256 stereo frames.
    /// </summary>
    private static byte[] Original(string kind) => kind == "wav"
        ? Signals.Wav(1, 2, 44100, 16, Signals.Pcm16(Enumerable.Range(0, 512).Select(i => (short)(i * 37)).ToArray()))
        : File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Data", "tone440.ogg"));

    /// <summary>Damaged files either decode or fail with the loader's clear error, never with anything else.</summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Decode_OnlyRaisesInvalidData_ForDamagedFiles(string kind)
    {
        var original = Original(kind);
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (var round = 0; round < 300; round++)
        {
            // A fresh copy per round keeps damage from piling up across the 300 rounds.
            var bytes = (byte[])original.Clone();
            var edits = random.Next(1, 8);
            for (var e = 0; e < edits; e++)
            {
                // Mostly the headers, where parsing decisions are made.
                var at = random.Next(0, random.Next(2) == 0 ? Math.Min(bytes.Length, 200) : bytes.Length);
                bytes[at] = (byte)random.Next(256);
            }

            // About one round in four also cuts the file short, to at least 4 bytes.
            var length = random.Next(4) == 0 ? random.Next(4, bytes.Length) : bytes.Length;
            try
            {
                AudioClip.FromStream(new MemoryStream(bytes, 0, length), $"damaged.{kind}");
            }
            catch (InvalidDataException)
            {
            }
        }
    }
}

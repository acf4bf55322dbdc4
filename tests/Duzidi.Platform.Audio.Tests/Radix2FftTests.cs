/*
 * Compares the in-place Radix2Fft with the FftSharp library on random complex input, and checks
 * which sizes its constructor refuses.
 */
using System.Numerics;

namespace Duzidi.Platform.Audio.Tests;

public class Radix2FftTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(128)]
    [InlineData(1024)]
    [InlineData(16384)]
    public void Forward_MatchesFftSharp(int size)
    {
        // Seeding with the size gives each case its own repeatable input.
        var random = new Random(size);
        var real = new double[size];
        var imaginary = new double[size];
        var reference = new Complex[size];
        for (var i = 0; i < size; i++)
        {
            real[i] = random.NextDouble() - 0.5;
            imaginary[i] = random.NextDouble() - 0.5;
            reference[i] = new Complex(real[i], imaginary[i]);
        }

        // Both transforms overwrite their input, which is why the same values were stored twice,
        // as split arrays and as Complex.
        new Radix2Fft(size).Forward(real, imaginary);
        FftSharp.FFT.Forward(reference);

        for (var k = 0; k < size; k++)
        {
            Assert.Equal(reference[k].Real, real[k], 9);
            Assert.Equal(reference[k].Imaginary, imaginary[k], 9);
        }
    }

    /// <summary>
    /// 1 is two to the power zero yet is refused too; 96 is even but no power of two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(96)]
    public void Constructor_RejectsSizesThatAreNotPowersOfTwo(int size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Radix2Fft(size));
    }
}

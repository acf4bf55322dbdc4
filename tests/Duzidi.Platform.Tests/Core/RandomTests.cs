/*
 * Checks how GameRandom turns raw 32-bit values into ranges, using scripted extremes for the exact
 * ends and a fixed seed for repeatability and spread.
 */
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Core;

public class RandomTests
{
    /// <summary>Plays back scripted raw values.</summary>
    private sealed class Scripted : IRandomSource
    {
        private readonly Queue<uint> _values;

        public Scripted(params uint[] values) => _values = new Queue<uint>(values);

        /// <summary>
        /// Throws once the script is used up, so a test also fails if GameRandom draws more values
        /// than it was given.
        /// </summary>
        public uint NextUInt() => _values.Dequeue();
    }

    /// <summary>
    /// The largest raw value must give 2, not 3. The value 0x80000000 lies halfway through the
    /// 32-bit span, and half of 3 is 1.5, which is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0u, 0)]
    [InlineData(uint.MaxValue, 2)]
    [InlineData(0x80000000u, 1)]
    public void IntRange_ExcludesUpperBound(uint raw, int expected)
    {
        var r = new GameRandom(new Scripted(raw));
        Assert.Equal(expected, r.Range(0, 3));
    }

    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(uint.MaxValue, 1f)]
    public void Value_ReachesBothEnds(uint raw, float expected)
    {
        var r = new GameRandom(new Scripted(raw));
        Assert.Equal(expected, r.Value);
    }

    [Fact]
    public void FloatRange_ReachesBothEnds()
    {
        var r = new GameRandom(new Scripted(0u, uint.MaxValue));
        Assert.Equal(0.1f, r.Range(0.1f, 4f));
        Assert.Equal(4f, r.Range(0.1f, 4f), 5);
    }

    [Fact]
    public void SeededGenerator_IsReproducible_AndStaysInRange()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var counts = new int[5];
        for (var i = 0; i < 50_000; i++)
        {
            var x = a.Range(0, 5);
            Assert.Equal(x, b.Range(0, 5));
            counts[x]++;
        }

        foreach (var c in counts)
        {
            // 50,000 draws over 5 values average 10,000 each, so this allows 5 percent either way.
            // The seed is fixed, so the counts do not vary between runs.
            Assert.InRange(c, 9_500, 10_500);
        }
    }
}

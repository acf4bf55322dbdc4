using System.Globalization;
using System.Text;
using System.Text.Json;
using Duzidi.Platform.Content;

namespace Duzidi.Platform.Tests.Content;

/// <summary>The short number path must give the very double the full parse gives, bit for bit.</summary>
public class JsonNumbersTests
{
    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("0.1")]
    [InlineData("-2.5")]
    [InlineData("1e22")]
    [InlineData("1e23")]
    [InlineData("1E-22")]
    [InlineData("123.456e-20")]
    [InlineData("9007199254740992")]
    [InlineData("9007199254740993")]
    [InlineData("1234567890123456789")]
    [InlineData("12345678901234567890")]
    [InlineData("0.30000000000000004")]
    [InlineData("1.7976931348623157e308")]
    [InlineData("4.9e-324")]
    [InlineData("-0.000000000000000000000000001")]
    [InlineData("7e+5")]
    public void Edges_MatchTheFullParse(string text) => AssertSameAsFullParse([text]);

    [Fact]
    public void RandomDecimals_MatchTheFullParse()
    {
        var random = new Random(2024);
        var texts = new List<string>();
        for (var n = 0; n < 20_000; n++)
        {
            var digits = random.Next(1, 21);
            var sb = new StringBuilder();
            if (random.Next(2) == 0)
            {
                sb.Append('-');
            }

            var point = random.Next(digits + 1);
            for (var d = 0; d < digits; d++)
            {
                if (d == point && d > 0)
                {
                    sb.Append('.');
                }

                // No leading zeros before the point, as JSON requires.
                sb.Append(d == 0 && point != 1 ? (char)('1' + random.Next(9)) : (char)('0' + random.Next(10)));
            }

            if (random.Next(4) == 0)
            {
                sb.Append('e').Append(random.Next(-30, 31).ToString(CultureInfo.InvariantCulture));
            }

            texts.Add(sb.ToString());
        }

        AssertSameAsFullParse(texts);
    }

    private static void AssertSameAsFullParse(IReadOnlyList<string> texts)
    {
        using var doc = JsonDocument.Parse("[" + string.Join(",", texts) + "]");
        var i = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            var expected = BitConverter.DoubleToInt64Bits(e.GetDouble());
            var actual = BitConverter.DoubleToInt64Bits(JsonNumbers.Read(e));
            Assert.True(expected == actual, $"{texts[i]}: {JsonNumbers.Read(e):R} instead of {e.GetDouble():R}");
            i++;
        }
    }
}

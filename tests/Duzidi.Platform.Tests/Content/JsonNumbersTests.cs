using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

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
    public void RandomDecimals_MatchTheFullParse() => AssertSameAsFullParse(RandomDecimals(new Random(2024), 20_000));

    [Fact]
    public void RandomArrays_ReadAsTheirElementsOneByOne()
    {
        var random = new Random(7);
        var numbers = RandomDecimals(random, 20_000);
        var spaces = new[] { "", "", "", " ", "\n  ", "\t" };
        var arrays = new List<string>();
        for (var at = 0; at + 4 <= numbers.Count;)
        {
            var n = random.Next(2, 5);
            var parts = numbers.Skip(at).Take(n).Select(x => spaces[random.Next(spaces.Length)] + x + spaces[random.Next(spaces.Length)]);
            arrays.Add("[" + string.Join(",", parts) + "]");
            at += n;
        }

        using var doc = JsonDocument.Parse("[" + string.Join(",", arrays) + "]");
        Span<float> read = stackalloc float[4];
        var i = 0;
        foreach (var array in doc.RootElement.EnumerateArray())
        {
            var count = ValueConverters.Numbers(array, 2, 4, read);
            Assert.Equal(array.GetArrayLength(), count);
            var k = 0;
            foreach (var e in array.EnumerateArray())
            {
                var expected = (float)e.GetDouble();
                Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(read[k]), $"{arrays[i]}[{k}]: {read[k]:R} instead of {expected:R}");
                k++;
            }

            i++;
        }
    }

    [Theory]
    [InlineData("[1, 2]", 3, 3, "expected 3 numbers, found 2")]
    [InlineData("[1,2,3,4,5]", 3, 4, "expected 3 to 4 numbers, found 5")]
    [InlineData("[]", 2, 2, "expected 2 numbers, found 0")]
    [InlineData("[1,\"a\",3]", 3, 3, "element 1 is the string \"a\", not a number")]
    [InlineData("[1,2,null]", 3, 3, "element 2 is null, not a number")]
    [InlineData("[1,[2],3]", 3, 3, "element 1 is an array, not a number")]
    [InlineData("[1e400,2]", 2, 2, "element 0 is not finite")]
    [InlineData("{\"x\":1}", 2, 2, "expected an array of 2 numbers, found an object")]
    [InlineData("\"1,2\"", 2, 3, "expected an array of 2 to 3 numbers, found the string \"1,2\"")]
    public void UnusualArrays_AreRefusedAsBefore(string json, int min, int max, string message)
    {
        using var doc = JsonDocument.Parse(json);
        var ex = Assert.Throws<FormatException>(() => ValueConverters.Numbers(doc.RootElement, min, max));
        Assert.Equal(message, ex.Message);
    }

    [Theory]
    [InlineData("[1, /* two */ 2, 3]", new[] { 1f, 2f, 3f })]
    [InlineData("[1,2,3,]", new[] { 1f, 2f, 3f })]
    [InlineData("[ 1e23 , -0.000000000000000000000000001,12345678901234567890 ]", new[] { 1e23f, -1e-27f, 12345678901234567890f })]
    public void ArraysOffThePlainPath_ReadTheSame(string json, float[] expected)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Assert.Equal(expected, ValueConverters.Numbers(doc.RootElement, 3, 3));
    }

    [Theory]
    [InlineData("[0.25,0.5,0.75]")]
    [InlineData("[0.25,0.5,0.75,]")]
    [InlineData("[0.25,0.5,0.75,0.125]")]
    [InlineData("[0.25, /* b */ 0.5,0.75,0.125]")]
    public void VectorReaders_FillEveryComponent_OnBothPaths(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var e = doc.RootElement;
        var n = e.GetArrayLength();
        var a = e.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();

        // A colour of three numbers is opaque; a rotation of three is Euler degrees, of four a quaternion made unit.
        Assert.Equal(new Vector4(a[0], a[1], a[2], n == 4 ? a[3] : 1f), ValueConverters.ReadVector4(e));
        Assert.Equal(n == 3 ? Angles.Euler(a[0], a[1], a[2]) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3])), ValueConverters.ReadQuaternion(e));
        if (n == 3)
        {
            Assert.Equal(new Vector3(a[0], a[1], a[2]), ValueConverters.ReadVector3(e));
        }
        else
        {
            Assert.Equal("expected 3 numbers, found 4", Assert.Throws<FormatException>(() => ValueConverters.ReadVector3(e)).Message);
        }
    }

    private static List<string> RandomDecimals(Random random, int count)
    {
        var texts = new List<string>();
        for (var n = 0; n < count; n++)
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

        return texts;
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

/*
 * Pins down the text form of the preference map: the exact output of Serialize, its way back
 * through TryParse, and the refusal of damaged or foreign content. One sample map serves the exact
 * text, the round trip and the truncation test. A refusal has to be complete, with a reason given
 * and the caller's map left as it was.
 */
using System.Text;
using Duzidi.Platform.Prefs;

namespace Duzidi.Platform.Tests.Prefs;

public sealed class PreferenceFormatTests
{
    /// <summary>
    /// The entries are not in sorted order, so the expected text shows the sorting; ordinal order
    /// puts "Ä" after the ASCII letters. Negative infinity has no JSON number form and is written
    /// as a string, and the line break in the last key needs escaping.
    /// </summary>
    private static readonly Dictionary<string, PreferenceValue> Sample = new(StringComparer.Ordinal)
    {
        ["Volume"] = PreferenceValue.FromFloat(0.1f),
        ["Coins"] = PreferenceValue.FromInt(-120),
        ["Sens"] = PreferenceValue.FromFloat(float.NegativeInfinity),
        ["Ähm\n"] = PreferenceValue.FromInt(1),
    };

    [Fact]
    public void Serialize_WritesOneSortedLinePerKey_WithTypeAndInvariantValue()
    {
        var text = Encoding.UTF8.GetString(PreferenceFormat.Serialize(Sample));

        Assert.Equal(
            "{\n"
            + "  \"Coins\": {\"int\": -120},\n"
            + "  \"Sens\": {\"float\": \"-Infinity\"},\n"
            + "  \"Volume\": {\"float\": 0.1},\n"
            + "  \"Ähm\\n\": {\"int\": 1}\n"
            + "}\n",
            text);
        Assert.Equal("{}\n", Encoding.UTF8.GetString(PreferenceFormat.Serialize(new Dictionary<string, PreferenceValue>())));
    }

    [Fact]
    public void TryParse_ReadsBackWhatSerializeWrote()
    {
        var read = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);

        Assert.True(PreferenceFormat.TryParse(PreferenceFormat.Serialize(Sample), read, out var error), error);
        // A dictionary promises no order, so both sides are sorted alike before they are compared
        // as sequences.
        Assert.Equal(Sample.OrderBy(p => p.Key, StringComparer.Ordinal), read.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void TryParse_RefusesEveryTruncation_OfAValidFile()
    {
        var bytes = PreferenceFormat.Serialize(Sample);
        // The longest prefix tried ends just before the closing brace. One byte more gives a
        // complete object that lacks only the final line break, which is not a truncation in this
        // sense.
        var lastBrace = Array.LastIndexOf(bytes, (byte)'}');

        for (var length = 0; length <= lastBrace; length++)
        {
            var read = new Dictionary<string, PreferenceValue>();
            Assert.False(PreferenceFormat.TryParse(bytes.AsSpan(0, length), read, out var error), $"accepted the first {length} bytes");
            Assert.NotEmpty(error);
            // Longer prefixes contain whole entries, such as the "Coins" line, yet none of them
            // may reach the map.
            Assert.Empty(read);
        }
    }

    /// <summary>
    /// The second argument must occur in the reason. An empty one matches any text, so those cases
    /// rely on the NotEmpty check. 2147483648 is one more than int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   \n", "")]
    [InlineData("[]", "JSON object")]
    [InlineData("{\"a\": 1}", "\"a\"")]
    [InlineData("{\"a\": {\"int\": 1.5}}", "\"a\"")]
    [InlineData("{\"a\": {\"int\": 2147483648}}", "\"a\"")]
    [InlineData("{\"a\": {\"int\": \"1\"}}", "\"a\"")]
    [InlineData("{\"a\": {\"float\": true}}", "\"a\"")]
    [InlineData("{\"a\": {\"float\": \"nan\"}}", "\"a\"")]
    [InlineData("{\"a\": {\"bool\": 1}}", "\"a\"")]
    [InlineData("{\"a\": {\"int\": 1, \"float\": 1}}", "\"a\"")]
    [InlineData("{\"a\": {}}", "\"a\"")]
    [InlineData("{\"a\": {\"int\": 1}} {}", "")]
    [InlineData("{\"a\": {\"int\": 1}} x", "")]
    [InlineData("{/* c */\"a\": {\"int\": 1}}", "")]
    [InlineData("{\"\\ud800\": {\"int\": 1}}", "")]
    [InlineData("\0\0\0\0\0\0\0\0", "")]
    public void TryParse_RefusesMalformedContent_WithAReason(string content, string reasonFragment)
    {
        // The existing entry shows that a refusal neither adds to the map nor clears it.
        var read = new Dictionary<string, PreferenceValue> { ["kept"] = PreferenceValue.FromInt(1) };

        Assert.False(PreferenceFormat.TryParse(Encoding.UTF8.GetBytes(content), read, out var error));
        Assert.Contains(reasonFragment, error, StringComparison.Ordinal);
        Assert.NotEmpty(error);
        Assert.Single(read);
    }
}

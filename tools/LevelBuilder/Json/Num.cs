using System.Globalization;
using System.Text.Json.Nodes;

namespace Duzidi.Tools.LevelBuilder.Json;

/// <summary>Numbers as the level files spell them: rounded to a millimetre, never "-0", invariant culture.</summary>
public static class Num
{
    public static float Round(float value)
    {
        var r = (float)Math.Round(value, 3, MidpointRounding.AwayFromZero);
        return r == 0f ? 0f : r;
    }

    public static JsonNode Node(float value) => JsonValue.Create((double)(decimal)Round(value))!;

    public static string Text(float value) => Round(value).ToString("0.###", CultureInfo.InvariantCulture);

    public static JsonArray Vector(float x, float y, float z) => new(Node(x), Node(y), Node(z));
}

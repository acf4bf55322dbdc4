using System.Globalization;
using System.Text;

namespace Duzidi.Platform.Core;

/// <summary>Text from outside (scene data, saved keys, addresses) made safe to show inside one log line.</summary>
public static class LogText
{
    /// <summary>Characters of the text that a quote shows before it is cut off with "...".</summary>
    public const int ShownLength = 64;

    /// <summary>The text in double quotes, control characters escaped as \uXXXX and long text cut off; null gives null.</summary>
    public static string Quote(string? text)
    {
        if (text is null)
        {
            return "null";
        }

        var builder = new StringBuilder(Math.Min(text.Length, ShownLength) + 8);
        builder.Append('"');
        for (var i = 0; i < text.Length && i < ShownLength; i++)
        {
            var c = text[i];
            if (char.IsControl(c))
            {
                builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }

        builder.Append('"');
        if (text.Length > ShownLength)
        {
            builder.Append("...");
        }

        return builder.ToString();
    }
}

namespace Duzidi.Platform.UI;

/// <summary>
/// Text in a box, with rich-text tags parsed into styled runs (the tags never show). Labels do not take pointers
/// unless <see cref="Graphic.raycastTarget"/> is set, so HUD text never blocks a click.
/// </summary>
public sealed class Label : Graphic
{
    public string text = string.Empty;

    /// <summary>Font size in canvas units.</summary>
    public float fontSize = 32f;

    public TextAlignment alignment = TextAlignment.UpperLeft;

    public bool richText = true;

    public bool wrap = true;

    public bool bold;

    public bool italic;

    private readonly RichText _parsed = new();
    private string? _parsedText;
    private TextStyle _parsedStyle;
    private bool _parsedRich;

    public Label()
    {
        raycastTarget = false;
    }

    public TextStyle BaseStyle => new(bold, italic, color, fontSize);

    /// <summary>The text as shown, tags removed; re-parsed only when the text or base style changed.</summary>
    public string VisibleText => Parsed.VisibleText;

    public IReadOnlyList<TextRun> Runs => Parsed.Runs;

    private RichText Parsed
    {
        get
        {
            var style = BaseStyle;
            if (!string.Equals(_parsedText, text, StringComparison.Ordinal) || _parsedStyle != style || _parsedRich != richText)
            {
                _parsedText = text;
                _parsedStyle = style;
                _parsedRich = richText;
                _parsed.Parse(text ?? string.Empty, style, richText);
            }

            return _parsed;
        }
    }
}

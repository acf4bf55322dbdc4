namespace Duzidi.Platform.UI;

/// <summary>A piece of one line in one style; X and Y are its top-left from the box's top-left, y down, in pixels.</summary>
public readonly record struct TextPiece(int Start, int Length, TextStyle Style, float X, float Y, float Width, int Line);

/// <summary>One laid-out line: the visible-text range it shows (trailing spaces excluded) and its box.</summary>
public readonly record struct TextLine(int Start, int Length, float X, float Y, float Width, float Height);

/// <summary>
/// Breaks styled runs into lines that fit a box (at spaces, or inside a word longer than the box) and aligns them.
/// Buffers are reused between calls; nothing is allocated once they have grown.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> _lines = new();
    private readonly List<TextPiece> _pieces = new();
    private IReadOnlyList<TextRun> _runs = Array.Empty<TextRun>();
    private string _text = string.Empty;
    private IFontMetrics? _metrics;
    private float _scale = 1f;

    public IReadOnlyList<TextLine> Lines => _lines;

    public IReadOnlyList<TextPiece> Pieces => _pieces;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>
    /// Lays out <paramref name="text"/> (visible text, tags already removed) in a box of the given size. Run sizes are
    /// multiplied by <paramref name="scale"/> (the canvas scale) before measuring. Text taller than the box overflows.
    /// </summary>
    public void Layout(
        string text, IReadOnlyList<TextRun> runs, IFontMetrics metrics, float boxWidth, float boxHeight,
        TextAlignment alignment, bool wrap = true, float scale = 1f)
    {
        _text = text;
        _runs = runs;
        _metrics = metrics;
        _scale = scale;
        _lines.Clear();
        _pieces.Clear();
        Width = 0;
        Height = 0;
        if (runs.Count == 0)
        {
            return;
        }

        BreakLines(wrap ? boxWidth : float.PositiveInfinity);
        Align(boxWidth, boxHeight, alignment);
        BuildPieces();
    }

    private void BreakLines(float maxWidth)
    {
        var lineStart = 0;
        var lineEnd = 0;
        var i = 0;
        while (i <= _text.Length)
        {
            if (i == _text.Length || _text[i] == '\n')
            {
                AddLine(lineStart, lineEnd);
                i++;
                lineStart = i;
                lineEnd = i;
                continue;
            }

            if (IsBlank(_text[i]))
            {
                i++;
                continue;
            }

            var wordEnd = i;
            while (wordEnd < _text.Length && !IsBlank(_text[wordEnd]) && _text[wordEnd] != '\n')
            {
                wordEnd++;
            }

            if (lineEnd > lineStart && Measure(lineStart, wordEnd) > maxWidth)
            {
                AddLine(lineStart, lineEnd);
                lineStart = i;
            }

            // A word wider than the box is cut where it stops fitting, keeping at least one character per line.
            while (Measure(lineStart, wordEnd) > maxWidth && wordEnd - lineStart > 1)
            {
                var cut = lineStart + 1;
                while (cut < wordEnd && Measure(lineStart, cut + 1) <= maxWidth)
                {
                    cut++;
                }

                AddLine(lineStart, cut);
                lineStart = cut;
            }

            lineEnd = wordEnd;
            i = wordEnd;
        }
    }

    /// <summary>Characters that separate words and never start a line: spaces, tabs and carriage returns.</summary>
    private static bool IsBlank(char c) => c is ' ' or '\t' or '\r';

    private void AddLine(int start, int end)
    {
        var height = 0f;
        for (var r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            var overlaps = run.Start < end && run.Start + run.Length > start;
            var holdsEmptyLine = start == end && run.Start <= start && start <= run.Start + run.Length;
            if (overlaps || holdsEmptyLine)
            {
                height = MathF.Max(height, _metrics!.LineHeight(run.Style.Size * _scale));
            }
        }

        if (height == 0f)
        {
            height = _metrics!.LineHeight(_runs[^1].Style.Size * _scale);
        }

        var width = Measure(start, end);
        _lines.Add(new TextLine(start, end - start, 0f, Height, width, height));
        Height += height;
        Width = MathF.Max(Width, width);
    }

    private void Align(float boxWidth, float boxHeight, TextAlignment alignment)
    {
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            1 => (boxHeight - Height) * 0.5f,
            2 => boxHeight - Height,
            _ => 0f,
        };
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var x = column switch
            {
                1 => (boxWidth - line.Width) * 0.5f,
                2 => boxWidth - line.Width,
                _ => 0f,
            };
            _lines[l] = line with { X = x, Y = line.Y + top };
        }
    }

    private void BuildPieces()
    {
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var end = line.Start + line.Length;
            var x = line.X;
            for (var r = 0; r < _runs.Count; r++)
            {
                var run = _runs[r];
                var from = Math.Max(run.Start, line.Start);
                var to = Math.Min(run.Start + run.Length, end);
                if (from >= to)
                {
                    continue;
                }

                var width = _metrics!.MeasureWidth(_text.AsSpan(from, to - from), run.Style.Face, run.Style.Size * _scale);
                _pieces.Add(new TextPiece(from, to - from, run.Style, x, line.Y, width, l));
                x += width;
            }
        }
    }

    private float Measure(int start, int end)
    {
        var width = 0f;
        for (var r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            var from = Math.Max(run.Start, start);
            var to = Math.Min(run.Start + run.Length, end);
            if (from < to)
            {
                width += _metrics!.MeasureWidth(_text.AsSpan(from, to - from), run.Style.Face, run.Style.Size * _scale);
            }
        }

        return width;
    }
}

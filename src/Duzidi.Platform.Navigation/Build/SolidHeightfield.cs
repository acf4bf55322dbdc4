namespace Duzidi.Platform.Navigation;

/// <summary>
/// Columns of solid voxel spans, each span a closed height interval in cell-height units with an area flag
/// for its top surface. Spans in a column are sorted bottom to top and never overlap.
/// </summary>
internal sealed class SolidHeightfield
{
    public const int NoSpan = -1;

    private int[] _min = new int[1024];
    private int[] _max = new int[1024];
    private byte[] _area = new byte[1024];
    private int[] _next = new int[1024];
    private int _count;
    private int _free = NoSpan;

    public SolidHeightfield(int width, int depth)
    {
        Width = width;
        Depth = depth;
        Heads = new int[width * depth];
        Array.Fill(Heads, NoSpan);
    }

    public int Width { get; }

    public int Depth { get; }

    /// <summary>First (lowest) span of each column, x + z * Width.</summary>
    public int[] Heads { get; }

    public int Min(int span) => _min[span];

    public int Max(int span) => _max[span];

    public byte Area(int span) => _area[span];

    public void SetArea(int span, byte area) => _area[span] = area;

    public int Next(int span) => _next[span];

    /// <summary>Adds a solid interval, merging it with spans it overlaps; tops within <paramref name="mergeTop"/> keep the more walkable flag.</summary>
    public void Add(int x, int z, int min, int max, byte area, int mergeTop)
    {
        var column = x + (z * Width);
        var previous = NoSpan;
        var current = Heads[column];
        while (current != NoSpan)
        {
            if (_min[current] > max)
            {
                break;
            }

            if (_max[current] < min)
            {
                previous = current;
                current = _next[current];
                continue;
            }

            if (Math.Abs(_max[current] - max) <= mergeTop)
            {
                area = Math.Max(area, _area[current]);
            }
            else if (_max[current] > max)
            {
                area = _area[current];
            }

            min = Math.Min(min, _min[current]);
            max = Math.Max(max, _max[current]);
            var following = _next[current];
            Release(current);
            if (previous == NoSpan)
            {
                Heads[column] = following;
            }
            else
            {
                _next[previous] = following;
            }

            current = following;
        }

        var span = Allocate();
        _min[span] = min;
        _max[span] = max;
        _area[span] = area;
        if (previous == NoSpan)
        {
            _next[span] = Heads[column];
            Heads[column] = span;
        }
        else
        {
            _next[span] = _next[previous];
            _next[previous] = span;
        }
    }

    private int Allocate()
    {
        if (_free != NoSpan)
        {
            var reused = _free;
            _free = _next[reused];
            return reused;
        }

        if (_count == _min.Length)
        {
            var size = _count * 2;
            Array.Resize(ref _min, size);
            Array.Resize(ref _max, size);
            Array.Resize(ref _area, size);
            Array.Resize(ref _next, size);
        }

        return _count++;
    }

    private void Release(int span)
    {
        _next[span] = _free;
        _free = span;
    }
}

using System.Buffers;

namespace Duzidi.Platform.Content;

/// <summary>
/// The outline of a scene file, found by a quick pass over its bytes that reads no values: where its "objects"
/// array lies and how its objects divide into units, each parsed as a document of its own while earlier ones are
/// built. Small objects side by side make one unit, a run; a big object is split, parsed without its "children",
/// which follow it as units of their own. Only plain files are outlined: the pass gives up (and the file is parsed
/// whole, as any file may be) on a comment, a byte-order mark, a trailing comma in the structure it walks,
/// "objects" given twice, a scene key written with escapes, or anything else that is not plain JSON structure.
/// Tokens inside values are not checked here; the parse of each unit checks them.
/// </summary>
internal sealed class SceneFileLayout
{
    /// <summary>Containers a scene file may nest, as its whole parse allows.</summary>
    public const int MaxDepth = 64;

    // Objects bigger than this are split from their children.
    public const int DefaultSplitAbove = 8 * 1024;

    // Small objects side by side are gathered into units of about this size.
    public const int GatherUpTo = 4 * 1024;

    private static readonly SearchValues<byte> StringEnd = SearchValues.Create("\"\\"u8);
    private static readonly SearchValues<byte> ScalarEnd = SearchValues.Create(",]} \t\r\n/"u8);

    private readonly List<LayoutUnit> _units;

    private SceneFileLayout(int objectsOpen, int objectsClose, List<LayoutUnit> units)
    {
        ObjectsOpen = objectsOpen;
        ObjectsClose = objectsClose;
        _units = units;
    }

    /// <summary>Offset of the "objects" array's '['.</summary>
    public int ObjectsOpen { get; }

    /// <summary>Offset of the "objects" array's ']'.</summary>
    public int ObjectsClose { get; }

    /// <summary>The units in the order the file lists their objects, a split one before its children (as they are built).</summary>
    public IReadOnlyList<LayoutUnit> Units => _units;

    /// <summary>
    /// The outline of <paramref name="utf8"/>, or null when the file is not plain enough to outline (it is then
    /// parsed whole, which reports any error in it).
    /// </summary>
    public static SceneFileLayout? TryRead(ReadOnlySpan<byte> utf8, int splitAbove = DefaultSplitAbove)
    {
        var scan = new Scanner(utf8, splitAbove);
        return scan.Root() ? new SceneFileLayout(scan.ObjectsOpen, scan.ObjectsClose, scan.Units) : null;
    }

    /// <summary>The file with its "objects" array emptied: the scene's other keys, to parse on their own.</summary>
    public byte[] Header(ReadOnlySpan<byte> utf8)
    {
        var tail = utf8[ObjectsClose..];
        var header = new byte[ObjectsOpen + 1 + tail.Length];
        utf8[..(ObjectsOpen + 1)].CopyTo(header);
        tail.CopyTo(header.AsSpan(ObjectsOpen + 1));
        return header;
    }

    /// <summary>The size of a unit's own document: its run in brackets, or its split object without the children.</summary>
    public static int SizeOf(in LayoutUnit unit) =>
        unit.IsSplit ? unit.Length - (unit.ChildrenClose - unit.ChildrenOpen - 1) : unit.Length + 2;

    /// <summary>Writes a unit's own document (<see cref="SizeOf"/> bytes) from the file's bytes.</summary>
    public static void Write(ReadOnlySpan<byte> utf8, in LayoutUnit unit, Span<byte> into)
    {
        var whole = utf8.Slice(unit.Start, unit.Length);
        if (!unit.IsSplit)
        {
            into[0] = (byte)'[';
            whole.CopyTo(into[1..]);
            into[whole.Length + 1] = (byte)']';
            return;
        }

        var open = unit.ChildrenOpen - unit.Start;
        var close = unit.ChildrenClose - unit.Start;
        whole[..(open + 1)].CopyTo(into);
        whole[close..].CopyTo(into[(open + 1)..]);
    }

    private ref struct Scanner
    {
        private readonly ReadOnlySpan<byte> _s;
        private readonly int _splitAbove;
        private int _pos;

        public Scanner(ReadOnlySpan<byte> utf8, int splitAbove)
        {
            _s = utf8;
            _splitAbove = splitAbove;
            _pos = 0;
            Units = new List<LayoutUnit>(64);
            ObjectsOpen = ObjectsClose = -1;
        }

        public List<LayoutUnit> Units { get; }

        public int ObjectsOpen { get; private set; }

        public int ObjectsClose { get; private set; }

        /// <summary>The root object; true when it was outlined to the end of the file and has one "objects" array.</summary>
        public bool Root()
        {
            SkipSpace();
            if (!Take((byte)'{'))
            {
                return false;
            }

            SkipSpace();
            if (Take((byte)'}'))
            {
                return false;
            }

            while (true)
            {
                if (!Key(out var key) || key.Contains((byte)'\\'))
                {
                    return false;
                }

                if (key.SequenceEqual("objects"u8))
                {
                    if (ObjectsOpen >= 0 || Peek() != '[')
                    {
                        return false;
                    }

                    ObjectsOpen = _pos;
                    if (!Elements(parent: -1, depth: 2))
                    {
                        return false;
                    }

                    ObjectsClose = _pos - 1;
                }
                else if (!SkipValue())
                {
                    return false;
                }

                if (MoreMembers(out var broken))
                {
                    continue;
                }

                SkipSpace();
                return !broken && _pos == _s.Length && ObjectsOpen >= 0;
            }
        }

        /// <summary>
        /// An array of objects whose elements sit <paramref name="depth"/> containers deep (the array's own '['
        /// counted), listed as units under <paramref name="parent"/>: runs of small objects, and big ones split;
        /// the position ends after its ']'.
        /// </summary>
        private bool Elements(int parent, int depth)
        {
            _pos++;
            SkipSpace();
            if (Take((byte)']'))
            {
                return true;
            }

            var run = new Run(parent, depth);
            while (true)
            {
                var start = _pos;
                if (Peek() == '{')
                {
                    var end = JsonContainerSkip.End(_s, _pos + 1, 1);
                    if (end < 0)
                    {
                        return false;
                    }

                    if (end - start > _splitAbove && depth + 2 < MaxDepth)
                    {
                        run.Close(Units);
                        if (!Split(start, end, parent, depth))
                        {
                            return false;
                        }
                    }
                    else
                    {
                        run.Add(Units, start, end);
                    }

                    _pos = end;
                }
                else if (SkipValue())
                {
                    run.Add(Units, start, _pos);
                }
                else
                {
                    return false;
                }

                SkipSpace();
                if (Take((byte)','))
                {
                    SkipSpace();
                    if (Peek() == ']')
                    {
                        return false;
                    }

                    continue;
                }

                run.Close(Units);
                return Take((byte)']');
            }
        }

        /// <summary>
        /// A big object from <paramref name="start"/> to <paramref name="end"/>: listed as a unit of its own with its
        /// "children" as units under it, or as a run of one when it is not plain enough to split. Its keys are walked
        /// one by one; the position is left anywhere inside it.
        /// </summary>
        private bool Split(int start, int end, int parent, int depth)
        {
            var index = Units.Count;
            Units.Add(default);
            int childrenOpen = -1, childrenClose = -1;
            var splittable = true;
            _pos = start + 1;
            SkipSpace();
            if (!Take((byte)'}'))
            {
                while (true)
                {
                    if (!Key(out var key))
                    {
                        return false;
                    }

                    // A key written with escapes may be "children" too; one given twice counts the last time.
                    splittable &= !key.Contains((byte)'\\');
                    if (key.SequenceEqual("children"u8))
                    {
                        splittable &= childrenOpen < 0 && Peek() == '[';
                        if (Peek() == '[')
                        {
                            childrenOpen = _pos;
                            if (!Elements(index, depth + 2))
                            {
                                return false;
                            }

                            childrenClose = _pos - 1;
                        }
                        else if (!SkipValue())
                        {
                            return false;
                        }
                    }
                    else if (!SkipValue())
                    {
                        return false;
                    }

                    if (MoreMembers(out var broken))
                    {
                        continue;
                    }

                    if (broken)
                    {
                        return false;
                    }

                    break;
                }
            }

            if (_pos != end)
            {
                return false;
            }

            Units.RemoveRange(index + 1, splittable && childrenOpen >= 0 ? 0 : Units.Count - index - 1);
            if (!splittable || childrenOpen < 0)
            {
                Units.RemoveAt(index);
                Units.Add(new LayoutUnit(start, end - start, parent, depth, 1, -1, -1, 0));
                return true;
            }

            var children = 0;
            for (var i = index + 1; i < Units.Count; i++)
            {
                if (Units[i].Parent == index)
                {
                    children += Units[i].Count;
                }
            }

            Units[index] = new LayoutUnit(start, end - start, parent, depth, 0, childrenOpen, childrenClose, children);
            return true;
        }

        /// <summary>Consecutive small siblings gathered into one unit of about <see cref="GatherUpTo"/> bytes.</summary>
        private struct Run(int parent, int depth)
        {
            private int _start = -1, _end, _count;

            public void Add(List<LayoutUnit> units, int start, int end)
            {
                if (_start < 0)
                {
                    _start = start;
                }

                _end = end;
                _count++;
                if (_end - _start >= GatherUpTo)
                {
                    Close(units);
                }
            }

            public void Close(List<LayoutUnit> units)
            {
                if (_count > 0)
                {
                    units.Add(new LayoutUnit(_start, _end - _start, parent, depth, _count, -1, -1, 0));
                }

                _start = -1;
                _count = 0;
            }
        }

        /// <summary>After an object's member: true when another follows, false at the object's '}' (taken) or when
        /// neither comes (<paramref name="broken"/>).</summary>
        private bool MoreMembers(out bool broken)
        {
            SkipSpace();
            broken = false;
            if (Take((byte)','))
            {
                SkipSpace();
                return true;
            }

            broken = !Take((byte)'}');
            return false;
        }

        /// <summary>A key and its colon; the key's bytes as written (escapes not decoded).</summary>
        private bool Key(out ReadOnlySpan<byte> key)
        {
            key = default;
            if (Peek() != '"')
            {
                return false;
            }

            var start = _pos + 1;
            if (!SkipString())
            {
                return false;
            }

            key = _s[start..(_pos - 1)];
            SkipSpace();
            if (!Take((byte)':'))
            {
                return false;
            }

            SkipSpace();
            return true;
        }

        private bool SkipValue()
        {
            var c = Peek();
            if (c == '"')
            {
                return SkipString();
            }

            if (c is (byte)'{' or (byte)'[')
            {
                _pos++;
                return SkipRestOfContainer(1);
            }

            // A number or a literal: its own parse checks it.
            var rest = _s[_pos..];
            var end = rest.IndexOfAny(ScalarEnd);
            if (end == 0 || (end < 0 && rest.IsEmpty))
            {
                return false;
            }

            _pos += end < 0 ? rest.Length : end;
            return Peek() != '/';
        }

        /// <summary>Walks to just past the bracket that closes <paramref name="open"/> containers already entered.</summary>
        private bool SkipRestOfContainer(int open)
        {
            var end = JsonContainerSkip.End(_s, _pos, open);
            if (end < 0)
            {
                return false;
            }

            _pos = end;
            return true;
        }

        /// <summary>From an opening quote to just past the closing one.</summary>
        private bool SkipString()
        {
            _pos++;
            while (true)
            {
                var next = _s[_pos..].IndexOfAny(StringEnd);
                if (next < 0)
                {
                    return false;
                }

                _pos += next;
                if (_s[_pos] == '"')
                {
                    _pos++;
                    return true;
                }

                // An escape: the byte after the backslash is never the string's end.
                _pos += 2;
                if (_pos > _s.Length)
                {
                    return false;
                }
            }
        }

        private void SkipSpace()
        {
            while (_pos < _s.Length && _s[_pos] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
            {
                _pos++;
            }
        }

        private readonly byte Peek() => _pos < _s.Length ? _s[_pos] : (byte)0;

        private bool Take(byte c)
        {
            if (Peek() != c)
            {
                return false;
            }

            _pos++;
            return true;
        }
    }
}

/// <summary>
/// A part of a scene file parsed on its own: a run of <see cref="Count"/> sibling objects (parsed as an array of
/// them), or one big object split from its children (<see cref="Count"/> 0), whose "children" array lies at
/// <see cref="ChildrenOpen"/>..<see cref="ChildrenClose"/> and holds <see cref="ChildCount"/> objects, listed as
/// units after it. <see cref="Parent"/> is the split unit the objects are children of (-1: top level);
/// <see cref="Depth"/> is how many containers the objects sit in.
/// </summary>
internal readonly record struct LayoutUnit(int Start, int Length, int Parent, int Depth, int Count, int ChildrenOpen, int ChildrenClose, int ChildCount)
{
    public bool IsSplit => Count == 0;

    /// <summary>The most containers the unit's own document may nest, so it fails where the whole file's parse would.</summary>
    public int MaxDepth => IsSplit ? SceneFileLayout.MaxDepth - Depth : SceneFileLayout.MaxDepth - Depth + 1;
}

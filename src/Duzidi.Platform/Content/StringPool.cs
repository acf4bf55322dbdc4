using System.Numerics;

namespace Duzidi.Platform.Content;

/// <summary>
/// Strings kept by their UTF-8 text, in the order they were first added. A file read again asks for its strings
/// in much the same order as before, so the string kept after the last one found is tried first: that check
/// reads memory in sequence, where a hash probe lands anywhere in a table the rest of a load has pushed out of
/// the cache. Other texts are found by hash. Not for several threads at once.
/// </summary>
internal sealed class StringPool
{
    // Open addressing: the text's hash and its place in the kept list plus one (0: free).
    private Slot[] _slots;
    private Kept[] _kept;
    private byte[] _bytes;
    private int _bytesUsed;

    // The place of the string found or added last.
    private int _last = -1;

    public StringPool(int capacity = 16)
    {
        capacity = Math.Max(16, capacity);
        _slots = new Slot[BitOperations.RoundUpToPowerOf2((uint)capacity * 2)];
        _kept = new Kept[capacity];
        _bytes = new byte[capacity * 8];
    }

    public int Count { get; private set; }

    /// <summary>The string kept under the text, or null.</summary>
    public string? Get(ReadOnlySpan<byte> text)
    {
        // The one kept after the last, then the one that followed the last the time before.
        var last = _last;
        var next = last + 1;
        if (next < Count && Matches(next, text))
        {
            return Found(last, next);
        }

        if (last >= 0 && _kept[last].Next - 1 is var followed and >= 0 && Matches(followed, text))
        {
            return Found(last, followed);
        }

        var hash = Utf8Hash.Of(text);
        var mask = _slots.Length - 1;
        for (var i = hash & mask; ; i = (i + 1) & mask)
        {
            var slot = _slots[i];
            if (slot.Place == 0)
            {
                return null;
            }

            if (slot.Hash == hash && Matches(slot.Place - 1, text))
            {
                return Found(last, slot.Place - 1);
            }
        }
    }

    private bool Matches(int place, ReadOnlySpan<byte> text)
    {
        ref var kept = ref _kept[place];
        return kept.Length == text.Length && text.SequenceEqual(_bytes.AsSpan(kept.Start, kept.Length));
    }

    private string Found(int last, int place)
    {
        if (last >= 0)
        {
            _kept[last].Next = place + 1;
        }

        _last = place;
        return _kept[place].Value;
    }

    /// <summary>Keeps a string under a text that <see cref="Get"/> did not find.</summary>
    public void Add(ReadOnlySpan<byte> text, string value)
    {
        if ((Count + 1) * 4 > _slots.Length * 3)
        {
            GrowSlots();
        }

        if (Count == _kept.Length)
        {
            Array.Resize(ref _kept, _kept.Length * 2);
        }

        if (_bytesUsed + text.Length > _bytes.Length)
        {
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _bytesUsed + text.Length));
        }

        text.CopyTo(_bytes.AsSpan(_bytesUsed));
        _kept[Count] = new Kept { Start = _bytesUsed, Length = text.Length, Value = value };
        _bytesUsed += text.Length;
        var hash = Utf8Hash.Of(text);
        Place(_slots, new Slot { Hash = hash, Place = Count + 1 });
        if (_last >= 0)
        {
            _kept[_last].Next = Count + 1;
        }

        _last = Count;
        Count++;
    }

    private static void Place(Slot[] slots, Slot slot)
    {
        var mask = slots.Length - 1;
        var i = slot.Hash & mask;
        while (slots[i].Place != 0)
        {
            i = (i + 1) & mask;
        }

        slots[i] = slot;
    }

    private void GrowSlots()
    {
        var grown = new Slot[_slots.Length * 2];
        foreach (var slot in _slots)
        {
            if (slot.Place != 0)
            {
                Place(grown, slot);
            }
        }

        _slots = grown;
    }

    private struct Slot
    {
        public int Hash;
        public int Place;
    }

    private struct Kept
    {
        public int Start;
        public int Length;
        public string Value;

        // The place plus one of the string asked for after this one, the last time (0: none yet).
        public int Next;
    }
}

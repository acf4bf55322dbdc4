namespace Duzidi.Platform.Audio;

/// <summary>
/// Ring of a voice's latest stereo output frames, kept for spectrum reads. Frames older than what was recorded since
/// the last reset read as silence, so a ring handed to another voice need not be cleared.
/// </summary>
internal sealed class SpectrumHistory
{
    /// <summary>Frames kept until a larger spectrum is asked for (enough for 1,024 bins).</summary>
    public const int DefaultFrames = 2048;

    private float[] _ring = new float[DefaultFrames * 2];
    private int _write;
    private int _silentFrames;
    private int _recorded;

    public int Capacity => _ring.Length / 2;

    /// <summary>Grows to hold at least <paramref name="frames"/> (a power of two), keeping what is recorded.</summary>
    public void EnsureCapacity(int frames)
    {
        if (frames <= Capacity)
        {
            return;
        }

        var grown = new float[frames * 2];
        var old = Capacity;
        // Oldest first, so the latest frames end up just before the new write position.
        for (var i = 0; i < old; i++)
        {
            var src = ((_write + i) % old) * 2;
            grown[i * 2] = _ring[src];
            grown[(i * 2) + 1] = _ring[src + 1];
        }

        _ring = grown;
        _write = old;
    }

    /// <summary>Forgets everything recorded, as if only silence had been; the ring is kept as it is.</summary>
    public void Reset()
    {
        _write = 0;
        _recorded = 0;
        _silentFrames = Capacity;
    }

    /// <summary>Appends interleaved stereo frames.</summary>
    public void Record(ReadOnlySpan<float> stereo)
    {
        _silentFrames = 0;
        Append(stereo);
    }

    /// <summary>Appends silence, skipping the work once the whole ring is silent.</summary>
    public void RecordSilence(int frames)
    {
        var needed = Math.Min(frames, Capacity - _silentFrames);
        if (needed <= 0)
        {
            return;
        }

        _silentFrames += needed;
        _recorded = Math.Min(Capacity, _recorded + needed);
        var capacity = Capacity;
        while (needed > 0)
        {
            var run = Math.Min(needed, capacity - _write);
            _ring.AsSpan(_write * 2, run * 2).Clear();
            _write = (_write + run) % capacity;
            needed -= run;
        }
    }

    /// <summary>Copies channel <paramref name="channel"/> of the latest <c>destination.Length</c> frames, oldest first.</summary>
    public void CopyLatest(Span<double> destination, int channel)
    {
        var capacity = Capacity;
        var start = _write - destination.Length;
        if (start < 0)
        {
            start += capacity;
        }

        // Only the latest _recorded frames hold what this voice sent; anything older is silence.
        var unrecorded = Math.Max(0, destination.Length - _recorded);
        destination[..unrecorded].Clear();
        for (var i = unrecorded; i < destination.Length; i++)
        {
            var frame = start + i;
            if (frame >= capacity)
            {
                frame -= capacity;
            }

            destination[i] = _ring[(frame * 2) + channel];
        }
    }

    private void Append(ReadOnlySpan<float> stereo)
    {
        var capacity = Capacity;
        var frames = stereo.Length / 2;
        _recorded = Math.Min(capacity, _recorded + frames);
        if (frames >= capacity)
        {
            stereo[((frames - capacity) * 2)..].CopyTo(_ring);
            _write = 0;
            return;
        }

        while (frames > 0)
        {
            var run = Math.Min(frames, capacity - _write);
            stereo[..(run * 2)].CopyTo(_ring.AsSpan(_write * 2));
            stereo = stereo[(run * 2)..];
            _write = (_write + run) % capacity;
            frames -= run;
        }
    }
}

namespace Duzidi.Desktop.Host;

/// <summary>
/// Sorts a run's frames into loads and steady frames. The frame in which the scene changes is a load; the first
/// <see cref="Warmup"/> frames of each scene are warm-up; the rest are steady, and only they count for the frame
/// times and the allocation figures.
/// </summary>
public sealed class FrameMeter
{
    private readonly List<double> _steadyMs = new();
    private readonly List<SceneLoadFigure> _loads = new();
    private readonly List<(int Frame, long Bytes)> _allocating = new(MaxListedAllocatingFrames);
    private int _framesInScene;
    private long _allocated;

    /// <summary>How many allocating steady frames <see cref="FirstAllocatingFrames"/> keeps.</summary>
    public const int MaxListedAllocatingFrames = 16;

    public FrameMeter(int warmup) => Warmup = warmup;

    public int Warmup { get; }

    public int Frames { get; private set; }

    public int SteadyFrames => _steadyMs.Count;

    public double WorstSteadyMs { get; private set; }

    public int WorstSteadyFrame { get; private set; } = -1;

    public double WorstMs { get; private set; }

    /// <summary>Steady frames that allocated anything.</summary>
    public int AllocatingFrames { get; private set; }

    public double AllocatedBytesPerSteadyFrame => SteadyFrames > 0 ? (double)_allocated / SteadyFrames : 0;

    public IReadOnlyList<SceneLoadFigure> Loads => _loads;

    /// <summary>The first allocating steady frames, by frame index, with their bytes.</summary>
    public IReadOnlyList<(int Frame, long Bytes)> FirstAllocatingFrames => _allocating;

    /// <summary>Whether the next frame counts as steady (before it runs; a scene change inside it makes it a load).</summary>
    public bool NextIsSteady => _framesInScene >= Warmup;

    public void AddLoad(string scene, double ms) => _loads.Add(new SceneLoadFigure(scene, Frames, ms));

    /// <summary>Adds one frame; <paramref name="sceneChangedTo"/> names the scene it switched to, if it did.</summary>
    public void Add(double ms, long allocatedBytes, string? sceneChangedTo)
    {
        WorstMs = Math.Max(WorstMs, ms);
        if (sceneChangedTo != null)
        {
            _loads.Add(new SceneLoadFigure(sceneChangedTo, Frames, ms));
            _framesInScene = 0;
        }
        else
        {
            if (_framesInScene >= Warmup)
            {
                _steadyMs.Add(ms);
                _allocated += allocatedBytes;
                if (allocatedBytes != 0)
                {
                    AllocatingFrames++;
                    if (_allocating.Count < MaxListedAllocatingFrames)
                    {
                        _allocating.Add((Frames, allocatedBytes));
                    }
                }

                if (ms > WorstSteadyMs)
                {
                    WorstSteadyMs = ms;
                    WorstSteadyFrame = Frames;
                }
            }

            _framesInScene++;
        }

        Frames++;
    }

    public double[] SortedSteadyMs()
    {
        var sorted = _steadyMs.ToArray();
        Array.Sort(sorted);
        return sorted;
    }
}

/// <summary>A scene that became the running one: at which frame of the run, and how long that took.</summary>
public readonly record struct SceneLoadFigure(string Scene, int Frame, double Ms);

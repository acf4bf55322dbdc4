namespace Duzidi.Platform.Graphics;

/// <summary>The quality levels, by index, and the current one. Indices outside the list are clamped.</summary>
public class QualitySettings
{
    /// <summary>Most lights the lighting shader takes; levels ask for at most this many.</summary>
    public const int ShaderLightLimit = 8;

    private readonly List<QualityLevel> _levels;

    public QualitySettings()
        : this(DefaultLevels())
    {
    }

    public QualitySettings(IEnumerable<QualityLevel> levels, int current = -1)
    {
        _levels = new List<QualityLevel>(levels);
        if (_levels.Count == 0)
        {
            throw new ArgumentException("At least one quality level is needed.", nameof(levels));
        }

        CurrentIndex = current < 0 ? _levels.Count - 1 : Math.Clamp(current, 0, _levels.Count - 1);
    }

    public IReadOnlyList<QualityLevel> Levels => _levels;

    public int CurrentIndex { get; private set; }

    public QualityLevel Current => _levels[CurrentIndex];

    /// <summary>Grows on every change of level, so the renderer can apply costly changes once.</summary>
    public int Version { get; private set; }

    /// <summary>True when the last change asked for the costly parts (MSAA) too.</summary>
    public bool ExpensiveChangesPending { get; private set; }

    public string[] Names
    {
        get
        {
            var names = new string[_levels.Count];
            for (var i = 0; i < names.Length; i++)
            {
                names[i] = _levels[i].Name;
            }

            return names;
        }
    }

    public static QualityLevel[] DefaultLevels() =>
    [
        new QualityLevel("Low", 0, 2, 0.5f, 40f),
        new QualityLevel("Medium", 0, 4, 0.75f, 80f),
        new QualityLevel("High", 4, ShaderLightLimit, 1f, 200f),
    ];

    /// <summary>Selects a level; an index outside the list is clamped to it.</summary>
    public void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        CurrentIndex = Math.Clamp(index, 0, _levels.Count - 1);
        ExpensiveChangesPending |= applyExpensiveChanges;
        Version++;
    }

    /// <summary>Index of the level with that exact name, or -1.</summary>
    public int IndexOf(string name) => _levels.FindIndex(l => l.Name == name);

    /// <summary>Called by the backend once it has applied the costly changes.</summary>
    public void ClearExpensiveChanges() => ExpensiveChangesPending = false;
}

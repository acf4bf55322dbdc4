using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>
/// Picks where to run from the creatures: of the patrol checkpoints and item positions (and, for a bot that hides,
/// the hiding spots), the place that the creatures need longest to walk to and that a short path reaches without
/// passing one. Reuses its buffers and empties them after each choice.
/// </summary>
public sealed class BotRefuge
{
    private const float PathWeight = 0.3f;
    private const float IntrusionWeight = 4f;
    private const float Far = 30f;

    private readonly List<SceneObject> _points = new();
    private readonly List<HideSpot> _spots = new();
    private readonly NavPath _path = new();
    private readonly NavPath _theirs = new();
    private readonly BotPaths _paths;

    public BotRefuge(BotPaths paths)
    {
        _paths = paths;
    }

    /// <summary>The chosen place; a hiding spot when <see cref="Spot"/> is set.</summary>
    public Vector3 Place { get; private set; }

    public HideSpot? Spot { get; private set; }

    /// <summary>How good the chosen place is (higher is safer); compare with <see cref="Score"/> of another place.</summary>
    public float Score { get; private set; } = float.MinValue;

    /// <summary>Chooses a refuge from <paramref name="from"/>; false when no place can be reached.</summary>
    public bool Choose(Scene scene, NavigationSystem navigation, BotThreats threats, Vector3 from, bool withSpots)
    {
        Spot = null;
        Score = float.MinValue;
        _points.Clear();
        scene.FindObjectsWithTag("CheckPointA", _points);
        scene.FindObjectsWithTag("ItemPosition", _points);
        foreach (var p in _points)
        {
            Consider(navigation, threats, from, p.Transform.Position, null);
        }

        if (withSpots)
        {
            _spots.Clear();
            scene.FindObjectsOfType(_spots);
            foreach (var s in _spots)
            {
                if (s.SceneObject.CompareTag("HideSpot"))
                {
                    Consider(navigation, threats, from, BotPaths.StandFor(s.Transform.Position), s);
                }
            }
        }

        _points.Clear();
        _spots.Clear();
        return Score > float.MinValue;
    }

    /// <summary>Lets go of the last choice (a new scene).</summary>
    public void Forget()
    {
        Spot = null;
        Score = float.MinValue;
    }

    /// <summary>The score of one place, the same way <see cref="Choose"/> rates it; null when out of reach.</summary>
    public float? Rate(NavigationSystem navigation, BotThreats threats, Vector3 from, Vector3 place)
    {
        if (_paths.Find(navigation, from, place, _path) == NavPathStatus.Invalid)
        {
            return null;
        }

        // The creatures' walk to the place: along the mesh, so a storey away counts as the stairs between.
        var clearance = Far;
        foreach (var t in threats.All)
        {
            var walk = _paths.Find(navigation, t.Position, _path.End, _theirs) == NavPathStatus.Complete ? _theirs.Length : Far;
            clearance = MathF.Min(clearance, MathF.Min(walk, Far));
        }

        return clearance - (PathWeight * _path.Length) - (IntrusionWeight * threats.PathIntrusion(_path, 12f, 0.75f));
    }

    private void Consider(NavigationSystem navigation, BotThreats threats, Vector3 from, Vector3 place, HideSpot? spot)
    {
        if (Rate(navigation, threats, from, place) is not float score || score <= Score)
        {
            return;
        }

        Score = score;
        Place = _path.End;
        Spot = spot;
    }
}

using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;

namespace Duzidi.Game.Hosting.Autoplay;

public enum WalkStatus
{
    /// <summary>On the way along the planned corners.</summary>
    Walking,

    /// <summary>Within reach of the goal (or of the nearest reachable point to it).</summary>
    Arrived,

    /// <summary>No path: the player or the goal is off the navigation mesh.</summary>
    NoPath,

    /// <summary>Barely moved for a while; the bot should try something else (a door, a side step, another goal).</summary>
    Stuck,
}

/// <summary>
/// Plans through the scene's navigation mesh and follows the corners; replans when the goal moves or now and then,
/// and reports when the body has stopped making progress. Holds its buffers, so a step allocates nothing.
/// </summary>
public sealed class BotWalker
{
    private const float CornerReach = 0.35f;

    /// <summary>Height within which a goal counts as on the walker's own storey.</summary>
    public const float SameStoreyHeight = 1.5f;
    private const float ReplanSeconds = 1.5f;
    private const float ProgressWindow = 1.5f;
    private const float ProgressDistance = 0.3f;

    private readonly NavPath _path = new();

    /// <summary>The queries this walker plans with; others of the same bot may share them.</summary>
    public BotPaths Paths { get; } = new();
    private Vector3 _goal;
    private bool _hasGoal;
    private int _corner;
    private double _plannedAt = double.NegativeInfinity;
    private double _progressAt;
    private Vector3 _progressFrom;

    public Vector3 Goal => _goal;

    public bool HasGoal => _hasGoal;

    /// <summary>Where the planned path ends (the reachable point nearest the goal when the goal cannot be reached).</summary>
    public Vector3 PathEnd => _path.End;

    public NavPathStatus PathStatus => _path.Status;

    /// <summary>The corner being walked to, or the goal when there is no path.</summary>
    public Vector3 NextPoint => _hasGoal && _corner < _path.CornerCount ? _path.Corners[_corner] : _goal;

    public void Clear()
    {
        _hasGoal = false;
        _path.Clear();
    }

    /// <summary>Sets a goal; one within half a unit of the current one keeps the plan.</summary>
    public void SetGoal(Vector3 goal)
    {
        if (_hasGoal && Vector3.DistanceSquared(goal, _goal) < 0.25f)
        {
            return;
        }

        _goal = goal;
        _hasGoal = true;
        _plannedAt = double.NegativeInfinity;
    }

    /// <summary>Advances along the plan from <paramref name="position"/>; arrival is within <paramref name="reach"/> on the ground plane.</summary>
    public WalkStatus Step(NavigationSystem navigation, Vector3 position, double time, float reach)
    {
        if (!_hasGoal)
        {
            return WalkStatus.Arrived;
        }

        if (time - _plannedAt > ReplanSeconds)
        {
            Plan(navigation, position, time);
        }

        if (_path.Status == NavPathStatus.Invalid)
        {
            return Near(position, _goal, reach) ? WalkStatus.Arrived : WalkStatus.NoPath;
        }

        if (Near(position, _goal, reach) || Near(position, _path.End, CornerReach))
        {
            ResetProgress(position, time);
            return WalkStatus.Arrived;
        }

        while (_corner < _path.CornerCount - 1 && FlatDistance(position, _path.Corners[_corner]) <= CornerReach)
        {
            _corner++;
        }

        if (time - _progressAt > ProgressWindow)
        {
            var moved = FlatDistance(position, _progressFrom);
            ResetProgress(position, time);
            if (moved < ProgressDistance)
            {
                _plannedAt = double.NegativeInfinity;
                return WalkStatus.Stuck;
            }
        }

        return WalkStatus.Walking;
    }

    /// <summary>Starts the progress watch afresh (after a pause, a hide or a revive).</summary>
    public void ResetProgress(Vector3 position, double time)
    {
        _progressAt = time;
        _progressFrom = position;
    }

    private void Plan(NavigationSystem navigation, Vector3 position, double time)
    {
        _plannedAt = time;
        Paths.Find(navigation, position, _goal, _path);
        _corner = 0;
    }

    /// <summary>Within <paramref name="reach"/> on the ground plane and on the same storey (a goal straight above is not reached).</summary>
    public static bool Near(Vector3 position, Vector3 goal, float reach) =>
        FlatDistance(position, goal) <= reach && MathF.Abs(position.Y - goal.Y) < SameStoreyHeight;

    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}

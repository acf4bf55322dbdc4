using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>One creature that can kill the player, as a bot sees it this frame.</summary>
public readonly record struct Threat(Vector3 Position, bool Chasing, float Keep);

/// <summary>
/// The creatures that kill (stalkers and spiders), refreshed once a frame: where they stand, whether they chase the
/// player, and how far a careful player keeps from each. Reuses its lists.
/// </summary>
public sealed class BotThreats
{
    /// <summary>Beyond this height difference a creature is on another storey and cannot reach the player directly.</summary>
    public const float StoreyGap = 1.6f;

    // A patrolling stalker hunts whoever comes within 4 units; a hunting one attacks within 3.
    private const float StalkerKeep = 6.5f;

    // A spider notices the player only by sight and kills only within reach of its jump.
    private const float SpiderKeep = 3f;
    private const float FollowingSpiderKeep = 6f;

    private readonly List<SmartFollower> _stalkers = new();
    private readonly List<(SmartFollower Stalker, SmartFollower.IFollowerStates State, Vector3 Search)> _seen = new();
    private readonly List<Spider> _spiders = new();
    private readonly List<Threat> _threats = new();

    public IReadOnlyList<Threat> All => _threats;

    /// <summary>True while some creature chases the player.</summary>
    public bool AnyChasing { get; private set; }

    /// <summary>
    /// How much of each keep-away distance counts, 1 at most: a bot kept from its goal for long may accept to pass
    /// closer, so that a creature waiting by the way does not hold it off for ever.
    /// </summary>
    public float Caution { get; set; } = 1f;

    /// <summary>
    /// Looks at the creatures again. A stalker that loses the player searches where the player stood at that moment:
    /// that place, remembered from <paramref name="player"/>, counts as a threat as long as the search lasts.
    /// </summary>
    public void Refresh(Scene scene, Vector3 player)
    {
        _threats.Clear();
        AnyChasing = false;
        _stalkers.Clear();
        scene.FindObjectsOfType(_stalkers);
        foreach (var s in _stalkers)
        {
            if (!s.SceneObject.ActiveInHierarchy || s.currenState == SmartFollower.IFollowerStates.Stunned)
            {
                continue;
            }

            var chasing = s.currenState is SmartFollower.IFollowerStates.Hunt or SmartFollower.IFollowerStates.Teleport;
            Add(new Threat(s.Transform.Position, chasing, StalkerKeep));
            var search = Remember(s, player);
            if (s.currenState == SmartFollower.IFollowerStates.Check)
            {
                Add(new Threat(search, false, StalkerKeep));
            }
        }

        _spiders.Clear();
        scene.FindObjectsOfType(_spiders);
        foreach (var s in _spiders)
        {
            if (s.SceneObject.ActiveInHierarchy && !s.isDied)
            {
                Add(new Threat(s.Transform.Position, s.isFollow, s.isFollow ? FollowingSpiderKeep : SpiderKeep));
            }
        }

        _stalkers.Clear();
        _spiders.Clear();
    }

    /// <summary>The nearest creature that chases, or null.</summary>
    public Threat? NearestChaser(Vector3 from)
    {
        Threat? best = null;
        var bestDistance = float.MaxValue;
        foreach (var t in _threats)
        {
            var d = Vector3.Distance(t.Position, from);
            if (t.Chasing && d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }

        return best;
    }

    /// <summary>How far inside the keep-away distance of a creature on its storey a point lies; 0 outside every one.</summary>
    public float Intrusion(Vector3 point)
    {
        var worst = 0f;
        foreach (var t in _threats)
        {
            if (MathF.Abs(t.Position.Y - point.Y) > StoreyGap)
            {
                continue;
            }

            var d = BotWalker.FlatDistance(t.Position, point);
            worst = MathF.Max(worst, (t.Chasing ? t.Keep : t.Keep * Caution) - d);
        }

        return worst;
    }

    /// <summary>
    /// The worst intrusion along the first <paramref name="horizon"/> units of a path (sampled every half unit),
    /// ignoring the first <paramref name="skip"/> units (where the player already stands).
    /// </summary>
    public float PathIntrusion(NavPath path, float horizon, float skip = 0f)
    {
        var worst = 0f;
        var from = path.Start;
        var walked = 0f;
        foreach (var corner in path.Corners)
        {
            var length = Vector3.Distance(from, corner);
            for (var s = 0f; s < length; s += 0.5f)
            {
                if (walked + s >= skip)
                {
                    worst = MathF.Max(worst, Intrusion(Vector3.Lerp(from, corner, s / length)));
                }

                if (walked + s > horizon)
                {
                    return worst;
                }
            }

            walked += length;
            from = corner;
        }

        return MathF.Max(worst, Intrusion(path.End));
    }

    /// <summary>Forgets what was seen in another scene.</summary>
    public void Clear()
    {
        _seen.Clear();
        _threats.Clear();
        AnyChasing = false;
    }

    private Vector3 Remember(SmartFollower stalker, Vector3 player)
    {
        for (var i = 0; i < _seen.Count; i++)
        {
            var (s, state, search) = _seen[i];
            if (!ReferenceEquals(s, stalker))
            {
                continue;
            }

            if (state != SmartFollower.IFollowerStates.Check && stalker.currenState == SmartFollower.IFollowerStates.Check)
            {
                search = state == SmartFollower.IFollowerStates.Hunt ? player : stalker.Transform.Position;
            }

            _seen[i] = (s, stalker.currenState, search);
            return search;
        }

        _seen.Add((stalker, stalker.currenState, stalker.Transform.Position));
        return stalker.Transform.Position;
    }

    private void Add(Threat t)
    {
        _threats.Add(t);
        AnyChasing |= t.Chasing;
    }
}

using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Events;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>What a bot does next on its way out: fetch a key, open a lock with the key in hand, or solve a puzzle.</summary>
public enum BotTaskKind
{
    Fetch,
    Unlock,
    Keypad,
    Safe,
}

/// <summary>One step towards the exit: its kind, the object to go to (key, lock or puzzle) and the lock it serves.</summary>
public readonly record struct BotTask(BotTaskKind Kind, SceneObject Target, SceneObject Lock);

/// <summary>
/// Read-only lookups a bot makes in its scene: stalkers, hiding spots, locks, their keys and the puzzles guarding
/// them. Reuses its lists and empties them after each lookup, so a bot holds nothing of a scene once it has been unloaded.
/// </summary>
public sealed class BotTargets
{
    private readonly List<SmartFollower> _stalkers = new();
    private readonly List<HideSpot> _spots = new();
    private readonly List<LockEvent> _locks = new();
    private readonly List<Item> _items = new();
    private readonly List<CombinationMinigame> _keypads = new();
    private readonly List<SafeMinigame> _safes = new();

    /// <summary>The nearest active stalker, or null.</summary>
    public SmartFollower? NearestStalker(Scene scene, Vector3 from)
    {
        var best = NearestStalkerIn(scene, from);
        _stalkers.Clear();
        return best;
    }

    private SmartFollower? NearestStalkerIn(Scene scene, Vector3 from)
    {
        _stalkers.Clear();
        scene.FindObjectsOfType(_stalkers);
        SmartFollower? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _stalkers.Count; i++)
        {
            var s = _stalkers[i];
            if (!s.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var d = Vector3.DistanceSquared(s.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }

        return best;
    }

    /// <summary>A hiding spot picked by index among the active ones (for bots that hide at random), or null.</summary>
    public HideSpot? HideSpotAt(Scene scene, int pick)
    {
        var spot = HideSpotIn(scene, pick);
        _spots.Clear();
        return spot;
    }

    private HideSpot? HideSpotIn(Scene scene, int pick)
    {
        _spots.Clear();
        scene.FindObjectsOfType(_spots);
        var count = 0;
        for (var i = 0; i < _spots.Count; i++)
        {
            if (_spots[i].SceneObject.ActiveInHierarchy && _spots[i].SceneObject.CompareTag("HideSpot"))
            {
                if (count == pick)
                {
                    return _spots[i];
                }

                count++;
            }
        }

        return count > 0 ? HideSpotIn(scene, pick % count) : null;
    }

    /// <summary>
    /// What can be done next towards the exit, into <paramref name="tasks"/>: with a lock's key in hand, only that lock;
    /// otherwise, for every closed lock, fetching each free key of it, or solving the puzzle that still guards one.
    /// Nothing in <paramref name="skip"/> is offered.
    /// </summary>
    public void Tasks(Scene scene, Item? held, IReadOnlyList<SceneObject> skip, List<BotTask> tasks)
    {
        TasksIn(scene, held, skip, tasks);
        _locks.Clear();
        _items.Clear();
        _keypads.Clear();
        _safes.Clear();
    }

    private void TasksIn(Scene scene, Item? held, IReadOnlyList<SceneObject> skip, List<BotTask> tasks)
    {
        tasks.Clear();
        _locks.Clear();
        scene.FindObjectsOfType(_locks);
        _items.Clear();
        scene.FindObjectsOfType(_items);
        _keypads.Clear();
        scene.FindObjectsOfType(_keypads);
        _safes.Clear();
        scene.FindObjectsOfType(_safes);
        foreach (var l in _locks)
        {
            if (!l.SceneObject.ActiveInHierarchy || !l.SceneObject.CompareTag("LockEvent") || held == null || held._name != l.keyName)
            {
                continue;
            }

            if (!Contains(skip, l.SceneObject))
            {
                tasks.Add(new BotTask(BotTaskKind.Unlock, l.SceneObject, l.SceneObject));
            }

            return;
        }

        foreach (var l in _locks)
        {
            if (!l.SceneObject.ActiveInHierarchy || !l.SceneObject.CompareTag("LockEvent") || Contains(skip, l.SceneObject))
            {
                continue;
            }

            foreach (var item in _items)
            {
                if (item._name != l.keyName || item.isGrabbed || Contains(skip, item.SceneObject))
                {
                    continue;
                }

                var guard = GuardOf(item.Transform.Position);
                if (guard == null)
                {
                    tasks.Add(new BotTask(BotTaskKind.Fetch, item.SceneObject, l.SceneObject));
                }
                else if (!Contains(skip, guard.SceneObject) && !HasTask(tasks, guard.SceneObject))
                {
                    tasks.Add(new BotTask(guard is SafeMinigame ? BotTaskKind.Safe : BotTaskKind.Keypad, guard.SceneObject, l.SceneObject));
                }
            }
        }
    }

    /// <summary>The unsolved puzzle whose opening frees <paramref name="point"/>, or null (of the puzzles being looked through).</summary>
    private Component? GuardOf(Vector3 point)
    {
        foreach (var k in _keypads)
        {
            if (!k.PasswordFound && PuzzleClues.Guards(k._event, point))
            {
                return k;
            }
        }

        foreach (var s in _safes)
        {
            if (!s.IsOpen && PuzzleClues.Guards(s.unlockEvent, point))
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>A random spot on the navigation mesh: the middle of a polygon drawn with <paramref name="random"/>.</summary>
    public static bool RandomPlace(NavigationSystem navigation, GameRandom random, out Vector3 place)
    {
        place = default;
        var mesh = navigation.Mesh;
        if (mesh == null || mesh.PolygonCount == 0)
        {
            return false;
        }

        mesh.GetPolygonCorners(random.Range(0, mesh.PolygonCount), out var a, out var b, out var c, out var d);
        place = (a + b + c + d) * 0.25f;
        return true;
    }

    private static bool HasTask(List<BotTask> tasks, SceneObject target)
    {
        foreach (var t in tasks)
        {
            if (ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Contains(IReadOnlyList<SceneObject> list, SceneObject obj)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], obj))
            {
                return true;
            }
        }

        return false;
    }
}

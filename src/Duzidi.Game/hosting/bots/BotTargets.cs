using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Events;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>
/// Read-only lookups a bot makes in its scene: stalkers, hiding spots, locks and their keys. Reuses its lists and
/// empties them after each lookup, so a bot holds nothing of a scene once it has been unloaded.
/// </summary>
public sealed class BotTargets
{
    private readonly List<SmartFollower> _stalkers = new();
    private readonly List<HideSpot> _spots = new();
    private readonly List<LockEvent> _locks = new();
    private readonly List<Item> _items = new();

    /// <summary>The nearest active stalker, or null.</summary>
    public SmartFollower? NearestStalker(Scene scene, Vector3 from)
    {
        var best = NearestStalkerOf(scene, from);
        _stalkers.Clear();
        return best;
    }

    private SmartFollower? NearestStalkerOf(Scene scene, Vector3 from)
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

    /// <summary>True while an active stalker is hunting.</summary>
    public bool AnyHunting(Scene scene)
    {
        var hunting = AnyHuntingIn(scene);
        _stalkers.Clear();
        return hunting;
    }

    private bool AnyHuntingIn(Scene scene)
    {
        _stalkers.Clear();
        scene.FindObjectsOfType(_stalkers);
        for (var i = 0; i < _stalkers.Count; i++)
        {
            var s = _stalkers[i];
            if (s.SceneObject.ActiveInHierarchy && s._active && s.currenState == SmartFollower.IFollowerStates.Hunt)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The hiding spot nearest on the ground plane, or null.</summary>
    public HideSpot? NearestHideSpot(Scene scene, Vector3 from)
    {
        var best = NearestHideSpotOf(scene, from);
        _spots.Clear();
        return best;
    }

    private HideSpot? NearestHideSpotOf(Scene scene, Vector3 from)
    {
        _spots.Clear();
        scene.FindObjectsOfType(_spots);
        HideSpot? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _spots.Count; i++)
        {
            var spot = _spots[i];
            if (!spot.SceneObject.ActiveInHierarchy || !spot.SceneObject.CompareTag("HideSpot"))
            {
                continue;
            }

            var d = BotWalker.FlatDistance(spot.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = spot;
            }
        }

        return best;
    }

    /// <summary>
    /// The hiding spot the player can reach well before the stalker: the best of stalker distance minus twice the
    /// player's distance (ground plane); null when there is none.
    /// </summary>
    public HideSpot? SafestHideSpot(Scene scene, Vector3 player, Vector3 stalker)
    {
        var best = SafestHideSpotOf(scene, player, stalker);
        _spots.Clear();
        return best;
    }

    private HideSpot? SafestHideSpotOf(Scene scene, Vector3 player, Vector3 stalker)
    {
        _spots.Clear();
        scene.FindObjectsOfType(_spots);
        HideSpot? best = null;
        var bestScore = float.MinValue;
        for (var i = 0; i < _spots.Count; i++)
        {
            var spot = _spots[i];
            if (!spot.SceneObject.CompareTag("HideSpot"))
            {
                continue;
            }

            var at = spot.Transform.Position;
            var score = BotWalker.FlatDistance(at, stalker) - (2f * BotWalker.FlatDistance(at, player)) - (4f * MathF.Abs(at.Y - player.Y));
            if (score > bestScore)
            {
                bestScore = score;
                best = spot;
            }
        }

        return best;
    }

    /// <summary>A hiding spot picked by index among the active ones (for bots that hide at random), or null.</summary>
    public HideSpot? HideSpotAt(Scene scene, int pick)
    {
        var spot = HideSpotOf(scene, pick);
        _spots.Clear();
        return spot;
    }

    private HideSpot? HideSpotOf(Scene scene, int pick)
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

        return count > 0 ? HideSpotOf(scene, pick % count) : null;
    }

    /// <summary>
    /// The closed lock whose key lies nearest to <paramref name="from"/> (not counting those in <paramref name="skip"/>),
    /// with that key; a lock whose key is already held comes first.
    /// </summary>
    public bool NextLock(Scene scene, Vector3 from, Item? held, IReadOnlyList<SceneObject> skip, out LockEvent? lockEvent, out Item? key)
    {
        var found = NextLockIn(scene, from, held, skip, out lockEvent, out key);
        _locks.Clear();
        _items.Clear();
        return found;
    }

    private bool NextLockIn(Scene scene, Vector3 from, Item? held, IReadOnlyList<SceneObject> skip, out LockEvent? lockEvent, out Item? key)
    {
        lockEvent = null;
        key = null;
        _locks.Clear();
        scene.FindObjectsOfType(_locks);
        _items.Clear();
        scene.FindObjectsOfType(_items);
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _locks.Count; i++)
        {
            var l = _locks[i];
            if (!l.SceneObject.ActiveInHierarchy || !l.SceneObject.CompareTag("LockEvent") || Contains(skip, l.SceneObject))
            {
                continue;
            }

            if (held != null && held._name == l.keyName)
            {
                lockEvent = l;
                key = held;
                return true;
            }

            for (var k = 0; k < _items.Count; k++)
            {
                var item = _items[k];
                if (item._name != l.keyName || !item.SceneObject.ActiveInHierarchy || item.isGrabbed || Contains(skip, item.SceneObject))
                {
                    continue;
                }

                var d = Vector3.DistanceSquared(item.Transform.Position, from);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    lockEvent = l;
                    key = item;
                }
            }
        }

        return lockEvent != null;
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

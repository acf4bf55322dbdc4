using System.Numerics;
using Duzidi.Platform.Navigation;

namespace Duzidi.Game.Hosting.Autoplay;

/// <summary>
/// Path queries for a bot, on the scene's mesh but snapping points no more than a little above or below them: a point
/// by a wall must find the floor beside it, never the roof over it. One instance per bot (queries own their buffers).
/// </summary>
public sealed class BotPaths
{
    /// <summary>Half size of the box a point is snapped within; well under a storey's height.</summary>
    public static readonly Vector3 Snap = new(2f, 1.2f, 2f);

    /// <summary>How far below an aim point (a button, a key on a table) the floor to stand on is searched from.</summary>
    public const float AimAboveFloor = 0.9f;

    private NavQuery? _query;

    /// <summary>Plans from one point to another; <see cref="NavPathStatus.Invalid"/> before the bake.</summary>
    public NavPathStatus Find(NavigationSystem navigation, Vector3 from, Vector3 to, NavPath path)
    {
        var mesh = navigation.Mesh;
        if (mesh == null)
        {
            path.Clear();
            return NavPathStatus.Invalid;
        }

        if (!ReferenceEquals(_query?.Mesh, mesh))
        {
            _query = new NavQuery(mesh);
        }

        return _query!.FindPath(from, to, path, Snap);
    }

    /// <summary>Lets go of the mesh (a new scene).</summary>
    public void Forget() => _query = null;

    /// <summary>The point to plan to for something the player aims at: lowered towards the floor under it.</summary>
    public static Vector3 StandFor(Vector3 aim) => aim with { Y = aim.Y - AimAboveFloor };
}

using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Guidance;

/// <summary>
/// Keeps the level's money objects sorted by distance to the player, nearest first. After money is destroyed the
/// list must be refreshed with <see cref="UpdateList"/>.
/// </summary>
public sealed class SoulRenderer : Component
{
    public List<SceneObject> souls = new();

    private readonly List<SceneObject> _found = new(16);
    private readonly Comparison<SceneObject> _byDistance;
    private Vector3 _origin;

    public SoulRenderer() => _byDistance = CompareDistance;

    public void StartList() => AddMoney();

    public void UpdateList()
    {
        souls.Clear();
        AddMoney();
    }

    protected override void Update()
    {
        if (souls.Count == 0 || Scene.FindObjectOfType<PlayerMotor>() is not { } player)
        {
            return;
        }

        _origin = player.Transform.Position;
        souls.Sort(_byDistance);
    }

    private void AddMoney()
    {
        _found.Clear();
        Scene.FindObjectsWithTag("Money", _found);
        souls.AddRange(_found);
    }

    private int CompareDistance(SceneObject a, SceneObject b) =>
        Vector3.DistanceSquared(a.Transform.Position, _origin).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _origin));
}

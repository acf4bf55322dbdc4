using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Entities;

/// <summary>
/// A portal that, by chance and only while its stalker is far from the player, announces itself and a few seconds
/// later brings that stalker out of child 0, walking to child 1. Each accepted request schedules its own arrival.
/// </summary>
public sealed class ZipPortal : Component
{
    public float spawnDistance = 15f;
    public float spawnPerc = 0.3f;
    public float teleportTime = 3f;
    public SceneEvent teleportEvent = new();
    public SmartFollower? targetEntity;
    public string entityName = "Mirna";

    private readonly List<SmartFollower> _found = new(16);

    protected override void Start()
    {
        _found.Clear();
        Scene.FindObjectsOfType(_found);
        foreach (var follower in _found)
        {
            if (string.Equals(follower._name, entityName, StringComparison.Ordinal))
            {
                targetEntity = follower;
            }
        }

        _found.Clear();
    }

    public void TeleportAI()
    {
        if (targetEntity == null)
        {
            return;
        }

        var v = Random.Value;
        var player = Scene.FindObjectOfType<PlayerMotor>();
        var distance = player == null ? float.PositiveInfinity : Vector3.Distance(targetEntity.Transform.Position, player.Transform.Position);
        if (v < spawnPerc && distance > spawnDistance)
        {
            teleportEvent.Invoke();
            Invoke(nameof(TeleportEvent), teleportTime);
        }
    }

    public void TeleportEvent() => targetEntity?.Teleport(Transform.GetChild(0), Transform.GetChild(1));
}

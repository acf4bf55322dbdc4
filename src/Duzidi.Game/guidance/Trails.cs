using System.Numerics;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Guidance;

/// <summary>
/// Leaves a footprint every <see cref="spawnFreq"/> seconds, the first at once, lying flat on the ground below and
/// pointing the way the object faces; without ground in reach it takes the object's rotation. Never removed.
/// </summary>
public sealed class Trails : Component
{
    public Template? trailObject;
    public float spawnFreq = 0.3f;
    public int groundLayer = PhysicsLayers.AllLayers;

    protected override void Start() => InvokeRepeating(nameof(SpawnTrails), 0f, spawnFreq);

    private void SpawnTrails()
    {
        if (trailObject == null)
        {
            return;
        }

        var p = Transform.Position;
        var rotation = Transform.Rotation;
        if (Scene.Physics().Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var hit, 100f, groundLayer))
        {
            var forward = Vector3.Cross(Transform.Right, hit.Normal);
            if (forward.LengthSquared() > 1e-8f)
            {
                rotation = Angles.LookRotation(Vector3.Normalize(forward), hit.Normal);
            }
        }

        Scene.Instantiate(trailObject, p + (0.4f * Vector3.UnitY), rotation, Transform.Parent);
    }
}

using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Entities;

/// <summary>
/// Twice a second, tests whether the first collider on <see cref="targetMask"/> within <see cref="radius"/> lies strictly
/// inside the view cone and in clear line of sight from the owner's pivot; the result is <see cref="canSeePlayer"/>.
/// </summary>
public sealed class FieldOfView : Component
{
    public float radius;
    public float angle;
    public string targetTag = "Player";
    public SceneObject? playerRef;
    public int targetMask;
    public int obstructionMask;
    public bool canSeePlayer;

    private readonly List<Collider> _found = new(16);

    protected override void Start()
    {
        playerRef = Scene.FindWithTag(targetTag);
        StartSequence(FOVRoutine());
    }

    private IEnumerator<Wait> FOVRoutine()
    {
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            FieldOfViewCheck();
        }
    }

    /// <summary>One sight test; the ray runs from pivot to the target's origin, so a target exactly on the cone's edge is not seen.</summary>
    public void FieldOfViewCheck()
    {
        var physics = Scene.Physics();
        var p = Transform.Position;
        if (physics.OverlapSphere(p, radius, _found, targetMask) == 0)
        {
            canSeePlayer = false;
            return;
        }

        var t = _found[0].Transform.Position;
        _found.Clear();
        var toTarget = t - p;
        var distance = toTarget.Length();
        var direction = distance > 0f ? toTarget / distance : Vector3.Zero;
        if (!(Angles.Between(Transform.Forward, direction) < angle * 0.5f))
        {
            canSeePlayer = false;
            return;
        }

        canSeePlayer = !physics.Raycast(p, direction, distance, obstructionMask);
    }
}

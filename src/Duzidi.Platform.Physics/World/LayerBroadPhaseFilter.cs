using Jitter2.Collision;

namespace Duzidi.Platform.Physics;

/// <summary>Keeps triggers out of contacts and applies the layer matrix, before any narrow-phase work.</summary>
internal sealed class LayerBroadPhaseFilter(LayerCollisionMatrix matrix) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (PhysicsWorld.ColliderOf(proxyA) is not { } ca || PhysicsWorld.ColliderOf(proxyB) is not { } cb)
        {
            return true;
        }

        return !ca.IsTrigger && !cb.IsTrigger && matrix.Collide(ca.Layer, cb.Layer);
    }
}

using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics;

/// <summary>
/// Where the engine's scenes get their physics worlds. A scene takes one when it first needs physics (a scene
/// without bodies, colliders or queries never does), and a world that ends with its scene is replaced by a fresh
/// one made then, so the next scene's load finds its world ready. Always a fresh world, never a cleared one: a
/// reused Jitter2 world lists bodies and raises contacts in another order. Game thread only.
/// </summary>
internal sealed class PhysicsWorlds(bool deterministic) : EngineModule
{
    private (PhysicsWorld World, ReportRouter Router)? _spare;
    private bool _shutDown;

    /// <summary>True while a fresh world waits for the next scene.</summary>
    public bool HasSpare => _spare is not null;

    /// <summary>A fresh world whose reports go to its own fresh router.</summary>
    public (PhysicsWorld World, ReportRouter Router) Take()
    {
        var taken = _spare ?? Make();
        _spare = null;
        return taken;
    }

    /// <summary>Disposes a scene's world and, unless the engine is shutting down, makes the next one.</summary>
    public void Retire(PhysicsWorld world)
    {
        world.Dispose();
        if (!_shutDown)
        {
            _spare ??= Make();
        }
    }

    protected override void Shutdown()
    {
        _shutDown = true;
        _spare?.World.Dispose();
        _spare = null;
    }

    private (PhysicsWorld World, ReportRouter Router) Make()
    {
        var router = new ReportRouter();
        return (new PhysicsWorld(deterministic) { Reports = router }, router);
    }
}
